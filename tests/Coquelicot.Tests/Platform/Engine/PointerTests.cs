/*
 * Tests how finger input becomes pointer events: which object receives them, in what order, and
 * when a press turns into a drag instead of a click. Input enters through the host's Tap and Drag
 * or as raw events, a frame handles it, and the handlers PointerLog and DragLog append to one
 * shared list that the tests compare. The layout is built around these cases, with a scroll view
 * enclosing a plain button, two overlapping images, one turned away and a token that can be
 * dragged. ButtonTintTests checks the colour feedback of a real button on a canvas built in code.
 */
using System.Numerics;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Platform.Engine;

public class PointerLog : Component, IPointerPressHandler, IPointerReleaseHandler, IPointerClickHandler,
    IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// Static and shared with DragLog, so presses and drags of different objects can be compared in
    /// a single order.
    /// </summary>
    public static readonly List<string> Events = new();
    public void OnPointerPress(PointerEvent e) => Events.Add(Name + ":press");
    public void OnPointerRelease(PointerEvent e) => Events.Add(Name + ":release");
    public void OnPointerClick(PointerEvent e) => Events.Add(Name + ":click");
    public void OnPointerEnter(PointerEvent e) => Events.Add(Name + ":enter");
    public void OnPointerExit(PointerEvent e) => Events.Add(Name + ":exit");
}

public class DragLog : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public void OnBeginDrag(PointerEvent e) => PointerLog.Events.Add(Name + ":begin-drag");
    public void OnDrag(PointerEvent e) => PointerLog.Events.Add(Name + ":drag");
    public void OnEndDrag(PointerEvent e) => PointerLog.Events.Add(Name + ":end-drag");
}

[Collection(TestCollections.Engine)]
public class PointerTests : IDisposable
{
    /// <summary>
    /// Icon has no handler, so its touches must climb to Button. Button has no drag handler, so
    /// drags on it belong to Scroll, while Token handles both itself.
    /// </summary>
    private readonly TempContent _content = new TempContent().With("layouts/ui.json", """
        { "objects": [
          { "name": "Scroll", "size": [2048, 1536], "components": [ { "type": "Image", "color": "#00000000" }, { "type": "DragLog" } ],
            "children": [
              { "name": "Button", "position": [-500, 0], "size": [200, 200], "components": [ { "type": "Image" }, { "type": "PointerLog" } ],
                "children": [ { "name": "Icon", "size": [100, 100], "components": [ { "type": "Image" } ] } ] },
              { "name": "Under", "position": [500, 0], "size": [200, 200], "components": [ { "type": "Image" }, { "type": "PointerLog" } ] },
              { "name": "Over", "position": [500, 0], "size": [200, 200], "components": [ { "type": "Image" }, { "type": "PointerLog" } ] },
              { "name": "Back", "position": [0, 500], "size": [200, 200], "rotation": [0, 180, 0], "components": [ { "type": "Image" }, { "type": "PointerLog" } ] },
              { "name": "Token", "position": [0, -500], "size": [200, 200], "components": [ { "type": "Image" }, { "type": "PointerLog" }, { "type": "DragLog" } ] }
            ] } ] }
        """);
    private readonly HeadlessHost _host;

    public PointerTests()
    {
        // The view is half the layout's size on both axes, so one layout unit is half a pixel: the
        // 200-unit button covers 100 pixels.
        _host = _content.Host(1024, 768);
        _host.Engine.LoadScreen("ui");
        _host.Frames(1);
        // Cleared after the screen has loaded, so each test sees only the events of its own input.
        PointerLog.Events.Clear();
    }

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    private SceneObject Obj(string path) => _host.Require("ui/" + path);

    [Fact]
    public void Screen_to_world_at_depth_100_and_back()
    {
        var cam = _host.Engine.Camera;
        Assert.Equal(115.47f, cam.ViewHeight, 2);
        var top = cam.ScreenToWorld(new Vector2(512, 768));
        // The top edge of the screen maps to half the view height above zero: screen and world
        // both count upwards, and the world's origin is the centre of the screen.
        Assert.Equal(115.47f / 2, top.Y, 2);
        Assert.Equal(0f, top.Z, 3);
        Assert.Equal(new Vector2(512, 384), cam.WorldToScreen(Vector3.Zero));
        // The button sits 500 layout units left of centre: 500 / 1536 of the view's height.
        var p = _host.ScreenPointOf(Obj("Scroll/Button"));
        // 500 units make 250 pixels, so the expected x is 512 - 250 = 262.
        Assert.Equal(512 - 500f * 768 / 1536, p.X, 2);
    }

    [Fact]
    public void A_tap_gives_enter_press_release_click_exit_to_the_nearest_handler()
    {
        _host.Tap(Obj("Scroll/Button/Icon"));
        Assert.Equal(new[] { "Button:enter", "Button:press", "Button:release", "Button:click", "Button:exit" }, PointerLog.Events);
    }

    [Fact]
    public void Release_elsewhere_gives_no_click_but_the_release_goes_to_the_pressed_object()
    {
        var from = _host.ScreenPointOf(Obj("Scroll/Button"));
        // 300 pixels is well outside the button, whose edge is 50 pixels from its centre. The
        // finger jumps there with the lift itself, without a move event, and no drag begins.
        var elsewhere = from + new Vector2(0, 300);
        _host.Engine.PushInput(new InputEvent(InputKind.FingerDown, 1, from.X, from.Y));
        _host.Frames(1);
        _host.Engine.PushInput(new InputEvent(InputKind.FingerUp, 1, elsewhere.X, elsewhere.Y));
        _host.Frames(1);
        Assert.Equal(new[] { "Button:enter", "Button:press", "Button:release", "Button:exit" }, PointerLog.Events);
    }

