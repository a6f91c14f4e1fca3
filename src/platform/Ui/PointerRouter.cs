using System.Numerics;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;

namespace Coquelicot.Platform.Ui;

/// <summary>
/// Turns fingers into pointer events: the front-most raycast target under a finger is hit, and each event goes to
/// the nearest ancestor-or-self that handles it. The release goes to the object that got the press; a click needs
/// the release over that same object and no drag; a drag starts past <see cref="DragThreshold"/> pixels and goes to
/// the nearest drag handler; when that is not the pressed object, the press is released and the click cancelled.
/// </summary>
public sealed class PointerRouter
{
    public const float DragThreshold = 10f;

    private sealed class PointerState
    {
        public required PointerEvent Event;
        public SceneObject? Pressed;
        public SceneObject? ClickCandidate;
        public SceneObject? DragCandidate;
        public SceneObject? Dragged;
        public SceneObject? Hovered;
        public bool ClickCancelled;
    }

    private readonly Engine _engine;
    private readonly Dictionary<int, PointerState> _pointers = new();

    internal PointerRouter(Engine engine) => _engine = engine;

    internal void Process(List<InputEvent> events)
    {
        foreach (var e in events)
        {
            var p = new Vector2(e.X, e.Y);
            switch (e.Kind)
            {
                case InputKind.FingerDown: Down(e.FingerId, p); break;
                case InputKind.FingerMove: Move(e.FingerId, p); break;
                case InputKind.FingerUp: Up(e.FingerId, p); break;
            }
        }
    }

    /// <summary>Every raycast target under a screen point, front-most first; back-facing elements are not hit.</summary>
    public List<Graphic> RaycastAll(Vector2 screenPoint)
    {
        var hits = new List<Graphic>();
        var camera = _engine.Camera;
        foreach (var root in DrawListBuilder.RootsInDrawOrder(_engine)) Collect(root, hits, camera, screenPoint);
        hits.Reverse();
        return hits;
    }

    private static void Collect(SceneObject o, List<Graphic> hits, Camera camera, Vector2 point)
    {
        if (!o.ActiveSelf || !o.IsAlive) return;
        foreach (var c in o.Components)
        {
            if (c is not Graphic { RaycastTarget: true } g || !g.Enabled || !g.IsAlive) continue;
            var (bl, br, tr, tl) = DrawListBuilder.Corners(o, camera);
            if (!DrawListBuilder.FacesCamera(bl, br, tl)) continue;
            if (Inside(point, bl, br, tr, tl)) hits.Add(g);
        }
        for (int i = 0; i < o.ChildCount; i++) Collect(o.GetChild(i), hits, camera, point);
    }

