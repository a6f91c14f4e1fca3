using System.Numerics;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Input;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;

namespace Coquelicot.Platform.Ui;

/// <summary>
/// Play without a pointer. The focus rests on one <see cref="FocusTarget"/> of what can be reached now (active, on
/// the view, not covered: a tap on it would land on it). Arrows move it to the nearest target in their direction,
/// next and previous follow the reading order (rows from the top, each from the left); select does what a tap does,
/// or picks up a target to carry and drops it on the drop place under the focus, where the game judges it as a
/// finger's drop; back returns a carried target, else selects the screen's back target. In the scanning modes the
/// focus steps by itself, waiting while <see cref="Busy"/> holds. After a screen change the focus starts again on
/// the main target.
/// </summary>
public sealed class FocusNavigator
{
    /// <summary>How fast a carried target glides after the focus (per second, as an exponential rate).</summary>
    private const float CarryRate = 18f;
    /// <summary>A carried target rises by this much over its size.</summary>
    public const float CarryRise = 1.15f;
    /// <summary>The scan waits at most this long for the game to be free.</summary>
    private const float MaxBusyWait = 15f;
    /// <summary>
    /// How long a target given by <see cref="FocusOn"/>, or just selected, keeps the focus while out of reach (a
    /// button that the game turns off while the picture it brought moves in).
    /// </summary>
    private const float GraceSeconds = 1.2f;

    private readonly Engine _engine;
    private InputMode _mode = InputMode.Off;
    private bool _restart = true;
    private float _scanClock, _busyClock, _graceUntil;
    private Vector2 _lastCentre;
    // The child has moved the focus on this screen: until then it follows the main target nearest the centre.
    private bool _settled;
    private SceneObject? _carried, _pressed;
    private Vector3 _carryHome, _carryScale;

    internal FocusNavigator(Engine engine)
    {
        _engine = engine;
        engine.ScreensChanged += () => _restart = true;
    }

    /// <summary>How the child plays; settable at any time (the settings change it).</summary>
    public InputMode Mode
    {
        get => _mode;
        set
        {
            if (_mode == value) return;
            _mode = value;
            _scanClock = 0;
            _engine.MarkChanged();
        }
    }

    /// <summary>The target the focus rests on, if any.</summary>
    public SceneObject? Current { get; private set; }

    /// <summary>The target picked up and carried, if any.</summary>
    public SceneObject? Carried => _carried;

    /// <summary>Whether the focus ring shows: always in the modes without a pointer, else from the first key to the next touch.</summary>
    public bool Shown { get; private set; }

    /// <summary>The game is busy (a voice speaks, an animation runs): the scan waits.</summary>
    public Func<bool>? Busy { get; set; }

    /// <summary>The focus went to another target (not when it starts on a screen).</summary>
    public event Action<SceneObject>? Moved;

    /// <summary>
    /// Moves the focus to a target that a screen brings into view (the carousel's next game): it keeps the focus
    /// for a moment even while it is still on its way.
    /// </summary>
    public void FocusOn(SceneObject target)
    {
        if (target.GetComponent<FocusTarget>() is null || !target.ActiveInHierarchy) return;
        _graceUntil = _engine.Time + GraceSeconds;
        MoveTo(target);
    }

    internal void Process(IReadOnlyList<InputAction> actions, bool touched)
    {
        if (_restart)
        {
            _restart = false;
            if (_carried is not null) _carried = null;
            Current = null;
            _scanClock = 0;
            _settled = false;
        }
        if (_carried is not null && !_carried.ActiveInHierarchy) _carried = null;
        if (touched && _mode.Kind == InputModeKind.Off)
        {
            if (_carried is not null) ReturnCarried();
            Shown = false;
        }
        foreach (var action in actions) Act(action);
        if (_mode.Kind != InputModeKind.Off) Shown = true;
        if (Shown || _mode.Scanning) KeepValid();
        if (_mode.Scanning) Scan();
        FollowWithCarried();
    }

