/*
 * Runs a seeded Monkey against the game for long stretches of game time while PlayHealth watches
 * for faults. MonkeyRun.Run drives both and wraps a fault in a MonkeyFailure that carries the seed
 * and the time, so a failing run can be played again. The first two tests expect healthy play by
 * touch and by keys; the others check the tooling itself, by comparing two runs of one seed and by
 * planting faults that must be reported. Dispose reseeds the shared Rng, because the runs leave it
 * on a fixed sequence.
 */
using Coquelicot.Autoplay;
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Input;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Randomness;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;
using Coquelicot.Tests.Game;
using Xunit.Abstractions;

namespace Coquelicot.Tests.Autoplay;

/// <summary>Random play for a long stretch of game time, with every game finished again and again between.</summary>
[Collection(TestCollections.Engine)]
public class MonkeyTests(ITestOutputHelper output) : IDisposable
{
    // The runs seed the game's random draws; the tests after them draw at random again.
    public void Dispose() => Rng.Reseed(Random.Shared.Next());

    /// <summary>
    /// In seconds of game time, as host.Time counts it, not of real time.
    /// </summary>
    private const float TwentyMinutes = 20 * 60;

    /// <summary>
    /// The finishers are built from the host's own resources, so a monkey belongs to the host it
    /// was made for.
    /// </summary>
    private static Monkey NewMonkey(HeadlessHost host, int seed, float seconds) =>
        new(seed, seconds, Finisher.EveryGame(host.Engine.Resources)) { Tour = Finisher.EveryScreen(host.Engine.Resources) };

    [Theory]
    [InlineData(1, "fr", 1024, 768)]
    [InlineData(2, "en", 1280, 800)]
    [InlineData(3, "fr", 1280, 800)]
    [InlineData(4, "en", 1024, 768)]
    public void Twenty_minutes_of_random_play_stay_healthy(int seed, string language, int width, int height)
    {
        using var host = GameHost.Start("home", language, width: width, height: height);
        var monkey = NewMonkey(host, seed, TwentyMinutes);
        MonkeyRun.Run(host, monkey, new PlayHealth(host.Engine));
        output.WriteLine($"{monkey.ActionCount} random actions; finished: {string.Join(", ", monkey.Finished.Select(f => $"{f.Key} × {f.Value}"))}");
        // Healthy play is not enough: a monkey that never got a screen finished would have tested
        // little, so each finisher of the tour must appear among the finished ones.
        Assert.All(Finisher.EveryScreen(host.Engine.Resources), f => Assert.True(monkey.Finished.ContainsKey(f.Name), f.Name + " never finished"));
    }

    [Theory]
    [InlineData(11, "fr", 1280, 800)]
    [InlineData(12, "en", 1024, 768)]
    public void Twenty_minutes_of_mashed_keys_find_no_way_past_the_gate_and_no_stuck_screen(int seed, string language, int width, int height)
    {
        using var host = GameHost.Start("home", language, width: width, height: height);
        // The focus is put in keys mode before the run, to agree with the PlayInput.Keys passed to
        // it below.
        host.Engine.Focus.Mode = InputMode.Parse("keys")!;
        int rightAnswers = 0;
        // Counted from the game's own notification, independently of the monkey, and subscribed
        // before the run so that no right answer is missed.
        host.Engine.Notifications.Posted += n => { if (n.Name == GameEvents.ParentalOK) rightAnswers++; };
        var monkey = new Monkey(seed, TwentyMinutes, Finisher.EveryGame(host.Engine.Resources)) { Tour = Finisher.EveryScreen(host.Engine.Resources), MashesKeys = true };
        MonkeyRun.Run(host, monkey, new PlayHealth(host.Engine), mode: PlayInput.Keys);
        output.WriteLine($"{monkey.ActionCount} bursts of keys; finished: {string.Join(", ", monkey.Finished.Select(f => $"{f.Key} × {f.Value}"))}; gate passed {rightAnswers} times, links opened {host.OpenedLinks.Opened.Count}");
        // An upper bound rather than an equality: a right answer need not lead to a link, but a
        // link without one means the gate was passed by.
        Assert.True(host.OpenedLinks.Opened.Count <= rightAnswers, "a link opened without the gate's answer");
        Assert.All(Finisher.EveryScreen(host.Engine.Resources), f => Assert.True(monkey.Finished.ContainsKey(f.Name), f.Name + " never finished"));
    }

    [Fact]
    public void The_same_seed_plays_the_same_game()
    {
        string Play()
        {
            using var host = GameHost.Start("home", "fr");
            var monkey = NewMonkey(host, 7, 120);
            // This run is compared by its actions alone, so the counts are not judged.
            MonkeyRun.Run(host, monkey, new PlayHealth(host.Engine), judgeCounts: false);
            return string.Join("\n", monkey.RecentActions);
        }
        Assert.Equal(Play(), Play());
    }

    [Fact]
    public void An_object_left_behind_by_every_screen_change_fails_the_counts()
    {
        using var host = GameHost.Start("home", "fr");
        host.Engine.ScreensChanged += () =>
        {
            // Plants one extra object under the layer at each screen change, a slow leak that only
            // the object counts can reveal. Nothing is added while the layer does not exist.
            if (InterfGame.instance is { } layer) _ = new SceneObject("left behind", layer.Owner);
        };
        var e = Assert.Throws<MonkeyFailure>(() => MonkeyRun.Run(host, NewMonkey(host, 1, TwentyMinutes), new PlayHealth(host.Engine)));
        Assert.IsType<HealthFailure>(e.InnerException);
        // The leak breaks no single frame, so the failure may come only once the play time is over
        // and the counts are judged.
        Assert.True(e.Time >= TwentyMinutes);
        Assert.StartsWith("monkey seed 1 failed at", e.Message, StringComparison.Ordinal);
        Assert.Contains("Objects on the menu standing still", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_failure_names_the_seed_the_time_and_the_last_actions()
    {
        using var host = GameHost.Start("home", "fr");
        var health = new PlayHealth(host.Engine);
        var monkey = NewMonkey(host, 5, TwentyMinutes);
        int frames = 0;
        // The fault is thrown from the callback on its 3000th call, outside the game's code, so
        // its place in time is known.
        var e = Assert.Throws<MonkeyFailure>(() => MonkeyRun.Run(host, monkey, health,
            () => { if (++frames == 3000) throw new InvalidOperationException("planted fault"); }));
        Assert.Equal(5, e.Seed);
        // 3000 frames at a sixtieth of a second each make 50 s; the margin of 0.1 s absorbs
        // rounding and a few frames.
        Assert.InRange(e.Time, 49.9f, 50.1f);
        Assert.StartsWith($"monkey seed 5 failed at {e.Time:0.000} s", e.Message, StringComparison.Ordinal);
        Assert.Contains("planted fault", e.Message, StringComparison.Ordinal);
        Assert.Contains(monkey.RecentActions.Last(), e.Message, StringComparison.Ordinal);
    }
}
