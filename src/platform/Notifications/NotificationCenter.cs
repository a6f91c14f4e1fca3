using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Notifications;

/// <summary>One posted notification: who sent it, its name and an optional value.</summary>
public sealed record Notification(Component? Sender, string Name, object? Data);

/// <summary>
/// Named notifications: a post calls, on the object of every live observer of that name, the method named like
/// the notification (with the notification as argument, or none), synchronously and in the order observers were
/// added. Observers whose object was destroyed are skipped and dropped from the list after the walk.
/// </summary>
public sealed class NotificationCenter
{
    private readonly Dictionary<string, List<Component>> _observers = new();

    /// <summary>Raised for every post that has a name, before delivery.</summary>
    public event Action<Notification>? Posted;

    public void AddObserver(Component observer, string? name)
    {
        if (string.IsNullOrEmpty(name)) { Log.Write("Null name specified for notification in AddObserver."); return; }
        if (!_observers.TryGetValue(name, out var list)) _observers[name] = list = new List<Component>();
        if (!list.Contains(observer)) list.Add(observer);
    }

    public void RemoveObserver(Component observer, string? name)
    {
        if (name is null || !_observers.TryGetValue(name, out var list)) return;
        list.Remove(observer);
        if (list.Count == 0) _observers.Remove(name);
    }

    public void Post(Component? sender, string? name, object? data = null)
    {
        if (string.IsNullOrEmpty(name)) { Log.Write("Null name sent to PostNotification."); return; }
        var notification = new Notification(sender, name, data);
        Posted?.Invoke(notification);
        if (!_observers.TryGetValue(name, out var list)) { Log.Write("Notify list not found in PostNotification: " + name); return; }

        // Walk a copy, so that a handler that adds or removes observers cannot break the walk;
        // an observer removed meanwhile is not called.
        var gone = new List<Component>();
        foreach (var observer in list.ToArray())
        {
            if (!observer.IsAlive) { gone.Add(observer); continue; }
            if (!list.Contains(observer)) continue;
            // One failing handler must not keep the others from hearing the notification.
            try { observer.Owner.SendMessage(name, notification); }
            catch (Exception e) { Log.Exception($"{observer}: {name}", e); }
        }
        foreach (var g in gone) list.Remove(g);
    }

    /// <summary>
    /// Drops every observer whose object was destroyed, as a post drops those of its own name (a list emptied so
    /// stays, as after a post). The engine calls this when screens change, so that a name not posted again does not
    /// keep the screens left behind reachable.
    /// </summary>
    public void RemoveDestroyed()
    {
        foreach (var list in _observers.Values) list.RemoveAll(o => !o.IsAlive);
    }

    /// <summary>Registrations held for every name, observers destroyed but not yet pruned included.</summary>
    public int ObserverCount => _observers.Values.Sum(l => l.Count);

    /// <summary>The observers of a name, or none when the name has no list.</summary>
    public IReadOnlyList<Component>? ObserversOf(string name) => _observers.TryGetValue(name, out var l) ? l : null;
}
