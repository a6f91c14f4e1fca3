using Coquelicot.Platform;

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

    readonly List<InputEvent> pending = new();
    readonly Dictionary<ulong, int> touchIds = new();
    int width = 1, height = 1;
    bool leftHeld, rightHeld, fingerDown, mirrorDown;
    float pointerX, pointerY;
    WheelPinch? wheel;

    sealed class WheelPinch
    {
        public float CenterX, CenterY, Spread, Target;
        public int StepsLeft;
        public bool Started;
    }

    public void SetViewSize(int widthPx, int heightPx)
    {
        width = Math.Max(1, widthPx);
        height = Math.Max(1, heightPx);
    }

    /// <summary>True while the translator is in the middle of a gesture of its own.</summary>
    public bool Busy => wheel != null;

    public void MouseDown(bool right, float x, float y, bool ctrl)
    {
        Pointer(x, y);
        if (right) rightHeld = true; else leftHeld = true;
        if (!fingerDown)
        {
            EndWheel();
            fingerDown = true;
            Emit(InputKind.FingerDown, MouseFinger, pointerX, pointerY);
        }
        if (!mirrorDown && (right || ctrl))
        {
            mirrorDown = true;
            var (mx, my) = Mirror(pointerX, pointerY);
            Emit(InputKind.FingerDown, MirrorFinger, mx, my);
        }
    }

    public void MouseMove(float x, float y)
    {
        Pointer(x, y);
        if (fingerDown) Emit(InputKind.FingerMove, MouseFinger, pointerX, pointerY);
        if (mirrorDown)
        {
            var (mx, my) = Mirror(pointerX, pointerY);
            Emit(InputKind.FingerMove, MirrorFinger, mx, my);
        }
    }

    public void MouseUp(bool right, float x, float y)
    {
        Pointer(x, y);
        if (right) rightHeld = false; else leftHeld = false;
        bool anyHeld = leftHeld || rightHeld;
        // The mirror lasts while the right button is held, or with the left press it came with.
        if (mirrorDown && (!anyHeld || right))
        {
            mirrorDown = false;
            var (mx, my) = Mirror(pointerX, pointerY);
            Emit(InputKind.FingerUp, MirrorFinger, mx, my);
        }
        if (fingerDown && !anyHeld)
        {
            fingerDown = false;
            Emit(InputKind.FingerUp, MouseFinger, pointerX, pointerY);
        }
    }

    /// <summary>A wheel turn: positive spreads the pinch (zoom in), negative closes it.</summary>
    public void Wheel(float notches, float x, float y)
    {
        if (fingerDown || notches == 0) return;
        if (wheel == null)
        {
            Pointer(x, y);
            float spread = height * 0.1f;
            wheel = new WheelPinch { CenterX = pointerX, CenterY = pointerY, Spread = spread, Target = spread };
        }
        float start = height * 0.1f;
        wheel.Target = Math.Max(10f, wheel.Target + notches * WheelZoomPerNotch * start);
        wheel.StepsLeft = WheelSteps;
    }

    /// <summary>A touch-screen finger; x and y are normalised (0 to 1, y down), as SDL gives them.</summary>
    public void Touch(InputKind kind, ulong fingerId, float nx, float ny)
    {
        int id;
        if (kind == InputKind.FingerDown)
        {
            if (touchIds.ContainsKey(fingerId)) return;
            id = FirstTouchFinger;
            while (touchIds.ContainsValue(id)) id++;
            touchIds[fingerId] = id;
        }
        else if (!touchIds.TryGetValue(fingerId, out id)) return;
        if (kind == InputKind.FingerUp) touchIds.Remove(fingerId);
        Emit(kind, id, nx * width, (1 - ny) * height);
    }

    public void Back() => pending.Add(new InputEvent(InputKind.Back));

    /// <summary>The focus went away: lift every finger so nothing stays pressed.</summary>
    public void ReleaseAll()
    {
        if (mirrorDown) Emit(InputKind.FingerUp, MirrorFinger, Mirror(pointerX, pointerY).X, Mirror(pointerX, pointerY).Y);
        if (fingerDown) Emit(InputKind.FingerUp, MouseFinger, pointerX, pointerY);
        leftHeld = rightHeld = fingerDown = mirrorDown = false;
        EndWheel();
        foreach (int id in touchIds.Values) Emit(InputKind.FingerUp, id, 0, 0);
        touchIds.Clear();
    }

    /// <summary>The events of this frame, with the next step of a wheel pinch.</summary>
    public List<InputEvent> TakeFrame()
    {
        StepWheel();
        var events = new List<InputEvent>(pending);
        pending.Clear();
        return events;
    }

    void StepWheel()
    {
        if (wheel == null) return;
        if (!wheel.Started)
        {
            wheel.Started = true;
            EmitWheel(InputKind.FingerDown);
        }
        else if (wheel.StepsLeft > 0)
        {
            wheel.Spread += (wheel.Target - wheel.Spread) / wheel.StepsLeft;
            wheel.StepsLeft--;
            EmitWheel(InputKind.FingerMove);
        }
        else EndWheel();
    }

    void EndWheel()
    {
        if (wheel is { Started: true }) EmitWheel(InputKind.FingerUp);
        wheel = null;
    }

    void EmitWheel(InputKind kind)
    {
        Emit(kind, WheelFingerA, wheel!.CenterX - wheel.Spread, wheel.CenterY);
        Emit(kind, WheelFingerB, wheel.CenterX + wheel.Spread, wheel.CenterY);
    }

    void Pointer(float x, float yDown)
    {
        pointerX = x;
        pointerY = height - yDown;
    }

    (float X, float Y) Mirror(float x, float y) => (width - x, height - y);

    void Emit(InputKind kind, int finger, float x, float y) => pending.Add(new InputEvent(kind, finger, x, y));
}
