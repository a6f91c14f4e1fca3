/*
 * Holds one animation's state and moves it forward each time the runner calls Step. Setup methods
 * return the tween itself so that calls can be chained. Once the delay has passed, Step records
 * the start value, then on each call writes an eased blend of start and goal to the target. IsDone
 * is the shared end signal: finishing, cancelling or a dead target sets it, and the runner drops
 * the tween after its pass.
 */
using System.Numerics;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Tweens;

public enum TweenKind { MoveLocal, MoveWorld, MoveLocalY, RotateLocal, Scale, Alpha, Value }

/// <summary>
/// A property of an object animated over a duration, after a delay, with an easing curve. It runs while its object
/// is inactive and ends, without callbacks, when its object is destroyed or it is cancelled.
/// </summary>
public sealed class Tween
{
    private Vector3 _from3;
    private float _from1;

    internal Tween(SceneObject target, TweenKind kind, Vector3 to, float duration)
    {
        Target = target;
        Kind = kind;
        To = to;
        Duration = Math.Max(0, duration);
    }

    public SceneObject Target { get; }
    public TweenKind Kind { get; }
    /// <summary>
    /// Scalar kinds use one component: X for Alpha and Value, Y for MoveLocalY.
    /// </summary>
    public Vector3 To { get; }
    public float Duration { get; }
    public float DelaySeconds { get; private set; }
    public Ease EaseCurve { get; private set; } = Ease.Linear;
    public bool IsStarted { get; private set; }
    public bool IsDone { get; private set; }

    internal float Elapsed;
    internal long CreatedFrame;
    internal float ValueFrom;
    internal Action<float>? ValueUpdate;
    private Action? _onStart;
    private Action? _onComplete;

    public Tween Delay(float seconds) { DelaySeconds = Math.Max(0, seconds); return this; }
    public Tween SetEase(Ease ease) { EaseCurve = ease; return this; }
    public Tween OnStart(Action action) { _onStart += action; return this; }
    public Tween OnComplete(Action action) { _onComplete += action; return this; }

    public void Cancel() => IsDone = true;

    /// <summary>Advances by <paramref name="dt"/>; false once finished.</summary>
    internal bool Step(float dt)
    {
        if (IsDone) return false;
        if (!Target.IsAlive) { IsDone = true; return false; }
        Elapsed += dt;
        // Time past the delay counts towards the animation: with delay 1, duration 2 and Elapsed
        // 1.5, progress is 0.25.
        if (Elapsed < DelaySeconds) return true;
        if (!IsStarted)
        {
            IsStarted = true;
            CaptureStart();
            _onStart?.Invoke();
            // The start callback may cancel the tween or destroy its target, so nothing is written
            // after that.
            if (IsDone || !Target.IsAlive) return false;
        }
        float t = Duration <= 0 ? 1 : Math.Min(1, (Elapsed - DelaySeconds) / Duration);
        Apply(Easing.Evaluate(EaseCurve, t));
        if (t < 1) return true;
        // Set before the callback, so that code run there already sees this tween as finished.
        IsDone = true;
        _onComplete?.Invoke();
        return false;
    }

    /// <summary>
    /// Runs after the delay, so changes made to the target while waiting are included in the start
    /// value.
    /// </summary>
    private void CaptureStart()
    {
        switch (Kind)
        {
            case TweenKind.MoveLocal: case TweenKind.MoveLocalY: _from3 = Target.LocalPosition; break;
            case TweenKind.MoveWorld: _from3 = Target.Position; break;
            case TweenKind.RotateLocal: _from3 = Target.LocalEulerAngles; break;
            case TweenKind.Scale: _from3 = Target.LocalScale; break;
            case TweenKind.Alpha: _from1 = Target.GetComponent<Graphic>()?.Alpha ?? 1f; break;
            case TweenKind.Value: _from1 = ValueFrom; break;
        }
    }

    /// <summary>
    /// With the back curves k leaves 0..1, and the unclamped blends carry the value past its ends.
    /// </summary>
    private void Apply(float k)
    {
        switch (Kind)
        {
            case TweenKind.MoveLocal: Target.LocalPosition = Vector3.Lerp(_from3, To, k); break;
            // Rereads X and Z at each step, leaving them free for other code to move.
            case TweenKind.MoveLocalY: Target.LocalPosition = Target.LocalPosition with { Y = _from3.Y + (To.Y - _from3.Y) * k }; break;
            case TweenKind.MoveWorld: Target.Position = Vector3.Lerp(_from3, To, k); break;
            // Angles blend as plain numbers: 350 to 10 turns back through 340 degrees, not forward
            // through 20.
            case TweenKind.RotateLocal: Target.LocalEulerAngles = _from3 + (To - _from3) * k; break;
            case TweenKind.Scale: Target.LocalScale = Vector3.Lerp(_from3, To, k); break;
            case TweenKind.Alpha:
                float a = _from1 + (To.X - _from1) * k;
                foreach (var g in Target.GetComponents<Graphic>()) g.Alpha = a;
                break;
            case TweenKind.Value: ValueUpdate?.Invoke(_from1 + (To.X - _from1) * k); break;
        }
    }
}
