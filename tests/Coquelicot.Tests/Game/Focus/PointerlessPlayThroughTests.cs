/*
 * Plays each game from the title screen back to the menu without a pointer, in two languages and
 * two input modes. Runs supplies the cases, and the test sets the engine's focus mode to match
 * before the game's finisher plays its script. The run is then judged by the loaded screens, the
 * log lines and the recorded sounds.
 */
using Coquelicot.Autoplay;
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Input;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Game;

/// <summary>Every game played from the title screen to the menu again with no pointer: with keys, and with one switch.</summary>
[Collection(TestCollections.Engine)]
public class PointerlessPlayThroughTests
{
    public static TheoryData<string, string, PlayInput> Runs()
    {
        var runs = new TheoryData<string, string, PlayInput>();
        // Four cases per game, so five games would give 20 runs.
        foreach (var game in GameHost.Games)
            foreach (var (language, mode) in new[] { ("fr", PlayInput.Keys), ("en", PlayInput.Keys), ("fr", PlayInput.Scan), ("en", PlayInput.Scan) })
                runs.Add(game, language, mode);
        return runs;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_game_is_finished_from_the_title_to_the_menu_without_a_pointer(string game, string language, PlayInput mode)
    {
        using var host = GameHost.Start("home", language);
        host.Engine.Focus.Mode = mode == PlayInput.Scan ? new InputMode(InputModeKind.Scan) : new InputMode(InputModeKind.Keys);
        host.Play(Finishers.For(game), mode);

        Assert.NotNull(host.Engine.Screens.Find(MenuSteps.MenuScreen));
        Assert.Null(host.Engine.Screens.Find(game));
        Assert.DoesNotContain(host.LogLines, l => l.Contains("son manquant", StringComparison.Ordinal));
        var said = host.Sounds.Where(s => s.Kind() == "voix").Select(s => s.Name).ToList();
        // The app_title voice has the same ending, so without the exclusion it would pass for the
        // game's own title.
        Assert.Contains(said, v => v.EndsWith("_title", StringComparison.Ordinal) && v != "app_title");
        Assert.Contains(said, v => v.EndsWith("_instruction", StringComparison.Ordinal));
        // The picture book is exempt; any other game must have posted ReturnToMenu during the run.
        if (game != ImagierFinisher.Scene) Assert.True(host.WasPosted(GameEvents.ReturnToMenu), "the game ended by itself");
        Assert.True(host.Effects(FocusRing.TickSound) > 0, "the focus moved with its tick");
    }
}
