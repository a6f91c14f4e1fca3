/*
 * Checks the value returned by Engine.Frame, which is true when something visible changed since
 * the previous frame and false otherwise. One object with an image is altered in several ways, and
 * after each change one frame must report it and the next must not.
 */
using System.Numerics;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Platform.Engine;

[Collection(TestCollections.Engine)]
public class ChangeTrackingTests : IDisposable
{
    private readonly TempContent _content = new();
    private readonly HeadlessHost _host;

    public ChangeTrackingTests() => _host = _content.Host();

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    [Fact]
    public void Only_frames_in_which_something_visible_changed_report_a_change()
    {
        var o = new SceneObject("o") { Size = new Vector2(10, 10) };
        var img = o.AddComponent<Image>();
        Assert.True(_host.Engine.Frame(0.016f));
        Assert.False(_host.Engine.Frame(0.016f));

        // The order matters: show follows hide, because activating an object that is already
        // active would change nothing. Even a new object without components counts as a change.
        var changes = new (string What, Action Change)[]
        {
            ("move", () => o.LocalPosition = new Vector3(1, 0, 0)),
            ("colour", () => img.Color = new Color(1, 0, 0)),
            ("hide", () => o.SetActive(false)),
            ("show", () => o.SetActive(true)),
            ("new object", () => new SceneObject("p")),
            ("resize", () => _host.Engine.SetViewSize(800, 600)),
        };
        foreach (var (what, change) in changes)
        {
            change();
            Assert.True(_host.Engine.Frame(0.016f), what);
            Assert.False(_host.Engine.Frame(0.016f), what + " (next frame)");
        }

        // The tween lasts 0.1 seconds, so it is still moving after two frames of 0.016, and both
        // must report a change with no further call from the test.
        _host.Engine.Tweens.MoveLocalY(o, 50, 0.1f);
        Assert.True(_host.Engine.Frame(0.016f));
        Assert.True(_host.Engine.Frame(0.016f));
    }
}
