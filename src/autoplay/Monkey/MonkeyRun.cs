using System.Globalization;
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Randomness;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Autoplay;

/// <summary>
/// Runs a monkey on the headless host under the health checks, the counts judged at the end. The game's own random
/// draws are seeded with the monkey's seed, so a failure replays from its seed alone; the failure names the seed, the
/// game time and the last actions. The host's records are cleared as the run goes, so that hours of play hold only
/// their last minute.
/// </summary>
public static class MonkeyRun
{
    private const float ClearRecordsEverySeconds = 60f;

    /// <summary>
    /// Plays <paramref name="monkey"/> to its end on a host whose game is installed and not yet started, then checks that
    /// the counts stayed bounded (<see cref="PlayHealth.CheckBounded"/>) unless <paramref name="judgeCounts"/> is false
    /// (a run too short to have seen every screen).
    /// </summary>
    /// <param name="afterFrame">Called after each frame (a benchmark prints its rows there).</param>
    public static void Run(HeadlessHost host, Monkey monkey, PlayHealth health, Action? afterFrame = null, bool judgeCounts = true,
        PlayInput mode = PlayInput.Pointer)
    {
        Rng.Reseed(monkey.Seed);
        var run = new PlayRun(host.Engine, monkey, mode);
        float clearAt = ClearRecordsEverySeconds;
        try
        {
            while (run.BeforeFrame())
            {
                host.Frames();
                health.AfterFrame();
                afterFrame?.Invoke();
                if (host.Time >= clearAt)
                {
                    host.ClearRecords();
                    clearAt = host.Time + ClearRecordsEverySeconds;
                }
            }
            if (judgeCounts) health.CheckBounded();
        }
        catch (Exception e) when (e is not MonkeyFailure)
        {
            throw new MonkeyFailure(monkey, host.Time, State(host.Engine), e);
        }
    }

    // What the game showed when the run failed.
    private static string State(Engine engine)
    {
        var layer = InterfGame.instance;
        return $"screens: {string.Join(", ", engine.Screens.Loaded.Select(s => s.Name))}; "
            + (layer is null ? "no interface layer" : $"loading: {layer.loadingScreen} ({layer.screenToLoad}), back button shown: {layer.back?.Owner.ActiveInHierarchy}")
            + $"; gate up: {PGate.parental != null}";
    }
}

/// <summary>A monkey run that failed: its seed, when, what it did last, and why.</summary>
public sealed class MonkeyFailure(Monkey monkey, float time, string state, Exception inner) : Exception(
    string.Create(CultureInfo.InvariantCulture, $"monkey seed {monkey.Seed} failed at {time:0.000} s of game time: {inner.Message}\n{state}")
    + "\nlast actions:\n  " + string.Join("\n  ", monkey.RecentActions), inner)
{
    public int Seed { get; } = monkey.Seed;
    public float Time { get; } = time;
}
