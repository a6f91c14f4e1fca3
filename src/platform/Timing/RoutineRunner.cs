/*
 * Runs enumerator-based routines by advancing each one until it yields a wait, then leaving it in
 * a shared list until that wait is over. Start takes the first step at once; later steps come from
 * RunTimed and RunEndOfFrame, which both filter through RunWhere and advance through Step. A
 * routine leaves the list when its body ends, throws or is stopped, or when a step finds its owner
 * dead or inactive.
 */
using System.Collections;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Timing;

/// <summary>Steps every timed routine against the engine's game time.</summary>
public sealed class RoutineRunner
{
    private readonly Engine _engine;
    private readonly List<Routine> _routines = new();

    internal RoutineRunner(Engine engine) => _engine = engine;

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        // The body never runs here, and a routine that awaits the returned one sees it as
        // finished.
        if (!owner.IsAlive || !owner.Owner.ActiveInHierarchy)
        {
            routine.IsRunning = false;
            return routine;
        }
        // Listed before its first step, so a Stop or StopAll made by the body itself finds it.
        _routines.Add(routine);
        Step(routine);
        return routine;
    }

    internal void Stop(Routine routine)
    {
        routine.IsRunning = false;
        _routines.Remove(routine);
    }

    internal void StopAll(Component owner)
    {
        // Walks backwards so that RemoveAt shifts only entries already visited.
        for (int i = _routines.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_routines[i].Owner, owner)) continue;
            _routines[i].IsRunning = false;
            _routines.RemoveAt(i);
        }
    }

    /// <summary>Resumes the routines whose wait is over (not those waiting for the end of the frame).</summary>
    internal void RunTimed() => RunWhere(r => !r.AtEndOfFrame && IsDue(r));

    internal void RunEndOfFrame() => RunWhere(r => r.AtEndOfFrame);

    /// <summary>The game time at which the next routine resumes (a past one for a routine waiting a frame or
    /// the end of one); infinity when every routine waits for another routine still running, or none runs.</summary>
    internal float NextDue()
    {
        float due = float.PositiveInfinity;
        foreach (var r in _routines)
        {
            if (!r.IsRunning) continue;
            if (r.AtEndOfFrame) return float.NegativeInfinity;
            if (r.Awaited is { } other)
            {
                // The awaited routine has ended, so the waiter can resume on the next timed pass.
                if (!other.IsRunning) return float.NegativeInfinity;
                continue;
            }
            due = Math.Min(due, r.ResumeTime);
        }
        return due;
    }

    private void RunWhere(Func<Routine, bool> due)
    {
        // Iterates over a copy because steps can start or stop routines. Those started during the
        // pass wait for a later one, and those stopped are skipped by the IsRunning check. Each
        // condition is tested just before its step, so a waiter listed after the routine it awaits
        // can resume in the same pass.
        foreach (var r in _routines.ToArray())
        {
            if (!r.IsRunning || !due(r)) continue;
            Step(r);
        }
    }

    private bool IsDue(Routine r)
    {
        if (r.Awaited is not null) return !r.Awaited.IsRunning;
        return _engine.FrameCount >= r.ResumeFrame && _engine.Time >= r.ResumeTime;
    }

    private void Step(Routine r)
    {
        // Clears the previous wait; otherwise the routine would still match it after yielding a
        // different kind.
        r.AtEndOfFrame = false;
        r.Awaited = null;
        while (r.IsRunning)
        {
            if (!r.Owner.IsAlive || !r.Owner.Owner.ActiveInHierarchy) { Stop(r); return; }
            var top = r.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception($"Routine of {r.Owner} failed", e);
                Stop(r);
                return;
            }
            if (!more)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { Stop(r); return; }
                // The finished nested enumerator hands control back to its parent within the same
                // frame.
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r.ResumeFrame = _engine.FrameCount + 1;
                    r.ResumeTime = 0;
                    return;
                case WaitSeconds w:
                    // Both limits must pass: at frame 100 and time 10, a wait of 0.5 resumes no
                    // earlier than frame 101 and time 10.5.
                    r.ResumeFrame = _engine.FrameCount + 1;
                    r.ResumeTime = _engine.Time + w.Seconds;
                    return;
                case WaitEndOfFrame:
                    r.AtEndOfFrame = true;
                    return;
                case Routine other:
                    r.Awaited = other;
                    return;
                case IEnumerator nested:
                    // The loop goes on, so the nested body starts immediately.
                    r.Stack.Push(nested);
                    continue;
                default:
                    r.ResumeFrame = _engine.FrameCount + 1;
                    return;
            }
        }
    }
}
