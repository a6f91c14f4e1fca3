/*
 * Checks that decoded clips and sprites do not pile up when the player goes back and forth between
 * screens. Visit loads a screen through the interface layer and plays on, and Held reads both
 * counts from the engine's resources. The counts from the first stay on each screen are the
 * reference for ten more round trips, so even one clip or sprite left behind fails the test.
 */
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Game;

[Collection(TestCollections.Engine)]
public class ResourceMemoryTests : IDisposable
{
    private readonly HeadlessHost _host = GameHost.Start();

    public void Dispose() => _host.Dispose();

    private (int Clips, int Sprites) Held => (_host.Engine.Resources.DecodedClipCount, _host.Engine.Resources.SpriteCount);

    /// <summary>Asks the interface layer for the screen and plays until it is up and its sounds are over.</summary>
    private void Visit(string screen)
    {
        InterfGame.instance!.loadScreen(screen, TransitionType.t1);
        _host.RunUntil($"{screen} up", () => !InterfGame.instance.loadingScreen && _host.Engine.Screens.Find(screen) != null, 5);
        // Three seconds let the voices end; a clip still in use would make the counts depend on
        // timing.
        _host.RunFor(3);
    }

    [Fact]
    public void Going_from_the_title_to_the_information_screen_and_back_ten_times_holds_only_what_the_title_needs()
    {
        _host.RunUntil("the interface layer ready", () => InterfGame.instance?.back != null, 2);
        _host.RunFor(3);
        var title = Held;
        // The title's voice, and the effects that every screen keeps decoded.
        Assert.Equal(1 + ScreenClips.EveryScreenEffects.Count, title.Clips);
        Visit("infos");
        var infos = Held;

        for (int i = 0; i < 10; i++)
        {
            Visit("home");
            Assert.Equal(title, Held);
            Visit("infos");
            Assert.Equal(infos, Held);
        }
        Visit("home");
        Assert.Equal(title, Held);
    }
}
