/*
 * Runs command lines written as plain text through CommandLine.Parse, which gives either options
 * and a null error, or an error and null options. Split stands in for the shell and cuts the text
 * into arguments. Game lists for autoplay go through a second step, AutoplayGames.Resolve, which
 * compares them with the games on offer.
 */
using Coquelicot.Desktop;
using Coquelicot.Desktop.Autoplay;

namespace Coquelicot.Tests.Desktop;

public class CommandLineTests
{
    /// <summary>
    /// Each row spells out all these options, so one that disturbs another shows up. An unset text
    /// prints as nothing. The rows also fix that language codes are lowered, that the window size
    /// accepts a capital X and that the last of two repeated options wins.
    /// </summary>
    public static TheoryData<string, string> GoodLines => new()
    {
        { "", "lang= full=False 1280x800 mute=False screen= content= debug=False help=False" },
        { "--lang en", "lang=en full=False 1280x800 mute=False screen= content= debug=False help=False" },
        { "--lang=EN --fullscreen", "lang=en full=True 1280x800 mute=False screen= content= debug=False help=False" },
        { "--window 800x600 --mute", "lang= full=False 800x600 mute=True screen= content= debug=False help=False" },
        { "--window=1920X1080", "lang= full=False 1920x1080 mute=False screen= content= debug=False help=False" },
        { "--screen games --content /tmp/c --debug", "lang= full=False 1280x800 mute=False screen=games content=/tmp/c debug=True help=False" },
        { "--help", "lang= full=False 1280x800 mute=False screen= content= debug=False help=True" },
        { "--lang fr --lang en", "lang=en full=False 1280x800 mute=False screen= content= debug=False help=False" },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Parses_good_lines(string line, string expected)
    {
        var result = CommandLine.Parse(Split(line));
        Assert.Null(result.Error);
        var o = result.Options!;
        Assert.Equal(expected,
            $"lang={o.Language} full={o.Fullscreen} {o.WindowWidth}x{o.WindowHeight} mute={o.Mute} screen={o.Screen} content={o.ContentFolder} debug={o.Debug} help={o.Help}");
    }

    [Theory]
    [InlineData("--version", "version=True autoplay= out=")]
    [InlineData("--autoplay all", "version=False autoplay=all out=")]
    [InlineData("--autoplay memory,loto --bench-out /tmp/f.txt", "version=False autoplay=memory,loto out=/tmp/f.txt")]
    [InlineData("--autoplay=intrus", "version=False autoplay=intrus out=")]
    public void Parses_the_version_and_the_developer_options(string line, string expected)
    {
        var result = CommandLine.Parse(Split(line));
        Assert.Null(result.Error);
        var o = result.Options!;
        // A missing game list prints as empty, so rows without --autoplay need no special case.
        Assert.Equal(expected, $"version={o.Version} autoplay={string.Join(",", o.Autoplay ?? [])} out={o.BenchOut}");
    }

    /// <summary>
    /// The expected text is what the mode writes back, not always what was typed: "scan:1.5"
    /// becomes plain "scan". Without --input the mode stays null.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("--input off", "off")]
    [InlineData("--input keys", "keys")]
    [InlineData("--input=scan", "scan")]
    [InlineData("--input scan:2.5", "scan:2.5")]
    [InlineData("--input scan:0.8", "scan:0.8")]
    [InlineData("--input scan:5", "scan:5")]
    [InlineData("--input scan:1.5", "scan")]
    [InlineData("--input scan2", "scan2")]
    public void Parses_the_input_mode_as_the_settings_write_it(string line, string? expected)
    {
        var result = CommandLine.Parse(Split(line));
        Assert.Null(result.Error);
        Assert.Equal(expected, result.Options!.Input?.ToString());
        // Closes the circle: reading the written text must give an equal mode, and null must give
        // null.
        Assert.Equal(result.Options.Input, Coquelicot.Platform.Input.InputMode.Parse(expected));
    }

    /// <summary>
    /// The messages are fragments, matched anywhere in the error. After --lang, "--mute" is not
    /// taken as a value, whereas "-800x600" is taken as a window size and then refused. The size
    /// 99999999999 does not fit an int and must give an error, not an exception. The --bench-out
    /// row is well formed by itself and fails only because --autoplay is absent.
    /// </summary>
    [Theory]
    [InlineData("--input", "needs a value")]
    [InlineData("--input mouse", "bad input mode 'mouse'")]
    [InlineData("--input scan:0.5", "bad input mode")]
    [InlineData("--input scan:6", "bad input mode")]
    [InlineData("--input scan:", "bad input mode")]
    [InlineData("--input scan:-1", "bad input mode")]
    [InlineData("--input scan:abc", "bad input mode")]
    [InlineData("--lang", "needs a value")]
    [InlineData("--lang --mute", "needs a value")]
    [InlineData("--lang=", "needs a value")]
    [InlineData("--lang f", "bad language code")]
    [InlineData("--lang fr_FR", "bad language code")]
    [InlineData("--window 800", "bad window size")]
    [InlineData("--window 800x", "bad window size")]
    [InlineData("--window 100x100", "bad window size")]
    [InlineData("--window -800x600", "bad window size")]
    [InlineData("--window 800x600x2", "bad window size")]
    [InlineData("--window 99999999999x600", "bad window size")]
    [InlineData("--screen ../secret", "bad screen name")]
    [InlineData("--fullscreen=yes", "takes no value")]
    [InlineData("--volume 3", "unknown option --volume")]
    [InlineData("-x", "unknown option -x")]
    [InlineData("games", "unexpected argument 'games'")]
    [InlineData("--autoplay", "needs a value")]
    [InlineData("--autoplay memory,,loto", "bad game list")]
    [InlineData("--autoplay all,memory", "bad game list")]
    [InlineData("--bench-out f.txt", "--bench-out needs --autoplay")]
    [InlineData("--version=1", "takes no value")]
    public void Rejects_bad_lines(string line, string message)
    {
        var result = CommandLine.Parse(Split(line));
        Assert.Null(result.Options);
        Assert.Contains(message, result.Error);
    }

    /// <summary>
    /// "all" expands to the document's games in their order. A named list is kept as written,
    /// including "memory:9", even though the document used here does not offer memory. Only a game
    /// without a player, such as chess, fails, and then Games is null.
    /// </summary>
    [Theory]
    [InlineData("all", "imagier,silhouettes", null)]
    [InlineData("memory,imagier", "memory,imagier", null)]
    [InlineData("memory:9,imagier", "memory:9,imagier", null)]
    [InlineData("chess", null, "no player for 'chess' (the game document's games: imagier, silhouettes)")]
    public void Autoplay_all_takes_the_games_of_the_game_document_and_a_named_game_needs_its_player(string line, string? games, string? error)
    {
        var result = AutoplayGames.Resolve(AutoplayGames.Parse(line)!, ["imagier", "silhouettes"]);
        Assert.Equal(games, result.Games is null ? null : string.Join(",", result.Games));
        if (error is not null) Assert.Contains(error, result.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Dropping empty entries makes "" a line with no arguments instead of one empty argument.
    /// Quotes are not understood, so a value in these rows cannot contain a space.
    /// </summary>
    static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
