using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Layouts;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Scene;

/// <summary>Keeps the created components and runs their first-frame, update and pause calls.</summary>
internal sealed class Lifecycle
{
    private readonly List<Component> _pendingFirstFrame = new();
    private readonly List<Component> _updating = new();

    public int UpdatingCount => _updating.Count;

    /// <summary>A component on an active object waits for its first frame.</summary>
    public bool HasFirstFramesDue => _pendingFirstFrame.Exists(c => c.IsActiveAndEnabled);

    public void QueueFirstFrame(Component c)
    {
        _pendingFirstFrame.Add(c);
        if (ComponentRegistry.Of(c.GetType()).Updates) _updating.Add(c);
    }

    public void RunFirstFrames()
    {
        if (_pendingFirstFrame.Count == 0) return;
        var batch = _pendingFirstFrame.ToArray();
        _pendingFirstFrame.Clear();
        foreach (var c in batch)
        {
            if (!c.IsAlive) continue;
            if (!c.IsActiveAndEnabled) { _pendingFirstFrame.Add(c); continue; }
            Guard(c, c.RunFirstFrame);
        }
    }

    public void RunUpdates()
    {
        var count = _updating.Count;
        for (int i = 0; i < count && i < _updating.Count; i++)
        {
            var c = _updating[i];
            if (!c.IsStarted || !c.IsActiveAndEnabled) continue;
            // Called in place rather than through Guard: a delegate a component a frame would be garbage.
            try { c.RunUpdate(); }
            catch (Exception e) { Log.Exception($"{c}", e); }
        }
    }

    public void Prune() => _updating.RemoveAll(c => !c.IsAlive);

    public void Pause(IEnumerable<Component> all, bool paused)
    {
        foreach (var c in all) if (c.IsAlive && c.IsCreated) Guard(c, () => c.RunPause(paused));
    }

    private static void Guard(Component c, Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Exception($"{c}", e); }
    }
}