    private void Act(InputAction action)
    {
        if (action == InputAction.Back) { Back(); return; }
        if (action == InputAction.Select) _settled = true;
        if (action is InputAction.ZoomIn or InputAction.ZoomOut) return;
        if (action.Digit() is int d and >= 0)
        {
            var key = Targets(t => t.digit == d.ToString(System.Globalization.CultureInfo.InvariantCulture)).FirstOrDefault();
            if (key is not null && _carried is null) Tap(key.Owner);
            return;
        }
        bool wasShown = Shown;
        Shown = true;
        KeepValid();
        if (Current is null)
        {
            if (action == InputAction.Select && _carried is not null) ReturnCarried();
            return;
        }
        switch (action)
        {
            case InputAction.Select: Select(); break;
            case InputAction.Next or InputAction.Previous when wasShown: Step(action == InputAction.Next ? 1 : -1); break;
            case InputAction.Left or InputAction.Right when wasShown:
                int dir = action == InputAction.Right ? 1 : -1;
                if (_carried is null && Current.GetComponent<FocusTarget>()?.Horizontal is { } horizontal && horizontal(dir)) break;
                MoveToward(new Vector2(dir, 0));
                break;
            case InputAction.Up when wasShown: MoveToward(new Vector2(0, 1)); break;
            case InputAction.Down when wasShown: MoveToward(new Vector2(0, -1)); break;
        }
    }

    private void Select()
    {
        var target = Current!;
        if (_carried is not null) { Drop(target); return; }
        if (target.GetComponent<FocusTarget>() is { carry: true }) PickUp(target);
        else
        {
            _graceUntil = _engine.Time + GraceSeconds;
            Tap(target);
        }
    }

    private void Tap(SceneObject target)
    {
        var point = Centre(target);
        var pressed = _engine.Pointers.PressObject(target, point);
        _engine.Pointers.ReleaseObject(target, pressed, point, click: true);
    }

    private void PickUp(SceneObject target)
    {
        _carried = target;
        _carryHome = target.Position;
        _carryScale = target.LocalScale;
        _pressed = _engine.Pointers.PressObject(target, Centre(target));
        if (!ReferenceEquals(_carried, target)) return;
        target.LocalScale = _carryScale * CarryRise;
        var place = NearestTo(Centre(target), Targets(t => t.drop));
        if (place is not null) MoveTo(place.Owner);
    }

    private void Drop(SceneObject place)
    {
        var token = _carried!;
        _carried = null;
        token.LocalScale = _carryScale;
        if (place.GetComponent<FocusTarget>() is { drop: true })
        {
            var at = place.Position;
            token.Position = new Vector3(at.X, at.Y, token.Position.Z);
        }
        _engine.Pointers.ReleaseObject(token, _pressed, Centre(token), click: false);
        Current = token;
        _engine.MarkChanged();
    }

    /// <summary>Lets a carried target go where it was picked up, as a finger lifted where it pressed.</summary>
    private void ReturnCarried()
    {
        var token = _carried!;
        token.Position = _carryHome;
        Drop(token);
    }

    private void Back()
    {
        if (_carried is not null) { ReturnCarried(); return; }
        var back = Targets(t => t.back).FirstOrDefault();
        if (back is null) return;
        _engine.Input.ConsumeBack();
        Tap(back.Owner);
    }

    private void Step(int by)
    {
        if (_carried is null && Current?.GetComponent<FocusTarget>()?.Step is { } step && step(by)) return;
        var stops = Stops();
        // A focus on its way (given by a screen, not yet a stop) counts from its place in the order.
        if (Current?.GetComponent<FocusTarget>() is { } current && !stops.Contains(current)) stops.Add(current);
        var order = ReadingOrder(stops);
        if (order.Count == 0) return;
        int i = order.FindIndex(t => ReferenceEquals(t.Owner, Current));
        for (int k = 1; k <= order.Count; k++)
        {
            var next = order[((i + by * k) % order.Count + order.Count) % order.Count];
            if (ReferenceEquals(next.Owner, Current) || !IsValid(next)) continue;
            MoveTo(next.Owner);
            return;
        }
    }

