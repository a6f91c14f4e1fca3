using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Timing;

/// <summary>Calls of a component's own method by name after a delay. They fire on inactive objects too
/// and die with the component.</summary>
public sealed class DelayedCalls
{
    private sealed record Pending(Component Target, string Method, float DueTime, long DueFrame);

    private readonly Engine _engine;
    private readonly List<Pending> _pending = new();

    internal DelayedCalls(Engine engine) => _engine = engine;

    public int Count => _pending.Count;

    internal void Schedule(Component target, string method, float delay) =>
        _pending.Add(new Pending(target, method, _engine.Time + Math.Max(0, delay), _engine.FrameCount + 1));

    internal void Cancel(Component target, string method) =>
        _pending.RemoveAll(p => ReferenceEquals(p.Target, target) && p.Method == method);

    internal void CancelAll(Component target) => _pending.RemoveAll(p => ReferenceEquals(p.Target, target));

    internal bool IsPending(Component target, string method) =>
        _pending.Exists(p => ReferenceEquals(p.Target, target) && p.Method == method);

    /// <summary>The game time at which the next call is due; infinity when none is pending.</summary>
    internal float NextDue()
    {
        float due = float.PositiveInfinity;
        foreach (var p in _pending) due = Math.Min(due, p.DueTime);
        return due;
    }

    internal void Run()
    {
        if (_pending.Count == 0) return;
        var due = _pending.FindAll(p => _engine.FrameCount >= p.DueFrame && _engine.Time >= p.DueTime);
        foreach (var p in due)
        {
            if (!_pending.Remove(p)) continue; // cancelled by an earlier call of this frame
            if (!p.Target.IsAlive) continue;
            try { MessageDispatch.SendTo(p.Target, p.Method, false, null); }
            catch (Exception e) { Log.Exception($"{p.Target}: {p.Method}", e); }
        }
    }
}
