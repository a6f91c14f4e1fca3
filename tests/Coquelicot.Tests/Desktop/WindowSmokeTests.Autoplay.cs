/*
 * Lets the program play by itself and judges it from outside, by its exit status, its error text
 * and the figures file it writes. One test expects a finished game and plausible figures; the
 * other asks for a game from a screen of the smoke fixture and expects a failure. Neither sends
 * any input, and both wait for the process to end before they read its results.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Coquelicot.Tests.Desktop;

/// <summary>The program playing by itself (--autoplay) in its window: a game to its end, then its figures; a player that cannot go on fails it.</summary>
public sealed partial class WindowSmokeTests
{
    [DisplayFact]
    public void Autoplay_finishes_a_game_in_the_window_quits_and_writes_its_frame_times_and_memory()
    {
        string figures = Path.Combine(temp, "figures.txt");
        // The null keeps the default window size; the remaining arguments go to the program after
        // the usual ones.
        program = Start(Path.Combine(temp, "audio.raw"), Path.Combine(TextRasterizerTests.RepoRoot(), "content"), "home", null,
            "--autoplay", "memory", "--bench-out", figures);
        Assert.True(program.WaitForExit(120_000), "the memory game is played to its end within 2 minutes");
        Assert.True(program.ExitCode == 0, Stderr);

        var lines = File.ReadAllLines(figures);
        // Single fails on a missing line and on a second one alike, and returns the line found.
        var frames = Assert.Single(lines, l => l.StartsWith("frames memory ", StringComparison.Ordinal));
        // For example, "count 1200 median_ms 2.5 p99_ms 7.1" gives 1200, 2.5 and 7.1, parsed with
        // a decimal point whatever the machine's locale.
        var numbers = FigureLine().Match(frames);
        Assert.True(numbers.Success, frames);
        int count = int.Parse(numbers.Groups[1].Value, CultureInfo.InvariantCulture);
        double median = double.Parse(numbers.Groups[2].Value, CultureInfo.InvariantCulture), p99 = double.Parse(numbers.Groups[3].Value, CultureInfo.InvariantCulture);
        // About 60 frames a second of play: the game takes several seconds, a frame far less than its 16 ms.
        Assert.InRange(count, 300, 5000);
        Assert.InRange(median, 0.001, 16);
        // The 99th percentile cannot lie below the median; the high ceiling leaves room for a few
        // slow frames.
        Assert.InRange(p99, median, 1000);
        Assert.Contains(lines, l => l.StartsWith("engine memory ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("draw memory ", StringComparison.Ordinal));
        Assert.Matches(@"^memory resident_mib [0-9.]+ managed_mib [0-9.]+ pictures_mib [0-9.]+ texts_mib [0-9.]+ clips \d+$", Assert.Single(lines, l => l.StartsWith("memory ", StringComparison.Ordinal)));
    }

    [DisplayFact]
    public void Autoplay_that_cannot_reach_its_game_ends_with_status_1_and_says_what_it_waited_for()
    {
        program = Start(Path.Combine(temp, "audio.raw"), fixture, "smoke", null, "--autoplay", "memory");
        // The player's own limit is 5 s, so the minute only bounds startup and a hang.
        Assert.True(program.WaitForExit(60_000), "the player gives up after its limit");
        Assert.Equal(1, program.ExitCode);
        Assert.Contains("coquelicot: autoplay failed: not a screen shown after 5 s", Stderr);
    }

    [GeneratedRegex(@"count (\d+) median_ms ([0-9.]+) p99_ms ([0-9.]+)")]
    private static partial Regex FigureLine();
}
