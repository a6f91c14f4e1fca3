/*
 * Turns the program's arguments into one immutable options record, or into an error message. Parse
 * reads the arguments from left to right, splits each into a name and perhaps a value, and
 * replaces the record with a changed copy, so a repeated option keeps its last value. The first
 * bad argument ends the parse. Values are checked here for form only; whether a language or a game
 * exists is decided elsewhere, against the content.
 */
using System.Globalization;
using Coquelicot.Desktop.Autoplay;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Files;
using Coquelicot.Platform.Input;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Desktop;

/// <summary>What the command line asks for.</summary>
public sealed record DesktopOptions
{
    public string? Language { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>
    /// The help text spells out 1280x800 by hand, so change both together.
    /// </summary>
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 800;
    public bool Mute { get; init; }
    /// <summary>How the child plays without a pointer (off, keys, scan[:SECONDS], scan2); none: as the settings say.</summary>
    public InputMode? Input { get; init; }
    public string? Screen { get; init; }
    public string? ContentFolder { get; init; }
    public bool Debug { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }
    /// <summary>Prints the time of the first drawn frame (for the start-up benchmark).</summary>
    public bool BenchStartup { get; init; }
    /// <summary>Games the program plays by itself, in turn, before it quits (for the benchmarks).</summary>
    public IReadOnlyList<string>? Autoplay { get; init; }
    /// <summary>Where the figures of an autoplay run go (default: standard output).</summary>
    public string? BenchOut { get; init; }
}

/// <summary>Parses the command line; a bad line gives an error message and no options.</summary>
public static class CommandLine
{
    /// <summary>
    /// Both bounds are allowed values, for width and height alike, and the error message quotes
    /// them.
    /// </summary>
    public const int MinWindowSize = 200;
    public const int MaxWindowSize = 16384;

    /// <summary>The help text; <paramref name="languages"/> are the codes the content has a text table for.</summary>
    public static string Usage(IEnumerable<string> languages) =>
        $$"""
        Usage: coquelicot [options]
          --lang CODE       language of texts and voices ({{LanguageList(languages)}}; default: the system's, else fr)
          --fullscreen      start in full screen (F11 toggles it)
          --window WxH      window size in pixels (default 1280x800)
          --mute            start with the sound off (M toggles it)
          --input MODE      play without a pointer: off (default: touch and mouse; keys and a gamepad
                            still work, the focus ring shows from the first key), keys (the ring always
                            shows), scan[:SECONDS] (one switch: the focus steps by itself every 1.5 s, or
                            SECONDS from 0.8 to 5; Space, Enter, a gamepad button or a click selects),
                            scan2 (two switches: Space steps, Enter selects)
          --screen NAME     open this screen instead of the title screen
          --content DIR     the content folder (default: the one next to the program)
          --debug           show the debug console
          --version         show the program's name and version
          --help            show this help
        For developers:
          --autoplay GAMES  play these games by themselves, in turn, then quit (all, or the screen
                            names of games of the game document, separated by commas)
          --bench-out FILE  with --autoplay: write the frame times and memory to FILE
        """;

    /// <summary>
    /// Parse fills exactly one of the two: options when the whole line is good, an error otherwise.
    /// </summary>
    public readonly record struct Result(DesktopOptions? Options, string? Error);

    public static Result Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            // Only the first '=' splits, so "--content=a=b" gives the name "--content" and the
            // value "a=b". Requiring eq > 2 means at least one letter after the dashes: "--=x"
            // stays whole and ends as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            // An option with a value must be named here as well as in the switch below; left out
            // here, its case would get a null value.
            bool takesValue = name is "--input" or "--lang" or "--window" or "--screen" or "--content" or "--autoplay" or "--bench-out";
            if (!takesValue && inlineValue != null)
                return Fail($"option {name} takes no value");
            string? value = null;
            if (takesValue)
            {
                // The next argument is taken as the value and skipped by ++i, unless it starts
                // with "--": "--lang --mute" fails instead of taking "--mute" as a language. The
                // form with '=' has no such limit.
                if (inlineValue != null) value = inlineValue;
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                else return Fail($"option {name} needs a value");
                // Reached with an empty value by "--lang=" or by an empty argument after the name.
                if (value.Length == 0) return Fail($"option {name} needs a value");
            }

