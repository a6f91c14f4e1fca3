/*
 * Checks that PlayHealth reports a stuck screen and tolerates a screen that is merely waiting.
 * Each test opens the menu through OnTheMenu, forces a state the game would not leave by itself,
 * then lets Run advance the host and call AfterFrame after each step, which is where a
 * HealthFailure is raised.
 */
using System.Numerics;
using Coquelicot.Autoplay;
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Input;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;
using Coquelicot.Tests.Game;

namespace Coquelicot.Tests.Autoplay;

[Collection(TestCollections.Engine)]
public class PlayHealthTests
{
    /// <summary>
    /// The caller owns the returned host and has to dispose it.
    /// </summary>
    private static (HeadlessHost Host, PlayHealth Health) OnTheMenu()
    {
        var host = GameHost.Start("home", "fr");
        host.OpenMenuFromTitle();
        return (host, new PlayHealth(host.Engine));
    }

    // Runs frames under the health check, with a tap at a point each second when one is given.
    private static void Run(HeadlessHost host, PlayHealth health, float seconds, Vector2? tapEachSecond = null)
    {
        var input = new Gestures();
        for (float end = host.Time + seconds, next = host.Time; host.Time < end;)
        {
            // The first tap comes at once, since next starts at the current time, and the
            // following ones a second apart.
            if (tapEachSecond is { } point && host.Time >= next) { input.Tap(point); next += 1; }
            foreach (var e in input.TakeFrame()) host.Engine.PushInput(e);
            host.Frames();
            health.AfterFrame();
        }
    }

    [Fact]
    public void A_cover_that_stays_down_is_stuck()
    {
        var (host, health) = OnTheMenu();
        using var _ = host;
        // A screen change that never ends: the cover comes down and nothing lifts it.
        InterfGame.instance!.loadingScreen = true;
        // Six seconds are enough to pass the limit of about five that the message shows.
        var e = Assert.Throws<HealthFailure>(() => Run(host, health, 6));
        Assert.Contains("loading cover has been up for 5.", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_gate_left_alone_may_stay_but_one_that_ignores_a_click_on_its_sheet_is_stuck()
    {
        var (host, health) = OnTheMenu();
        using var _ = host;
        PGate.show();
        Run(host, health, 30);
        Assert.True(PGate.parental != null);

        // With its buttons inactive the gate no longer answers a click, which is the stuck state
        // wanted here.
        foreach (var button in PGate.parental!.GetComponentsInChildren<SimpleUiButton>()) button.active = false;
        // The point is near a corner of the screen, so the tap lands on the sheet and not on the
        // gate's keys.
        var e = Assert.Throws<HealthFailure>(() => Run(host, health, 2, tapEachSecond: new Vector2(4, 4)));
        Assert.Contains("parental gate is still up 0.2", e.Message, StringComparison.Ordinal);
        Assert.Contains("after a click on its sheet", e.Message, StringComparison.Ordinal);
    }
}
