/*
 * Feeds taps, presses and drags to SimpleUiButton and SimpleDrag on a headless host and checks
 * what they report and how their objects move. The handlers append to one list, _calls, so a
 * single comparison covers which events came, in what order and with which payload. Input is only
 * queued by PushInput and takes effect when frames run, so each press or move is followed by a
 * frame or a stretch of time.
 */
using System.Numerics;
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Game;

[Collection(TestCollections.Engine)]
public class ButtonAndDragTests : IDisposable
{
    private readonly HeadlessHost _host = GameHost.Start(screen: null);
    private readonly SceneObject _canvas;
    private readonly List<string> _calls = new();

    public ButtonAndDragTests()
    {
        // The objects under test are children of this scaled canvas, so their local units have to
        // be multiplied by CanvasScale to compare with world positions.
        _canvas = new SceneObject("canvas") { LocalScale = new Vector3(Camera.CanvasScale) };
        _canvas.AddComponent<Canvas>();
        _host.Frames(1);
    }

    public void Dispose() => _host.Dispose();

    private SceneObject Picture(string name, Vector3 position, float scale = 1)
    {
        var o = new SceneObject(name, _canvas) { LocalPosition = position, Size = new Vector2(200, 200), LocalScale = new Vector3(scale) };
        o.AddComponent<Image>();
        return o;
    }

    private SimpleUiButton Button(SceneObject o, ButtonTransition trans)
    {
        // The second argument is handed back to every handler as its parameter, which is how one
        // handler can serve many buttons.
        var b = SimpleUiButton.CreateComponent(o, "payload", trans);
        b.onBtDown = i => _calls.Add($"down {i}");
        b.onBtUp = i => _calls.Add($"up {i}");
        b.onClick = i => _calls.Add($"click {i}");
        b.onBtEnter = i => _calls.Add($"enter {i}");
        b.onBtExit = i => _calls.Add($"exit {i}");
        return b;
    }

    [Fact]
    public void A_tap_reports_press_release_click_with_the_payload()
    {
        var o = Picture("b", Vector3.Zero);
        Button(o, ButtonTransition.ColorTint);
        _host.Tap(o);
        Assert.Equal(new[] { "enter payload", "down payload", "up payload", "click payload", "exit payload" }, _calls);
    }

    [Fact]
    public void A_generic_button_shrinks_on_press_and_grows_to_unit_scale_even_when_released_outside()
    {
        var o = Picture("b", Vector3.Zero, 1.2f);
        Button(o, ButtonTransition.Animation);
        var p = _host.ScreenPointOf(o);
        _host.Engine.PushInput(new InputEvent(InputKind.FingerDown, 1, p.X, p.Y));
        _host.RunFor(0.3f);
        // 0.96 is 0.8 times the starting scale of 1.2.
        Assert.Equal(0.96f, o.LocalScale.X, 3);
        // Released 400 pixels to the side, off the button: the release is still reported but no
        // click. The scale returns to 1, not to the 1.2 it started from.
        _host.Engine.PushInput(new InputEvent(InputKind.FingerUp, 1, p.X + 400, p.Y));
        _host.RunFor(0.3f);
        Assert.Equal(1f, o.LocalScale.X, 3);
        Assert.DoesNotContain("click payload", _calls);
        Assert.Contains("up payload", _calls);
    }

    [Fact]
    public void An_inactive_button_reports_nothing_and_two_creations_share_one_component()
    {
        var o = Picture("b", Vector3.Zero);
        var first = SimpleUiButton.CreateComponent(o, 1, ButtonTransition.ColorTint);
        first.onBtDown = i => _calls.Add($"down {i}");
        // The object already has a button, so that one is returned with its payload changed to 2.
        // The press handler set earlier stays, hence "down 2".
        var second = SimpleUiButton.CreateComponent(o, 2, ButtonTransition.ColorTint);
        second.onBtUp = i => _calls.Add($"up {i}");
        Assert.Same(first, second);
        _host.Tap(o);
        Assert.Equal(new[] { "down 2", "up 2" }, _calls);
        _calls.Clear();
        first.active = false;
        _host.Tap(o);
        Assert.Empty(_calls);
    }

