using System.Collections;
using System.Numerics;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Input;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Timing;
using Coquelicot.Platform.Tweens;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Game;

/// <summary>
/// Lets two fingers enlarge a board from its normal size up to <see cref="MAXSCALE"/> times around the point between
/// them, and one finger (once it drags the board) or two move it while enlarged, with a glide after they lift. The
/// enlarged board always covers the area it covered at normal size. The zoom scale is carried by a pivot object
/// "ParentObject" made at set-up, which takes the board's place under its parent.
/// </summary>
public sealed class PinchToZoom : BGBehaviour, IBeginDragHandler, IDragHandler, IPointerReleaseHandler, IPointerExitHandler
{
    const float GlideDecay = 0.9f;
    const float GlideStop = 0.01f;
    const float DragEndDelay = 0.1f;

    /// <summary>A pinch is in progress: set when two fingers start moving, cleared once they are no longer two.</summary>
    public static bool zooming;
    /// <summary>The board is being dragged: set by every drag on it, cleared 0.1 s after the pointer lets it go.</summary>
    public static bool dragging;

    public float MAXSCALE = 2.5f;
    public float MIN_SCALE = 1;
    public Vector2 prevDist;
    public Vector2 curDist;
    public Vector3 midPoint;
    /// <summary>Half the board's width and height, in world units.</summary>
    public Vector2 ScreenSize;
    public SceneObject? parentObject;
    /// <summary>The board's world position at normal size.</summary>
    public Vector3 startPos;
    public PinchOnClick? onClick;
    public bool isZoomTouchReset;
    public bool isZoomTouchInited;
    public float startZoom = 1;
    public Vector3 prevPoint;
    public Vector3 panPoint;
    public bool panning;
    /// <summary>The last pan step in world units per frame; the glide goes on from it.</summary>
    public Vector3 panSpeed;

    Camera? cam;
    int panFinger = -1;

    internal static void ResetClassState()
    {
        zooming = false;
        dragging = false;
    }

    protected override void OnCreated()
    {
        var button = Owner.GetComponent<Button>() ?? Owner.AddComponent<Button>();
        button.Transition = ButtonTransition.None;
        button.Clicked += OnBoardClick;
    }

    protected override void OnFirstFrame() => StartRoutine(SetUp());

    // The flags are about this board: a board that goes in the middle of a pinch or of a drag's last 0.1 s
    // leaves none of them set for the next one.
    protected override void OnDestroyed() => ResetClassState();

    private IEnumerator SetUp()
    {
        yield return WaitEndOfFrame.Instance;
        cam = Engine.Camera;
        parentObject = new SceneObject("ParentObject", Owner.Parent) { LocalScale = Vector3.One };
        Owner.SetParent(parentObject, keepWorldPlacement: true);
        parentObject.SetAsFirstSibling();
        resetSizeAndPos();
    }

    private void OnBoardClick()
    {
        if (dragging) return;
        onClick?.Invoke();
    }

    public void OnBeginDrag(PointerEvent e) => Drag();

    public void OnDrag(PointerEvent e) => Drag();

    // A drag outlasts the end of any earlier touch: the clearing that touch asked for is dropped.
    private void Drag()
    {
        dragging = true;
        CancelCalls(nameof(stopDrag));
    }

    public void OnPointerRelease(PointerEvent e) => CallLater(nameof(stopDrag), DragEndDelay);

    public void OnPointerExit(PointerEvent e) => CallLater(nameof(stopDrag), DragEndDelay);

    public void stopDrag() => dragging = false;

    /// <summary>Takes the board's current place as its normal place, and its size as its normal size.</summary>
    public void resetSizeAndPos()
    {
        startPos = Owner.Position;
        var half = new Vector3(Owner.Size / 2, 0);
        var world = Owner.Parent is null ? half : Vector3.TransformNormal(half, Owner.Parent.WorldMatrix);
        ScreenSize = new Vector2(MathF.Abs(world.X), MathF.Abs(world.Y));
    }

