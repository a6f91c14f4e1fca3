using System.Collections;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Timing;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Scene;

/// <summary>
/// Behaviour attached to a scene object. The engine calls, in this order:
/// <see cref="OnCreated"/> once, as soon as the component is on an active object (at once when added, when its
/// screen is built, or when its object becomes active);
/// <see cref="OnFirstFrame"/> once, before its first update: in the same frame when its screen was loaded at the start
/// of that frame, else at the start of the next frame;
/// <see cref="OnUpdate"/> every frame while the object is active and the component enabled, from the frame of its
/// first-frame call on;
/// <see cref="OnDestroyed"/> when the component or its object is destroyed (at the end of the frame, or at the start
/// of a frame for the screens that a single-mode load replaces);
/// <see cref="OnApplicationPause"/> when the application is paused or resumed.
/// A frame (<see cref="Engine.Frame"/>) runs: the screen loads and unloads asked for before it, first-frame calls,
/// input events, updates, timed routines, delayed calls, tweens, end-of-frame routines, destruction.
/// So a screen loaded in single mode in place of another, asked for in frame N, goes in frame N + 1: every component
/// of the old screen gets <see cref="OnDestroyed"/>, then every component of the new one <see cref="OnCreated"/>
/// (tree order), then <see cref="OnFirstFrame"/>, input, and the first <see cref="OnUpdate"/>.
/// Updates run in the order in which the components were created: a screen's in tree order (parents before children,
/// siblings in order, an object's components in the order they were added), the screens in the order they were built,
/// and components added during play after them.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _owner;
    private bool _enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Owner => _owner ?? throw new InvalidOperationException("Component is not attached.");

    public Engine Engine => Owner.Engine;

    public string Name => Owner.Name;

    public override bool IsAlive => !IsDestroyed && _owner is not null && _owner.IsAlive;

    internal bool IsDestroyed { get; private set; }
    internal bool IsCreated { get; private set; }
    internal bool IsStarted { get; set; }

    public bool Enabled
    {
        get => _enabled;
        set { if (_enabled == value) return; _enabled = value; Engine.MarkChanged(); }
    }

    /// <summary>True when the component's object is active in the hierarchy and the component enabled.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAlive && Owner.ActiveInHierarchy;

    protected virtual void OnCreated() { }
    protected virtual void OnFirstFrame() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnDestroyed() { }
    protected virtual void OnApplicationPause(bool paused) { }

    /// <summary>Game time in seconds and the current frame's length.</summary>
    protected float Time => Engine.Time;
    protected float DeltaTime => Engine.DeltaTime;

    /// <summary>
    /// Keeps frames coming. A still game sleeps until input or its next timed wait; a component that moves
    /// something in its per-frame update (an animation, a glide, particles, a sound it waits for) calls this
    /// when it starts and in every update in which it is still moving.
    /// </summary>
    protected void RequestFrames() => Engine.RequestFrames();

    internal void Attach(SceneObject owner)
    {
        if (_owner is not null) throw new InvalidOperationException("Component is already attached.");
        _owner = owner;
    }

    internal void EnsureCreated()
    {
        if (IsCreated || IsDestroyed) return;
        IsCreated = true;
        Engine.Lifecycle.QueueFirstFrame(this);
        try { OnCreated(); }
        catch (Exception e) { Log.Exception($"{this}", e); }
    }

    internal void RunFirstFrame() { IsStarted = true; OnFirstFrame(); }
    internal void RunUpdate() => OnUpdate();
    internal void RunPause(bool paused) => OnApplicationPause(paused);

    /// <summary>Removes this component at the end of the frame.</summary>
    public void Destroy() => Engine.QueueDestroy(this);

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        Engine.Routines.StopAll(this);
        Engine.DelayedCalls.CancelAll(this);
        if (IsCreated)
        {
            try { OnDestroyed(); }
            catch (Exception e) { Log.Exception($"{this}", e); }
        }
        IsDestroyed = true;
        _owner?.RemoveComponent(this);
        Engine.MarkChanged();
    }

    // ---- timed routines

    /// <summary>Runs a routine at once up to its first wait. It stops with this object.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) { if (routine is not null) Engine.Routines.Stop(routine); }

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    // ---- delayed calls by name

    /// <summary>Calls this component's method <paramref name="method"/> after a delay of game time (0: next frame).</summary>
    public void CallLater(string method, float delaySeconds) => Engine.DelayedCalls.Schedule(this, method, delaySeconds);

    /// <summary>Cancels every pending delayed call of this name on this component.</summary>
    public void CancelCalls(string method) => Engine.DelayedCalls.Cancel(this, method);

    /// <summary>Cancels every pending delayed call on this component.</summary>
    public void CancelCalls() => Engine.DelayedCalls.CancelAll(this);

    public bool IsCallPending(string method) => Engine.DelayedCalls.IsPending(this, method);

    public override string ToString() => $"{(_owner is null ? "?" : _owner.Name)} ({GetType().Name})";
}
