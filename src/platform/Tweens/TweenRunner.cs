using System.Numerics;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Tweens;

/// <summary>Starts and steps tweens; one per call, all stepped once a frame after the routines.</summary>
public sealed class TweenRunner
{
    private readonly Engine _engine;
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _stepping = new();

    internal TweenRunner(Engine engine) => _engine = engine;

    public int Count => _tweens.Count;

    public Tween MoveLocal(SceneObject o, Vector3 to, float duration) => Add(new Tween(o, TweenKind.MoveLocal, to, duration));
    public Tween MoveWorld(SceneObject o, Vector3 to, float duration) => Add(new Tween(o, TweenKind.MoveWorld, to, duration));
    public Tween MoveLocalY(SceneObject o, float y, float duration) => Add(new Tween(o, TweenKind.MoveLocalY, new Vector3(0, y, 0), duration));
    /// <summary>Turns to local Euler angles in degrees, each angle interpolated from its current value.</summary>
    public Tween RotateLocal(SceneObject o, Vector3 euler, float duration) => Add(new Tween(o, TweenKind.RotateLocal, euler, duration));
    public Tween Scale(SceneObject o, Vector3 to, float duration) => Add(new Tween(o, TweenKind.Scale, to, duration));
    /// <summary>Fades the alpha of the object's image or label.</summary>
    public Tween Alpha(SceneObject o, float to, float duration) => Add(new Tween(o, TweenKind.Alpha, new Vector3(to, 0, 0), duration));

    /// <summary>Runs a number from <paramref name="from"/> to <paramref name="to"/>, owned by an object.</summary>
    public Tween Value(SceneObject owner, float from, float to, float duration, Action<float> update)
    {
        var t = new Tween(owner, TweenKind.Value, new Vector3(to, 0, 0), duration) { ValueFrom = from, ValueUpdate = update };
        return Add(t);
    }

    /// <summary>Stops every tween of the object, without callbacks.</summary>
    public void Cancel(SceneObject o)
    {
        foreach (var t in _tweens) if (ReferenceEquals(t.Target, o)) t.Cancel();
    }

    public bool IsTweening(SceneObject o) => _tweens.Exists(t => ReferenceEquals(t.Target, o) && !t.IsDone);

    // A tween made during a frame takes its first step, of no time, in that frame.
    private Tween Add(Tween t)
    {
        t.CreatedFrame = _engine.FrameCount;
        _tweens.Add(t);
        return t;
    }

    internal void Update(float dt)
    {
        if (_tweens.Count == 0) return;
        // A tween may start others as it steps: the frame steps those that were there when it began.
        _stepping.Clear();
        _stepping.AddRange(_tweens);
        foreach (var t in _stepping)
        {
            try { t.Step(t.CreatedFrame == _engine.FrameCount ? 0 : dt); }
            catch (Exception e) { Log.Exception($"Tween of {t.Target.Name} failed", e); t.Cancel(); }
        }
        _stepping.Clear();
        _tweens.RemoveAll(t => t.IsDone);
    }

    internal void Prune() => _tweens.RemoveAll(t => t.IsDone || !t.Target.IsAlive);
}