    [Fact]
    public void A_drag_of_the_enclosing_scroll_view_releases_the_button_and_cancels_its_click()
    {
        var from = _host.ScreenPointOf(Obj("Scroll/Button"));
        // Six steps of 5 pixels stay over the button throughout, so its release comes from the
        // drag taking over and not from the finger leaving it.
        _host.Drag(from, from + new Vector2(30, 0), steps: 6);
        var e = PointerLog.Events;
        Assert.Equal(new[] { "Button:enter", "Button:press" }, e.Take(2));
        Assert.Contains("Scroll:begin-drag", e);
        // The button must be let go before the scroll view begins, otherwise both would hold the
        // same finger.
        Assert.True(e.IndexOf("Button:release") < e.IndexOf("Scroll:begin-drag"));
        Assert.DoesNotContain("Button:click", e);
        // Looks at the scroll view's events only, since the button's exit may fall among them.
        Assert.Equal("Scroll:end-drag", e.Last(x => x.StartsWith("Scroll")));
    }

    [Fact]
    public void A_move_within_the_threshold_is_still_a_click()
    {
        var from = _host.ScreenPointOf(Obj("Scroll/Button"));
        // Six pixels in all are too few to begin a drag, so the scroll view stays out and the
        // click survives.
        _host.Drag(from, from + new Vector2(6, 0), steps: 3);
        Assert.Contains("Button:click", PointerLog.Events);
        Assert.DoesNotContain("Scroll:begin-drag", PointerLog.Events);
    }

    [Fact]
    public void A_draggable_token_keeps_its_press_through_the_drag_but_gets_no_click()
    {
        var from = _host.ScreenPointOf(Obj("Scroll/Token"));
        _host.Drag(from, from + new Vector2(100, 0));
        var e = PointerLog.Events;
        // Begin-drag comes straight after the press, with no release between them: an object that
        // handles its own drag keeps its press. The drag still costs it the click.
        Assert.Equal(new[] { "Token:enter", "Token:press", "Token:begin-drag" }, e.Take(3));
        Assert.Contains("Token:release", e);
        Assert.Contains("Token:end-drag", e);
        Assert.DoesNotContain("Token:click", e);
        Assert.DoesNotContain("Scroll:begin-drag", e);
    }

    [Fact]
    public void Raycast_is_front_most_first_and_skips_back_faces()
    {
        var hits = _host.Engine.Pointers.RaycastAll(_host.ScreenPointOf(Obj("Scroll/Over")));
        // Over and Under share one place, and the later sibling lies in front. Scroll is hit as
        // well although its colour is fully transparent.
        Assert.Equal(new[] { "Over", "Under", "Scroll" }, hits.Select(h => h.Name));
        var back = _host.Engine.Pointers.RaycastAll(_host.ScreenPointOf(Obj("Scroll/Back")));
        // Half a turn about the vertical axis shows the object's back, so the ray passes through
        // to the scroll view behind it.
        Assert.Equal(new[] { "Scroll" }, back.Select(h => h.Name));
        // The drawing must agree with the raycast: no plain quad may be centred within a pixel of
        // the turned object.
        Assert.DoesNotContain(_host.Engine.DrawList, c => c.Sprite is null && c.Kind == DrawKind.Solid
            && Vector2.Distance((c.BottomLeft + c.TopRight) / 2, _host.ScreenPointOf(Obj("Scroll/Back"))) < 1);
    }
}

[Collection(TestCollections.Engine)]
public class ButtonTintTests
{
    [Fact]
    public void A_colour_tint_darkens_the_image_while_pressed_and_gives_its_colour_back()
    {
        using var content = new TempContent();
        using var host = content.Host();
        // No layout is loaded here, so the canvas and its scale are set up by hand before the
        // button is placed under it.
        var canvas = new SceneObject("canvas") { LocalScale = new Vector3(Camera.CanvasScale) };
        canvas.AddComponent<Canvas>();
        var b = new SceneObject("b", canvas) { Size = new Vector2(200, 200) };
        var img = b.AddComponent<Image>();
        img.Color = new Color(0.2f, 0.4f, 0.8f, 0.5f);
        int clicks = 0;
        b.AddComponent<Button>().Clicked += () => clicks++;
        var p = host.ScreenPointOf(b);
        host.Engine.PushInput(new InputEvent(InputKind.FingerDown, 1, p.X, p.Y));
        host.Frames(1);
        Assert.True(img.Color.B < 0.8f);
        // The tint changes the colour but must leave the alpha alone.
        Assert.Equal(0.5f, img.Color.A);
        host.Engine.PushInput(new InputEvent(InputKind.FingerUp, 1, p.X, p.Y));
        host.Frames(1);
        // The comparison is exact, so the colour has to return without a rounding error after a
        // press and a release.
        Assert.Equal(new Color(0.2f, 0.4f, 0.8f, 0.5f), img.Color);
        Assert.Equal(1, clicks);
    }
}