    [Fact]
    public void A_token_keeps_its_grab_offset_comes_to_the_front_sounds_and_goes_home()
    {
        Picture("other", new Vector3(600, 0, 0));
        var token = Picture("token", Vector3.Zero);
        // Put behind "other", so that coming to the front is a visible change and goHome has an
        // index to restore.
        token.SetAsFirstSibling();
        var drag = SimpleDrag.CreateComponent(token, "t", true, ButtonTransition.None);
        drag.onBtDown = i => _calls.Add($"down {i}");
        drag.onBtUp = i => _calls.Add($"up {i}");
        int startIndex = token.SiblingIndex;

        // Converts 30 canvas units to screen pixels, so that the token is taken 30 units right of
        // its centre.
        float pixelsPer30 = 30 * _host.Engine.Camera.PixelsPerLayoutUnit;
        var grab = _host.ScreenPointOf(token) + new Vector2(pixelsPer30, 0);
        var to = grab + new Vector2(100, 80);
        _host.Engine.PushInput(new InputEvent(InputKind.FingerDown, 1, grab.X, grab.Y));
        _host.Frames(1);
        // The press alone brings the token to the front, before any movement.
        Assert.Equal(_canvas.ChildCount - 1, token.SiblingIndex);
        for (int i = 1; i <= 10; i++)
        {
            var p = Vector2.Lerp(grab, to, i / 10f);
            _host.Engine.PushInput(new InputEvent(InputKind.FingerMove, 1, p.X, p.Y));
            _host.Frames(1);
        }
        var fingerWorld = _host.Engine.Camera.ScreenToWorld(to);
        // The token keeps the grab offset: its centre stays 30 canvas units, in world measure,
        // left of the finger instead of jumping under it.
        Assert.Equal(fingerWorld.X - 30 * Camera.CanvasScale, token.Position.X, 2);
        Assert.Equal(fingerWorld.Y, token.Position.Y, 2);
        _host.Engine.PushInput(new InputEvent(InputKind.FingerUp, 1, to.X, to.Y));
        _host.Frames(1);
        Assert.Equal(new[] { "down t", "up t" }, _calls);
        Assert.Equal(1, _host.Attempts("drag"));
        Assert.Equal(1, _host.Attempts("drop"));

        // The scale is upset by hand, so that goHome must restore scale as well as place and
        // sibling index.
        token.LocalScale = new Vector3(2);
        drag.goHome();
        Assert.Equal(Vector3.Zero, token.LocalPosition);
        Assert.Equal(Vector3.One, token.LocalScale);
        Assert.Equal(startIndex, token.SiblingIndex);
    }

    [Fact]
    public void A_switched_off_token_or_a_second_finger_leaves_it_in_place()
    {
        var token = Picture("token", Vector3.Zero);
        var drag = SimpleDrag.CreateComponent(token, "t", false, ButtonTransition.None);
        drag.onBtDown = i => _calls.Add("down");
        drag.active(false);
        var p = _host.ScreenPointOf(token);
        _host.Drag(p, p + new Vector2(150, 0));
        Assert.Equal(Vector3.Zero, token.LocalPosition);
        Assert.Empty(_calls);
        Assert.Equal(0, _host.Attempts("drag"));

        drag.active(true);
        // Finger 9 goes down away from the token and is never lifted, so the drag that follows is
        // made by a second finger and must be ignored, though the token is switched on again.
        _host.Engine.PushInput(new InputEvent(InputKind.FingerDown, 9, 10, 10));
        _host.Drag(p, p + new Vector2(150, 0));
        Assert.Equal(Vector3.Zero, token.LocalPosition);
    }
}
