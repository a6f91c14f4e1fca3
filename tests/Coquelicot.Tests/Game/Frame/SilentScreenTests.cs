/*
 * Checks the layer's way out when a loaded screen does not report ready: after ReadyTimeoutSeconds
 * the cover lifts, the back button appears and a line is logged. The silent screen exists only in
 * a content overlay, on which the host is started. The second test is the counterpart, showing
 * that the timeout leaves a screen alone once it has reported.
 */
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Game;

/// <summary>A game screen whose controller never reports ready.</summary>
public sealed class SilentScreen : SceneBase
{
}

[Collection(TestCollections.Engine)]
public class SilentScreenTests : IDisposable
{
    /// <summary>
    /// The component type in this layout names the class above, which is how loading "silent" ends
    /// up with a controller that says nothing.
    /// </summary>
    private readonly ContentOverlay _content = new(("layouts/silent.json",
        """{"objects": [{"name": "Silent", "size": [2048, 1536], "components": [{"type": "SilentScreen"}]}]}"""));
    private readonly HeadlessHost _host;

    public SilentScreenTests()
    {
        _host = GameHost.Start("home", contentRoot: _content.Root);
        _host.RunUntil("the interface layer ready", () => InterfGame.instance?.back != null, 2);
    }

    public void Dispose()
    {
        // The host goes first because it was started on the overlay's folder.
        _host.Dispose();
        _content.Dispose();
    }

    [Fact]
    public void A_screen_that_never_reports_is_uncovered_after_five_seconds_with_a_way_back()
    {
        var layer = InterfGame.instance!;
        var cover = layer.Owner.Find("Transition1")!.GetComponent<Animator>()!;
        // Makes the instruction button visible beforehand, so that finding it hidden later proves
        // the timeout hid it.
        new SceneObject("game").AddComponent<FakeGameScreen>();
        _host.Frames(1);
        Assert.True(layer.instruction!.Owner.ActiveSelf);
        layer.loadScreen("silent", TransitionType.t1);
        _host.RunUntil("the silent screen loaded", () => _host.Engine.Screens.Find("silent") is not null, 3);
        float loadedAt = _host.Time;

        // Stops half a second short of the limit, where the cover must still be down.
        _host.RunFor(InterfGame.ReadyTimeoutSeconds - 0.5f);
        Assert.True(layer.loadingScreen);
        Assert.Equal("show", cover.Current);
        // A request made during a load is ignored: the screen to load remains the silent one.
        layer.loadScreen("infos", TransitionType.t1);
        Assert.Equal("silent", layer.screenToLoad);

        _host.RunUntil("the cover lifted", () => !layer.loadingScreen, 1);
        Assert.InRange(_host.Time - loadedAt, InterfGame.ReadyTimeoutSeconds - 0.1f, InterfGame.ReadyTimeoutSeconds + 0.1f);
        Assert.Equal("hide", cover.Current);
        Assert.True(layer.back!.Owner.ActiveInHierarchy);
        Assert.False(layer.instruction!.Owner.ActiveSelf);
        Assert.Single(_host.LogLines, l => l.Contains("non prêt", StringComparison.Ordinal) && l.EndsWith("silent", StringComparison.Ordinal));

        _host.RunFor(1);
        _host.Tap(layer.back.Owner);
        _host.WaitForScreen("games");
        Assert.Null(_host.Engine.Screens.Find("silent"));
    }

    [Fact]
    public void A_screen_that_reports_in_time_is_not_touched_later()
    {
        var layer = InterfGame.instance!;
        layer.loadScreen("infos", TransitionType.t1);
        _host.WaitForScreen("infos");
        // Runs a full second past the limit, so a timer left running after the report would have
        // shown the back button or logged its line.
        _host.RunFor(InterfGame.ReadyTimeoutSeconds + 1);
        Assert.False(layer.back!.Owner.ActiveSelf);
        Assert.DoesNotContain(_host.LogLines, l => l.Contains("non prêt", StringComparison.Ordinal));
    }
}