    private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c, Vector2 d) =>
        Side(a, b, p) >= 0 && Side(b, c, p) >= 0 && Side(c, d, p) >= 0 && Side(d, a, p) >= 0;

    private static float Side(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    private SceneObject? TopHit(Vector2 p)
    {
        var hits = RaycastAll(p);
        return hits.Count > 0 ? hits[0].Owner : null;
    }

    private static SceneObject? Handler<T>(SceneObject? hit) where T : class
    {
        for (var o = hit; o is not null; o = o.Parent)
            if (o.IsAlive && o.Components.Any(c => c is T && c.IsAlive && c.Enabled)) return o;
        return null;
    }

    private static void Send<T>(SceneObject? target, Action<T> call) where T : class
    {
        if (target is null || !target.IsAlive) return;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T handler || !c.IsAlive || !c.Enabled) continue;
            try { call(handler); }
            catch (Exception ex) { Log.Exception($"{c}", ex); }
        }
    }

    private void Down(int id, Vector2 p)
    {
        var ev = new PointerEvent { PointerId = id, Position = p, PressPosition = p };
        var state = new PointerState { Event = ev };
        _pointers[id] = state;
        var hit = TopHit(p);
        UpdateHover(state, hit);
        state.Pressed = Handler<IPointerPressHandler>(hit) ?? Handler<IPointerReleaseHandler>(hit);
        state.ClickCandidate = Handler<IPointerClickHandler>(hit);
        state.DragCandidate = Handler<IDragHandler>(hit) ?? Handler<IBeginDragHandler>(hit);
        ev.PressTarget = state.Pressed ?? state.ClickCandidate;
        Send<IPointerPressHandler>(state.Pressed, h => h.OnPointerPress(ev));
    }

    private void Move(int id, Vector2 p)
    {
        if (!_pointers.TryGetValue(id, out var state)) return;
        var ev = state.Event;
        ev.Delta = p - ev.Position;
        ev.Position = p;
        UpdateHover(state, TopHit(p));
        if (!ev.Dragging && state.DragCandidate is not null && Vector2.Distance(p, ev.PressPosition) > DragThreshold)
        {
            ev.Dragging = true;
            state.ClickCancelled = true;
            state.Dragged = state.DragCandidate;
            if (state.Pressed is not null && !ReferenceEquals(state.Pressed, state.Dragged))
            {
                Send<IPointerReleaseHandler>(state.Pressed, h => h.OnPointerRelease(ev));
                state.Pressed = null;
            }
            Send<IBeginDragHandler>(state.Dragged, h => h.OnBeginDrag(ev));
        }
        if (ev.Dragging) Send<IDragHandler>(state.Dragged, h => h.OnDrag(ev));
    }

    private void Up(int id, Vector2 p)
    {
        if (!_pointers.Remove(id, out var state)) return;
        var ev = state.Event;
        ev.Delta = p - ev.Position;
        ev.Position = p;
        var hit = TopHit(p);
        Send<IPointerReleaseHandler>(state.Pressed, h => h.OnPointerRelease(ev));
        if (!state.ClickCancelled && state.ClickCandidate is not null && ReferenceEquals(Handler<IPointerClickHandler>(hit), state.ClickCandidate))
            Send<IPointerClickHandler>(state.ClickCandidate, h => h.OnPointerClick(ev));
        if (ev.Dragging) Send<IEndDragHandler>(state.Dragged, h => h.OnEndDrag(ev));
        UpdateHover(state, null);
    }

    /// <summary>
    /// A press on <paramref name="target"/> as a finger on its centre would give it, whatever lies over it: the
    /// nearest press (or release) handler of its own or its ancestors gets it. Answers the object that got it.
    /// </summary>
    internal SceneObject? PressObject(SceneObject target, Vector2 screenPoint)
    {
        var pressed = Handler<IPointerPressHandler>(target) ?? Handler<IPointerReleaseHandler>(target);
        var ev = new PointerEvent { PointerId = FocusPointer, Position = screenPoint, PressPosition = screenPoint, PressTarget = pressed };
        Send<IPointerPressHandler>(pressed, h => h.OnPointerPress(ev));
        return pressed;
    }

    /// <summary>The release of a press made by <see cref="PressObject"/>, with a click when <paramref name="click"/>.</summary>
    internal void ReleaseObject(SceneObject target, SceneObject? pressed, Vector2 screenPoint, bool click)
    {
        var ev = new PointerEvent { PointerId = FocusPointer, Position = screenPoint, PressPosition = screenPoint, PressTarget = pressed };
        Send<IPointerReleaseHandler>(pressed, h => h.OnPointerRelease(ev));
        if (click) Send<IPointerClickHandler>(Handler<IPointerClickHandler>(target), h => h.OnPointerClick(ev));
    }

    /// <summary>The pointer id of presses made by the focus.</summary>
    public const int FocusPointer = -1;

    private void UpdateHover(PointerState state, SceneObject? hit)
    {
        var enter = Handler<IPointerEnterHandler>(hit) ?? Handler<IPointerExitHandler>(hit);
        if (ReferenceEquals(enter, state.Hovered)) return;
        var ev = state.Event;
        Send<IPointerExitHandler>(state.Hovered, h => h.OnPointerExit(ev));
        state.Hovered = enter;
        Send<IPointerEnterHandler>(enter, h => h.OnPointerEnter(ev));
    }
}
