/*
 * Checks how host.Play runs a script, an iterator that acts on the game and yields PlayWait values
 * to let time pass. The first test follows a player from the title to the menu and measures a
 * timed wait; the second lets a wait run out and reads the PlayTimeout.
 */
using Coquelicot.Autoplay;
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;
using Coquelicot.Tests.Game;

namespace Coquelicot.Tests.Autoplay;

[Collection(TestCollections.Engine)]
public class PlayRunTests
{
    [Fact]
    public void A_player_taps_play_on_the_title_and_waits_for_the_menu()
    {
        using var host = GameHost.Start("home", "fr");
        var times = new List<float>();
        IEnumerable<PlayWait> Steps(PlayContext c)
        {
            yield return PlayWait.Until("the title ready", () => InterfGame.instance?.back != null, 2);
            var play = host.Require("home/Home/bt_play");
            c.Input.Tap(c.Engine.Camera.WorldToScreen(play.Position), holdFrames: 3);
            // Taken right after the tap is queued and before any of its frames has run, so the
            // difference below includes them.
            times.Add(c.Time);
            yield return PlayWait.Seconds(0.5f);
            times.Add(c.Time);
            yield return PlayWait.Until("the menu loaded", () => c.Engine.Screens.Find("games") != null, 5);
        }
        host.Play(new Script(Steps));
        Assert.NotNull(host.Engine.Screens.Find("games"));
        // The half-second wait starts once the three frames of the press and the release are played.
        Assert.InRange(times[1] - times[0], 0.5f + 3 * host.Step - 1e-3f, 0.5f + 4 * host.Step + 1e-3f);
    }

    [Fact]
    public void A_wait_past_its_limit_fails_with_what_was_awaited()
    {
        using var host = GameHost.Start("home", "fr");
        IEnumerable<PlayWait> Steps(PlayContext c)
        {
            // The condition can never hold, so only the limit of one second ends the wait.
            yield return PlayWait.Until("the moon", () => false, 1);
        }
        var e = Assert.Throws<PlayTimeout>(() => { host.Play(new Script(Steps)); });
        Assert.Contains("not the moon after 1 s", e.Message, StringComparison.Ordinal);
        // The host's clock starts with the test, so the failure must come within a tenth of a
        // second after the limit.
        Assert.InRange(host.Time, 1f, 1.1f);
    }
}
