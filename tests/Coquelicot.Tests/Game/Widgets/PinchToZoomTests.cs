/*
 * Checks PinchToZoom, which scales and pans a board through a pivot object that it inserts above
 * it. Scale reads the pivot, while Offset measures how far the board itself has moved from its
 * start in world units. PinchAndHold and Lift play two-finger gestures frame by frame; Pinch joins
 * them, and many tests use it first to zoom in, because a board at scale 1 has no room to move.
 * The zooming and dragging flags are static, so these tests must not run beside others that use
 * the component.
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
public class PinchToZoomTests : IDisposable
{
    private readonly HeadlessHost _host = GameHost.Start(screen: null);
    private readonly SceneObject _board;
    private readonly PinchToZoom _zoom;
    private readonly Vector2 _centre;
    /// <summary>
    /// Each gesture takes fresh finger numbers, so it cannot be confused with an earlier one.
    /// </summary>
    private int _nextFinger = 500;

    public PinchToZoomTests()
    {
        var canvas = new SceneObject("canvas") { LocalScale = new Vector3(Camera.CanvasScale) };
        canvas.AddComponent<Canvas>();
        var holder = new SceneObject("holder", canvas);
        // Created before the board, so that the board does not start as the first child and the
        // pivot's index of 0 means something.
        new SceneObject("sibling", holder);
        _board = new SceneObject("board", holder) { Size = new Vector2(900, 600) };
        _board.AddComponent<Image>();
        _zoom = _board.AddComponent<PinchToZoom>();
        _host.Frames(2);
        // Read once while the board is at rest; it stays the screen centre of the unmoved board,
        // even after later pans.
        _centre = _host.ScreenPointOf(_board);
    }

    public void Dispose() => _host.Dispose();

    private float Scale => _zoom.parentObject!.LocalScale.X;

    private Vector3 Offset => _board.Position - _zoom.startPos;

    /// <summary>
    /// Half of the board's 900 by 600 canvas units, turned into world units to compare with Offset.
    /// </summary>
    private static float HalfWidth => 450 * Camera.CanvasScale;

    private static float HalfHeight => 300 * Camera.CanvasScale;

    private void Push(InputKind kind, int finger, Vector2 p) => _host.Engine.PushInput(new InputEvent(kind, finger, p.X, p.Y));

    /// <summary>Two fingers go down <paramref name="from"/> pixels apart around the centre, move together by a pixel
    /// (the pinch begins at that distance), then spread to <paramref name="to"/> pixels apart, and stay down.</summary>
    private (int A, int B) PinchAndHold(float from, float to)
    {
        int a = _nextFinger++, b = _nextFinger++;
        Vector2 A(float d, float dx = 0) => _centre + new Vector2(-d / 2 + dx, 0);
        Vector2 B(float d, float dx = 0) => _centre + new Vector2(d / 2 + dx, 0);
        Push(InputKind.FingerDown, a, A(from));
        Push(InputKind.FingerDown, b, B(from));
        _host.Frames(1);
        // Both fingers shift by the same pixel: the pinch needs movement to begin, and this one
        // leaves the distance unchanged, so the ratio is measured from exactly the starting
        // distance.
        Push(InputKind.FingerMove, a, A(from, 1));
        Push(InputKind.FingerMove, b, B(from, 1));
        _host.Frames(1);
        for (int i = 1; i <= 8; i++)
        {
            // Eight equal steps with a frame each: from 100 to 300 the distances are 125, 150 and
            // so on up to 300.
            float d = from + (to - from) * i / 8;
            Push(InputKind.FingerMove, a, A(d, 1));
            Push(InputKind.FingerMove, b, B(d, 1));
            _host.Frames(1);
        }
        return (a, b);
    }

    private void Lift((int A, int B) fingers)
    {
        // Both fingers are released at the centre, not where they were, so the release position
        // itself must not move or scale the board.
        Push(InputKind.FingerUp, fingers.A, _centre);
        Push(InputKind.FingerUp, fingers.B, _centre);
        _host.Frames(1);
    }

    private void Pinch(float from, float to) => Lift(PinchAndHold(from, to));

    /// <summary>
    /// The result is start times ratio, held between 1 and 2.5: 2 * 1.2 = 2.4 stands, 2 * 1.5 = 3
    /// becomes 2.5, and 1 * 0.5 becomes 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 3f, 2.5f)]
    [InlineData(1f, 0.5f, 1f)]
    [InlineData(2f, 1.5f, 2.5f)]
    [InlineData(2f, 0.75f, 1.5f)]
    [InlineData(2f, 1.2f, 2.4f)]
    public void A_pinch_scales_from_the_zoom_it_began_at_by_the_ratio_of_the_distances_within_1_and_2_5(float start, float ratio, float expected)
    {
        if (start != 1) Pinch(100, 100 * start);
        Assert.Equal(start, Scale, 3);
        Pinch(200, 200 * ratio);
        Assert.Equal(expected, Scale, 3);
        Assert.Equal(expected, _zoom.parentObject!.LocalScale.Y, 3);
        Assert.False(PinchToZoom.zooming);
    }

    [Fact]
    public void The_zoom_keys_step_the_scale_within_the_bounds_of_a_pinch_and_leave_the_board_covering_its_area()
    {
        var steps = new List<float>();
        foreach (var action in new[] { InputAction.ZoomIn, InputAction.ZoomIn, InputAction.ZoomIn, InputAction.ZoomIn, InputAction.ZoomIn, InputAction.ZoomOut, InputAction.ZoomOut, InputAction.ZoomOut, InputAction.ZoomOut, InputAction.ZoomOut, InputAction.ZoomOut })
        {
            _host.Act(action);
            _host.RunFor(0.3f);
            steps.Add(Scale);
        }
        // Each key multiplies or divides by 1.25 and the bounds cut the result: 2.441 * 1.25 would
        // be 3.05 and gives 2.5, and 1.024 / 1.25 would be 0.819 and gives 1.
        Assert.Equal(new[] { 1.25f, 1.5625f, 1.953f, 2.441f, 2.5f, 2f, 1.6f, 1.28f, 1.024f, 1f, 1f }, steps, (a, b) => MathF.Abs(a - b) < 0.002f);
        Assert.Equal(Vector3.Zero, Offset);
    }

    [Fact]
    public void The_pivot_takes_the_board_s_place_under_its_parent_and_is_drawn_behind_its_siblings()
    {
        var pivot = _zoom.parentObject!;
        Assert.Equal("ParentObject", pivot.Name);
        Assert.Same(pivot, _board.Parent);
        Assert.Equal("holder", pivot.Parent!.Name);
        Assert.Equal(0, pivot.SiblingIndex);
        Assert.Equal(new Vector2(HalfWidth, HalfHeight), _zoom.ScreenSize);
    }

    [Fact]
    public void At_2_5_the_board_moves_at_most_one_and_a_half_half_sizes_and_at_1_not_at_all()
    {
        // At scale 1 the board just covers its area, so a drag has no effect.
        _host.Drag(_centre, _centre + new Vector2(300, 200));
        _host.RunFor(1);
        Assert.Equal(Vector3.Zero, Offset);

        Pinch(100, 300);
        Assert.Equal(2.5f, Scale, 3);
        // The board may move by scale - 1 half sizes, 1.5 at 2.5, before an edge would show. The
        // second drag is twice as long because it starts from the first limit and has to cross to
        // the opposite one.
        foreach (var (dx, dy, x, y) in new[] { (600, 400, 1.5f, 1.5f), (-1200, -800, -1.5f, -1.5f) })
        {
            _host.Drag(_host.ScreenPointOf(_board), _host.ScreenPointOf(_board) + new Vector2(dx, dy));
            _host.RunFor(1.5f);
            Assert.Equal(x * HalfWidth, Offset.X, 3);
            Assert.Equal(y * HalfHeight, Offset.Y, 3);
        }
    }

    [Fact]
    public void A_fast_drag_glides_on_each_step_nine_tenths_of_the_last_until_a_step_is_no_longer_than_0_01()
    {
        Pinch(100, 300);
        _host.RunFor(1);
        var start = _board.Position;
        _host.Drag(_centre, _centre + new Vector2(60, 0), steps: 3);
        var steps = new List<float>();
        float last = _board.Position.X;
        for (int frame = 0; frame < 120; frame++)
        {
            // Read before the frame runs: a glide must keep asking for frames by itself, with no
            // input to wake the engine.
            bool awake = _host.Engine.NextFrameDue <= _host.Time;
            _host.Frames(1);
            float step = _board.Position.X - last;
            last = _board.Position.X;
            // Tested before the awake check, since a board that has stopped no longer needs to ask
            // for frames.
            if (step == 0) break;
            Assert.True(awake, "a gliding board keeps the frames coming");
            steps.Add(step);
        }
        Assert.True(steps.Count > 20, $"glide steps: {steps.Count}");
        for (int i = 1; i < steps.Count; i++) Assert.Equal(0.9f, steps[i] / steps[i - 1], 3);
        // The glide ends when the next step would be 0.01 or less, so the last one made lies
        // between 0.01 and about 0.0111.
        Assert.True(steps[^1] > 0.01f && steps[^1] * 0.9f <= 0.01f, $"last step {steps[^1]}");
        _host.RunFor(0.5f);
        Assert.Equal(last, _board.Position.X);
        Assert.True(_board.Position.X > start.X);
    }

    [Fact]
    public void A_tap_clicks_unless_it_comes_within_0_1_s_of_the_end_of_a_drag()
    {
        int clicks = 0;
        _zoom.onClick = () => clicks++;
        _host.Tap(_centre);
        Assert.Equal(1, clicks);

        _host.Drag(_centre, _centre + new Vector2(100, 0), steps: 4);
        Assert.True(PinchToZoom.dragging);
        // No time has passed since the drag ended, so dragging is still set and the tap is
        // swallowed; 0.15 s later the 0.1 s are over and a tap counts again.
        _host.Tap(_centre);
        Assert.Equal(1, clicks);

        _host.RunFor(0.15f);
        Assert.False(PinchToZoom.dragging);
        _host.Tap(_centre);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Two_fingers_resting_neither_zoom_nor_end_the_pinch()
    {
        int a = _nextFinger++, b = _nextFinger++;
        Push(InputKind.FingerDown, a, _centre - new Vector2(80, 0));
        Push(InputKind.FingerDown, b, _centre + new Vector2(80, 0));
        // Fingers that never move start no pinch, however long they rest.
        _host.RunFor(0.5f);
        Assert.False(PinchToZoom.zooming);
        Assert.Equal(1f, Scale);
        Lift((a, b));

        var fingers = PinchAndHold(100, 200);
        Assert.True(PinchToZoom.zooming);
        var placed = _board.Position;
        // Once begun, the pinch lasts through stillness and ends only when the fingers lift.
        _host.RunFor(0.5f);
        Assert.True(PinchToZoom.zooming);
        Assert.Equal(2f, Scale, 3);
        Assert.Equal(placed, _board.Position);
        Lift(fingers);
        Assert.False(PinchToZoom.zooming);
    }

    [Fact]
    public void Lifting_one_finger_of_a_pinch_leaves_the_board_where_it_is_and_the_other_finger_pans_on()
    {
        var (a, b) = PinchAndHold(100, 300);
        Assert.True(PinchToZoom.dragging);
        var placed = _board.Position;
        // Reported at the centre, far from where the finger was; a board that followed this point
        // would jump.
        Push(InputKind.FingerUp, a, _centre);
        _host.Frames(2);
        Assert.Equal(placed, _board.Position);
        // Where finger b already is: half of the 300 pixel spread plus the one pixel shift that
        // began the pinch.
        var held = _centre + new Vector2(151, 0);
        Push(InputKind.FingerMove, b, held + new Vector2(-20, 0));
        _host.Frames(1);
        // The pan is 20 screen pixels turned into world units; the zoom of 2.5 does not enlarge
        // it.
        Assert.Equal(placed.X - 20 / _host.Engine.Camera.PixelsPerUnit, _board.Position.X, 3);
        Push(InputKind.FingerUp, b, held);
        _host.Frames(1);
    }
}
