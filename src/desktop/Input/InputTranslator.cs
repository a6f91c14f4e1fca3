
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Input;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Desktop.Input;

/// <summary>
/// Turns window input into the engine's finger events (pixels, origin bottom-left, y up).
/// The left mouse button is finger 0; the right button, or Ctrl with the left one, adds a
/// second finger mirrored through the window centre (a pinch around the centre); a mouse wheel
/// notch plays a short pinch around the pointer over a few frames; touch-screen fingers get
/// their own ids from <see cref="FirstTouchFinger"/> on.
/// Positions given to it are window pixels with y down, as SDL reports them once scaled.
/// </summary>
public sealed class InputTranslator
{
    public const int MouseFinger = 0;
    public const int MirrorFinger = 1;
    public const int WheelFingerA = 2;
    public const int WheelFingerB = 3;
    public const int FirstTouchFinger = 10;

    /// <summary>Frames a wheel pinch takes to move its fingers.</summary>
    public const int WheelSteps = 6;
    /// <summary>Change of the wheel pinch's spread per notch, as a fraction of the start spread.</summary>
    public const float WheelZoomPerNotch = 0.15f;

    private readonly List<InputEvent> _pending = new();
    private readonly Dictionary<ulong, int> _touchIds = new();
    private int _width = 1, _height = 1;
    private bool _leftHeld, _rightHeld, _fingerDown, _mirrorDown;
    private float _pointerX, _pointerY;
    private WheelPinch? _wheel;

    sealed class WheelPinch
    {
        public float CenterX, CenterY, Spread, Target;
        public int StepsLeft;
        public bool Started;
    }

    public void SetViewSize(int widthPx, int heightPx)
    {
        _width = Math.Max(1, widthPx);
        _height = Math.Max(1, heightPx);
    }

    /// <summary>True while the translator is in the middle of a gesture of its own.</summary>
    public bool Busy => _wheel != null;

    public void MouseDown(bool right, float x, float y, bool ctrl)
    {
        Pointer(x, y);
        if (right) _rightHeld = true; else _leftHeld = true;
        if (!_fingerDown)
        {
            EndWheel();
            _fingerDown = true;
            Emit(InputKind.FingerDown, MouseFinger, _pointerX, _pointerY);
        }
        if (!_mirrorDown && (right || ctrl))
        {
            _mirrorDown = true;
            var (mx, my) = Mirror(_pointerX, _pointerY);
            Emit(InputKind.FingerDown, MirrorFinger, mx, my);
        }
    }

    public void MouseMove(float x, float y)
    {
        Pointer(x, y);
        if (_fingerDown) Emit(InputKind.FingerMove, MouseFinger, _pointerX, _pointerY);
        if (_mirrorDown)
        {
            var (mx, my) = Mirror(_pointerX, _pointerY);
            Emit(InputKind.FingerMove, MirrorFinger, mx, my);
        }
    }

    public void MouseUp(bool right, float x, float y)
    {
        Pointer(x, y);
        if (right) _rightHeld = false; else _leftHeld = false;
        bool anyHeld = _leftHeld || _rightHeld;
        // The mirror lasts while the right button is held, or with the left press it came with.
        if (_mirrorDown && (!anyHeld || right))
        {
            _mirrorDown = false;
            var (mx, my) = Mirror(_pointerX, _pointerY);
            Emit(InputKind.FingerUp, MirrorFinger, mx, my);
        }
        if (_fingerDown && !anyHeld)
        {
            _fingerDown = false;
            Emit(InputKind.FingerUp, MouseFinger, _pointerX, _pointerY);
        }
    }

    /// <summary>A wheel turn: positive spreads the pinch (zoom in), negative closes it.</summary>
    public void Wheel(float notches, float x, float y)
    {
        if (_fingerDown || notches == 0) return;
        if (_wheel == null)
        {
            Pointer(x, y);
            float spread = _height * 0.1f;
            _wheel = new WheelPinch { CenterX = _pointerX, CenterY = _pointerY, Spread = spread, Target = spread };
        }
        float start = _height * 0.1f;
        _wheel.Target = Math.Max(10f, _wheel.Target + notches * WheelZoomPerNotch * start);
        _wheel.StepsLeft = WheelSteps;
    }

    /// <summary>A touch-screen finger; x and y are normalised (0 to 1, y down), as SDL gives them.</summary>
    public void Touch(InputKind kind, ulong fingerId, float nx, float ny)
    {
        int id;
        if (kind == InputKind.FingerDown)
        {
            if (_touchIds.ContainsKey(fingerId)) return;
            id = FirstTouchFinger;
            while (_touchIds.ContainsValue(id)) id++;
            _touchIds[fingerId] = id;
        }
        else if (!_touchIds.TryGetValue(fingerId, out id)) return;
        if (kind == InputKind.FingerUp) _touchIds.Remove(fingerId);
        Emit(kind, id, nx * _width, (1 - ny) * _height);
    }

    public void Back() => _pending.Add(new InputEvent(InputKind.Back));

    /// <summary>An action of a key or a gamepad button.</summary>
    public void Action(InputAction action)
    {
        if (action != InputAction.None) _pending.Add(InputEvent.Of(action));
    }

    /// <summary>The focus went away: lift every finger so nothing stays pressed.</summary>
    public void ReleaseAll()
    {
        if (_mirrorDown) Emit(InputKind.FingerUp, MirrorFinger, Mirror(_pointerX, _pointerY).X, Mirror(_pointerX, _pointerY).Y);
        if (_fingerDown) Emit(InputKind.FingerUp, MouseFinger, _pointerX, _pointerY);
        _leftHeld = _rightHeld = _fingerDown = _mirrorDown = false;
        EndWheel();
        foreach (int id in _touchIds.Values) Emit(InputKind.FingerUp, id, 0, 0);
        _touchIds.Clear();
    }

    /// <summary>The events of this frame, with the next step of a wheel pinch.</summary>
    public IReadOnlyList<InputEvent> TakeFrame()
    {
        StepWheel();
        if (_pending.Count == 0) return NoEvents;
        var events = new List<InputEvent>(_pending);
        _pending.Clear();
        return events;
    }

    // The events of a frame without any; never changed.
    private static readonly InputEvent[] NoEvents = [];

    void StepWheel()
    {
        if (_wheel == null) return;
        if (!_wheel.Started)
        {
            _wheel.Started = true;
            EmitWheel(InputKind.FingerDown);
        }
        else if (_wheel.StepsLeft > 0)
        {
            _wheel.Spread += (_wheel.Target - _wheel.Spread) / _wheel.StepsLeft;
            _wheel.StepsLeft--;
            EmitWheel(InputKind.FingerMove);
        }
        else EndWheel();
    }

    void EndWheel()
    {
        if (_wheel is { Started: true }) EmitWheel(InputKind.FingerUp);
        _wheel = null;
    }

    void EmitWheel(InputKind kind)
    {
        Emit(kind, WheelFingerA, _wheel!.CenterX - _wheel.Spread, _wheel.CenterY);
        Emit(kind, WheelFingerB, _wheel.CenterX + _wheel.Spread, _wheel.CenterY);
    }

    void Pointer(float x, float yDown)
    {
        _pointerX = x;
        _pointerY = _height - yDown;
    }

    (float X, float Y) Mirror(float x, float y) => (_width - x, _height - y);

    void Emit(InputKind kind, int finger, float x, float y) => _pending.Add(new InputEvent(kind, finger, x, y));
}
