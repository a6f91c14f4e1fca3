using System.Numerics;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>One finger on the screen during this frame.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>The fingers touching the screen, the pointer's position and the back action, per frame.</summary>
public sealed class InputState
{
    private readonly List<InputEvent> _queue = new();
    private readonly Dictionary<int, (Vector2 Position, Vector2 FrameStart, bool Began)> _fingers = new();
    private readonly List<Touch> _touches = new();

    /// <summary>Touches of this frame, including fingers lifted during it.</summary>
    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>The number of fingers down at the end of the events of this frame.</summary>
    public int TouchCount => _fingers.Count;

    public Vector2 PointerPosition { get; private set; }
    public bool BackPressed { get; private set; }

    private readonly List<InputAction> _actions = new();

    /// <summary>The actions of keys, gamepad buttons and switches in this frame, in order (back included).</summary>
    public IReadOnlyList<InputAction> Actions => _actions;

    /// <summary>Zoom steps asked for in this frame: one per zoom-in action, minus one per zoom-out.</summary>
    public int ZoomSteps => _actions.Count(a => a == InputAction.ZoomIn) - _actions.Count(a => a == InputAction.ZoomOut);

    /// <summary>A finger went down in this frame.</summary>
    public bool Touched { get; private set; }

    /// <summary>The back action was taken by the focus (it selected a back target): the screens do not see it.</summary>
    internal void ConsumeBack() => BackPressed = false;

    /// <summary>No event waits for a frame and no finger is down.</summary>
    internal bool IsIdle => _queue.Count == 0 && _fingers.Count == 0;

    internal void Enqueue(InputEvent e) => _queue.Add(e);

    internal void BeginFrame()
    {
        BackPressed = false;
        Touched = false;
        _actions.Clear();
        _touches.Clear();
    }

    internal List<InputEvent> TakeEvents()
    {
        var events = new List<InputEvent>(_queue);
        _queue.Clear();
        var ended = new List<Touch>();
        foreach (var e in events)
        {
            var p = new Vector2(e.X, e.Y);
            switch (e.Kind)
            {
                case InputKind.Back: BackPressed = true; _actions.Add(InputAction.Back); break;
                case InputKind.Action: _actions.Add(e.Action); break;
                case InputKind.FingerDown:
                    Touched = true;
                    _fingers[e.FingerId] = (p, p, true);
                    PointerPosition = p;
                    break;
                case InputKind.FingerMove:
                    if (_fingers.TryGetValue(e.FingerId, out var f)) _fingers[e.FingerId] = (p, f.FrameStart, f.Began);
                    PointerPosition = p;
                    break;
                case InputKind.FingerUp:
                    if (_fingers.Remove(e.FingerId, out var g)) ended.Add(new Touch(e.FingerId, p, p - g.FrameStart, TouchPhase.Ended));
                    PointerPosition = p;
                    break;
            }
        }
        foreach (var (id, f) in _fingers.ToArray())
        {
            var delta = f.Position - f.FrameStart;
            var phase = f.Began ? TouchPhase.Began : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            _touches.Add(new Touch(id, f.Position, delta, phase));
            _fingers[id] = (f.Position, f.Position, false);
        }
        _touches.AddRange(ended);
        return events;
    }
}