    private void MoveToward(Vector2 direction)
    {
        var from = Centre(Current!);
        FocusTarget? best = null;
        float bestScore = float.MaxValue;
        foreach (var t in Stops())
        {
            if (ReferenceEquals(t.Owner, Current)) continue;
            var v = Centre(t.Owner) - from;
            float along = Vector2.Dot(v, direction);
            if (along <= 1f) continue;
            float across = MathF.Abs(v.X * direction.Y - v.Y * direction.X);
            // A target straight ahead beats a nearer one far to the side.
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = t; }
        }
        if (best is not null) MoveTo(best.Owner);
    }

    private void MoveTo(SceneObject target)
    {
        _settled = true;
        if (ReferenceEquals(target, Current)) return;
        Current = target;
        target.GetComponent<FocusTarget>()?.RaiseFocused();
        _engine.MarkChanged();
        Moved?.Invoke(target);
    }

    /// <summary>Keeps the focus on something that can be reached: the main target when it has none or lost it.</summary>
    private void KeepValid()
    {
        if (Current is not null && Current.GetComponent<FocusTarget>() is { } t && t.drop == (_carried is not null)
            && (IsValid(t) || Current.ActiveInHierarchy && t.IsAlive && (_engine.Time < _graceUntil || _engine.Tweens.IsTweening(Current))))
        {
            _lastCentre = Centre(Current);
            // Until the child moves it, the focus follows where it would start as the screen's targets come (the main
            // one nearest the centre, the first in reading order, the screen's own before the buttons over it).
            if (_settled) return;
        }
        else if (Current is not null && _settled && Current.IsAlive && Current.ActiveInHierarchy && InView(Centre(Current)))
        {
            // The child's target cannot be taken now (a card turned, a token placed): the focus stays near, on the nearest
            // stop. A target that went away altogether (a level chosen) leaves the focus to start again.
            var near = NearestTo(_lastCentre, Stops());
            Current = near?.Owner;
            if (near is null || !near.start || near.back) _settled = false;
            _engine.MarkChanged();
            return;
        }
        else _settled = false;
        var stops = Stops();
        var order = ReadingOrder(stops);
        var start = stops.Where(s => s.main).OrderBy(s => Vector2.Distance(Centre(s.Owner), ViewCentre)).FirstOrDefault()
            ?? order.FirstOrDefault(s => s.start && !s.back) ?? order.FirstOrDefault();
        if (ReferenceEquals(start?.Owner, Current)) return;
        Current = start?.Owner;
        _engine.MarkChanged();
    }

    private void Scan()
    {
        if (Current is null) { _scanClock = 0; return; }
        bool busy = _carried is null && Busy?.Invoke() == true;
        _busyClock = busy ? _busyClock + _engine.DeltaTime : 0;
        if (busy && _busyClock < MaxBusyWait) { _scanClock = 0; return; }
        _scanClock += _engine.DeltaTime;
        if (_scanClock + 1e-4f < _mode.ScanSeconds) return;
        _scanClock = 0;
        Step(1);
    }

    /// <summary>Seconds until the scan's next step, for a host that waits for it (infinite when it does not scan).</summary>
    public float ScanDue => _mode.Scanning ? Math.Max(0, _mode.ScanSeconds - _scanClock) : float.PositiveInfinity;

    private void FollowWithCarried()
    {
        if (_carried is null || Current is null || ReferenceEquals(Current, _carried)) return;
        var to = Current.Position;
        var at = _carried.Position;
        var goal = new Vector3(to.X, to.Y, at.Z);
        float k = 1 - MathF.Exp(-CarryRate * _engine.DeltaTime);
        _carried.Position = Vector3.Distance(at, goal) < 0.01f ? goal : Vector3.Lerp(at, goal, k);
        if (_carried.Position != goal) _engine.RequestFrames();
        _engine.MarkChanged();
    }

    /// <summary>Where the focus can go now, in reading order: the drop places while carrying, else every target in order.</summary>
    public IReadOnlyList<SceneObject> Reachable() => ReadingOrder(Stops()).Select(t => t.Owner).ToList();

    private List<FocusTarget> Stops() => _carried is not null ? Targets(t => t.drop) : Targets(t => t.inOrder && !t.drop);

    private List<FocusTarget> Targets(Func<FocusTarget, bool> which)
    {
        var list = new List<FocusTarget>();
        foreach (var o in _engine.AllObjects())
            if (o.GetComponent<FocusTarget>() is { } t && which(t) && IsValid(t)) list.Add(t);
        return list;
    }

    private bool IsValid(FocusTarget t)
    {
        var o = t.Owner;
        if (!t.IsAlive || !t.Enabled || !o.ActiveInHierarchy || !t.IsAvailable) return false;
        if (_carried is not null && ReferenceEquals(o, _carried)) return false;
        var c = Centre(o);
        if (!InView(c)) return false;
        return t.drop || Reachable(o);
    }

    /// <summary>Whether a tap on the view at its centre, or towards its corners, would land on it.</summary>
    private bool Reachable(SceneObject o)
    {
        var r = ScreenBounds(o);
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        var points = new List<Vector2> { c };
        foreach (float k in new[] { 0.3f, 0.45f })
        {
            var inset = new Vector2(r.Width * k, r.Height * k);
            points.AddRange([c + inset, c - inset, c + new Vector2(inset.X, -inset.Y), c + new Vector2(-inset.X, inset.Y)]);
        }
        foreach (var p in points)
        {
            if (!InView(p)) continue;
            foreach (var hit in _engine.Pointers.RaycastAll(p))
            {
                if (_carried is not null && hit.Owner.IsInSubtreeOf(_carried)) continue;
                if (hit.Owner.IsInSubtreeOf(o) && hit.Color.A > 0.05f) return true;
                break;
            }
        }
        return false;
    }

    private bool InView(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X <= _engine.ViewWidth && p.Y <= _engine.ViewHeight;

    private Vector2 ViewCentre => new(_engine.ViewWidth / 2f, _engine.ViewHeight / 2f);

    private Vector2 Centre(SceneObject o)
    {
        var r = ScreenBounds(o);
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    private FocusTarget? NearestTo(Vector2 point, List<FocusTarget> targets) =>
        targets.OrderBy(t => Vector2.Distance(Centre(t.Owner), point)).FirstOrDefault();

    /// <summary>Rows from the top of the view, each from the left; a target joins a row when its centre is within a third of its height of the row's.</summary>
    internal List<FocusTarget> ReadingOrder(List<FocusTarget> targets)
    {
        var byHeight = targets.Select(t => (Target: t, Bounds: ScreenBounds(t.Owner))).OrderByDescending(t => t.Bounds.Y + t.Bounds.Height / 2).ToList();
        var rows = new List<List<(FocusTarget Target, ScreenRect Bounds)>>();
        foreach (var item in byHeight)
        {
            float y = item.Bounds.Y + item.Bounds.Height / 2;
            var row = rows.Count > 0 ? rows[^1] : null;
            if (row is not null && MathF.Abs(row[0].Bounds.Y + row[0].Bounds.Height / 2 - y) <= Math.Max(8f, item.Bounds.Height / 3)) row.Add(item);
            else rows.Add([item]);
        }
        return rows.SelectMany(r => r.OrderBy(i => i.Bounds.X)).Select(i => i.Target).ToList();
    }

    /// <summary>
    /// The screen rectangle (pixels, bottom-left origin) that an object shows: its own rectangle, or, for an object
    /// without a size, that of its active visible parts.
    /// </summary>
    public ScreenRect ScreenBounds(SceneObject o)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        void Add(SceneObject part)
        {
            var (bl, br, tr, tl) = DrawListBuilder.Corners(part, _engine.Camera);
            foreach (var p in new[] { bl, br, tr, tl })
            {
                minX = MathF.Min(minX, p.X); minY = MathF.Min(minY, p.Y);
                maxX = MathF.Max(maxX, p.X); maxY = MathF.Max(maxY, p.Y);
            }
        }
        if (o.Size.X > 0 && o.Size.Y > 0) Add(o);
        else
            foreach (var part in o.SelfAndDescendants())
                if (part.ActiveInHierarchy && part.Size.X > 0 && part.Size.Y > 0 && part.GetComponent<Graphic>() is { Color.A: > 0 }) Add(part);
        if (minX > maxX)
        {
            var p = _engine.Camera.WorldToScreen(o.Position);
            return new ScreenRect(p.X, p.Y, 0, 0);
        }
        return new ScreenRect(minX, minY, maxX - minX, maxY - minY);
    }
}

/// <summary>A rectangle on the screen in pixels, from its bottom-left corner, y up.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height);
