using Coquelicot.Autoplay;
using Coquelicot.Tests.Game;
using Xunit.Abstractions;

namespace Coquelicot.Tests.Autoplay;

[Collection(TestCollections.Engine)]
public class MonkeyTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1)]
    public void Twenty_minutes_of_random_play_stay_healthy(int seed)
    {
        using var host = GameHost.Start("home", "fr");
        var monkey = new Monkey(seed, 20 * 60);
        var health = new PlayHealth(host.Engine);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        MonkeyRun.Run(host, monkey, health);
        output.WriteLine($"{sw.Elapsed} {monkey.ActionCount} actions, unseen {string.Join(",", health.Unseen)}");
        foreach (var s in health.Samples.Where((s, i) => i % 20 == 0)) output.WriteLine($"{s.Time:0} {s.Screens} {s.MenuAtRest} {s.Counts}");
        health.CheckBounded();
    }
}