    protected override void OnUpdate()
    {
        if (parentObject is null || cam is null) return;
        var input = Engine.Input;
        var touches = input.Touches;
        int count = input.TouchCount;
        if (input.ZoomSteps != 0 && count == 0) ZoomByStep(input.ZoomSteps);

        if (count == 1 && dragging || count == 2) Pan(touches[0]);
        else Glide();

        if (count == 2 && (touches[0].Phase == TouchPhase.Moved || touches[1].Phase == TouchPhase.Moved))
        {
            Zoom(touches[0], touches[1]);
            return;
        }
        if (count != 2 && !isZoomTouchReset)
        {
            zooming = false;
            isZoomTouchReset = true;
            isZoomTouchInited = false;
        }
    }

    private void Pan(Touch first)
    {
        panPoint = World(first.Position);
        // The first frame of a pan, or of a pan led by another finger once one of two lifts, moves nothing.
        if (!panning || first.FingerId != panFinger)
        {
            prevPoint = panPoint;
            panning = true;
            panFinger = first.FingerId;
        }
        Owner.Position = testPos(Owner.Position + panPoint - prevPoint);
        panSpeed = panPoint - prevPoint;
        prevPoint = panPoint;
    }

    private void Glide()
    {
        panning = false;
        if (panSpeed.Length() <= GlideStop) return;
        Owner.Position = testPos(Owner.Position + panSpeed);
        panSpeed *= GlideDecay;
        RequestFrames();
    }

    private void Zoom(Touch a, Touch b)
    {
        midPoint = World((a.Position + b.Position) / 2);
        curDist = a.Position - b.Position;
        if (!isZoomTouchInited)
        {
            zooming = true;
            prevDist = curDist;
            startZoom = parentObject!.LocalScale.X;
            isZoomTouchReset = false;
            isZoomTouchInited = true;
        }
        // Two fingers that went down on one point give no ratio: the zoom stays as the pinch found it.
        float start = prevDist.Length();
        float z = start > 0 ? startZoom * curDist.Length() / start : startZoom;
        z = Math.Clamp(z, MIN_SCALE, MAXSCALE);
        scaleFromPosition(new Vector3(z, z, 1), midPoint);
    }

    /// <summary>Each zoom key or shoulder button: the scale a wheel notch of pinch gives, within the pinch's bounds, around the focus.</summary>
    public const float ZoomStep = 1.25f;
    const float ZoomStepSeconds = 0.15f;

    private void ZoomByStep(int steps)
    {
        float from = parentObject!.LocalScale.X;
        float to = Math.Clamp(from * MathF.Pow(ZoomStep, steps), MIN_SCALE, MAXSCALE);
        if (to == from) return;
        var focused = Engine.Focus.Current;
        var pivot = focused is not null && focused.IsInSubtreeOf(Owner) ? focused.Position : Owner.Position;
        Engine.Tweens.Value(Owner, from, to, ZoomStepSeconds, z => scaleFromPosition(new Vector3(z, z, 1), pivot)).SetEase(Ease.OutQuad);
    }

    /// <summary>Zooms the board to <paramref name="scale"/> around the world point <paramref name="fromPos"/>.</summary>
    public void scaleFromPosition(Vector3 scale, Vector3 fromPos)
    {
        var pivot = parentObject!;
        var board = Owner.Position;
        pivot.Position = fromPos;
        Owner.Position = board;
        pivot.LocalScale = scale;
        Owner.Position = testPos(Owner.Position);
    }

    /// <summary>The nearest place to <paramref name="pos"/> where the board, at its zoom, still covers its normal area.</summary>
    public Vector3 testPos(Vector3 pos)
    {
        var s = parentObject?.LocalScale ?? Vector3.One;
        float reachX = ScreenSize.X * Math.Max(0, s.X - 1);
        float reachY = ScreenSize.Y * Math.Max(0, s.Y - 1);
        pos.X = Math.Clamp(pos.X, startPos.X - reachX, startPos.X + reachX);
        pos.Y = Math.Clamp(pos.Y, startPos.Y - reachY, startPos.Y + reachY);
        return pos;
    }

    private Vector3 World(Vector2 screen) => cam!.ScreenToWorld(screen, Camera.Depth);
}