            switch (name)
            {
                case "--lang":
                    // Lower case matches the codes ContentLocator.Languages makes from file names,
                    // so "FR" finds "fr". StartLanguage later checks that the content has that
                    // language.
                    if (!IsLanguageCode(value!)) return Fail($"bad language code '{value}' (expected letters, e.g. fr or de)");
                    options = options with { Language = value!.ToLowerInvariant() };
                    break;
                case "--window":
                    if (!TryParseSize(value!, out int w, out int h))
                        return Fail($"bad window size '{value}' (expected WIDTHxHEIGHT, each from {MinWindowSize} to {MaxWindowSize})");
                    options = options with { WindowWidth = w, WindowHeight = h };
                    break;
                case "--screen":
                    // Path separators and a leading dot are refused, so the name cannot lead to
                    // another folder.
                    if (value!.IndexOfAny(['/', '\\']) >= 0 || value.StartsWith('.'))
                        return Fail($"bad screen name '{value}'");
                    options = options with { Screen = value };
                    break;
                case "--input":
                    if (InputMode.Parse(value) is not { } mode)
                        return Fail($"bad input mode '{value}' (expected off, keys, scan, scan:SECONDS from {InputMode.MinScanSeconds} to {InputMode.MaxScanSeconds}, or scan2)");
                    options = options with { Input = mode };
                    break;
                case "--content": options = options with { ContentFolder = value }; break;
                case "--fullscreen": options = options with { Fullscreen = true }; break;
                case "--mute": options = options with { Mute = true }; break;
                case "--debug": options = options with { Debug = true }; break;
                case "--bench-startup": options = options with { BenchStartup = true }; break;
                case "--autoplay":
                    // Checks only the shape of the list; AutoplayGames.Resolve checks the names
                    // once the content's games are known.
                    if (AutoplayGames.Parse(value!) is not { } games)
                        return Fail($"bad game list '{value}' (expected all, or game names separated by commas)");
                    options = options with { Autoplay = games };
                    break;
                case "--bench-out": options = options with { BenchOut = value }; break;
                case "--version": options = options with { Version = true }; break;
                case "--help" or "-h": options = options with { Help = true }; break;
                default:
                    // A leading dash tells a mistyped option from a stray word: "-x" is an unknown
                    // option, "memory" an unexpected argument.
                    return Fail(arg.StartsWith('-') ? $"unknown option {name}" : $"unexpected argument '{arg}'");
            }
        }
        // Tested after the loop so that the two options may come in either order.
        if (options.BenchOut != null && options.Autoplay == null) return Fail("option --bench-out needs --autoplay");
        return new Result(options, null);
    }

    static Result Fail(string message) => new(null, message);

    /// <summary>
    /// Sorted by ordinal value so the help text does not depend on the order of the set it is
    /// given; with no codes, words stand in for the list.
    /// </summary>
    static string LanguageList(IEnumerable<string> languages) =>
        languages.Order(StringComparer.Ordinal).ToList() is { Count: > 0 } codes ? string.Join(", ", codes) : "those of the content";

    /// <summary>
    /// Two to eight ASCII letters, so a locale such as "en_GB" is refused, not shortened.
    /// </summary>
    static bool IsLanguageCode(string code) =>
        code.Length is >= 2 and <= 8 && code.All(char.IsAsciiLetter);

    /// <summary>
    /// "1280x800" gives 1280 and 800. NumberStyles.None takes digits only, so signs and spaces
    /// fail, as do an empty side ("x800") and a third part ("1x2x3"). The sizes count only when the
    /// result is true: after a failure they may hold zero or a value out of range.
    /// </summary>
    static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= MinWindowSize and <= MaxWindowSize
            && height is >= MinWindowSize and <= MaxWindowSize;
    }
}
