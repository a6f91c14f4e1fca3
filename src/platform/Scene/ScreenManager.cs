using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Layouts;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Scene;

public enum LoadMode
{
    /// <summary>Replaces every loaded screen; only persistent objects survive.</summary>
    Single,
    /// <summary>Adds the screen to the loaded ones.</summary>
    Additive,
}

/// <summary>An asynchronous screen load or unload; done on a later frame.</summary>
public sealed class ScreenRequest
{
    internal ScreenRequest(string name, LoadMode mode, bool unload)
    {
        Name = name;
        Mode = mode;
        IsUnload = unload;
    }

    public string Name { get; }
    public LoadMode Mode { get; }
    public bool IsUnload { get; }
    public bool IsDone { get; private set; }
    /// <summary>False when the screen could not be found or loaded.</summary>
    public bool Succeeded { get; private set; }
    /// <summary>Why the request failed (the layout error, naming the file and the object path); none on success.</summary>
    public string? Error { get; private set; }

    /// <summary>Raised once, on the frame the request is carried out, whether it succeeded or not.</summary>
    public event Action<ScreenRequest>? Completed;

    internal void Complete(string? error)
    {
        IsDone = true;
        Succeeded = error is null;
        Error = error;
        var completed = Completed;
        Completed = null;
        if (completed is null) return;
        foreach (var handler in completed.GetInvocationList().Cast<Action<ScreenRequest>>())
        {
            try { handler(this); }
            catch (Exception e) { Log.Exception($"completion of the screen request {Name}", e); }
        }
    }
}

/// <summary>Loads screens from layout files by name, in place of all screens or additively.</summary>
public sealed class ScreenManager
{
    private readonly Engine _engine;
    private readonly List<Screen> _screens = new();
    private readonly List<ScreenRequest> _requests = new();
    private readonly HashSet<SceneObject> _persistentRoots = new(ReferenceEqualityComparer.Instance);
    private long _loadCounter;
    private Screen? _active;

    internal ScreenManager(Engine engine) => _engine = engine;

    public IReadOnlyList<Screen> Loaded => _screens;

    /// <summary>The screen that new root objects join: the last one loaded in single mode.</summary>
    public Screen Active => _active ??= CreateScreen("untitled", 0);

    internal bool IsBuilding { get; private set; }

    /// <summary>Loads or unloads wait for the next frame.</summary>
    internal bool HasRequests => _requests.Count > 0;

    public event Action<Screen>? ScreenLoaded;
    public event Action? ScreensChanged;

    public Screen? Find(string name)
    {
        foreach (var s in _screens) if (s.Name == name && s.IsLoaded) return s;
        return null;
    }

    public ScreenRequest Load(string name, LoadMode mode = LoadMode.Single)
    {
        var r = new ScreenRequest(name, mode, false);
        _requests.Add(r);
        return r;
    }

    public ScreenRequest Unload(string name)
    {
        var r = new ScreenRequest(name, LoadMode.Additive, true);
        _requests.Add(r);
        return r;
    }

    internal void AddRoot(SceneObject o, Screen? screen) => (screen ?? Active).AddRoot(o);

    internal void MakePersistent(SceneObject root)
    {
        _persistentRoots.Add(root);
        if (root.Screen is not null && root.Screen.Roots.All(r => _persistentRoots.Contains(r)))
            root.Screen.IsPersistent = true;
    }

    internal bool IsPersistentRoot(SceneObject root) => _persistentRoots.Contains(root);

    /// <summary>Carries out the requests made before this frame.</summary>
    internal void ProcessRequests()
    {
        if (_requests.Count == 0) return;
        var batch = _requests.ToArray();
        _requests.Clear();
        foreach (var r in batch)
        {
            string? error = r.IsUnload ? DoUnload(r) : DoLoad(r);
            if (error is not null) Log.Write(error);
            r.Complete(error);
        }
        ScreensChanged?.Invoke();
    }

    private string? DoUnload(ScreenRequest r)
    {
        var screen = Find(r.Name);
        if (screen is null) return $"Screen to unload is not loaded: {r.Name}";
        foreach (var root in screen.Roots.ToArray()) root.DestroyNow();
        screen.IsLoaded = false;
        _screens.Remove(screen);
        if (ReferenceEquals(_active, screen)) _active = _screens.FirstOrDefault(s => !s.IsPersistent) ?? _screens.FirstOrDefault();
        return null;
    }

    /// <summary>
    /// Builds the new screen apart from the loaded ones, its creation calls held back, and swaps it in only once it is
    /// whole: a layout that cannot be read or built leaves the screens in place untouched. Gives the error, or none.
    /// </summary>
    private string? DoLoad(ScreenRequest r)
    {
        string file = $"layouts/{r.Name}.json";
        Screen screen;
        SceneObject root;
        try
        {
            var doc = _engine.Layouts.Document("layouts/" + r.Name, out var problem);
            if (doc is null) return problem ?? $"Screen not found: {r.Name}";
            screen = new Screen(r.Name, doc.SortOrder, _loadCounter++);
            root = Build(() => _engine.Layouts.BuildScreen(doc, screen));
        }
        catch (LayoutException e) { return e.Message; }
        catch (Exception e)
        {
            Log.Exception($"building {file}", e);
            return $"{file}: cannot be built ({e.GetBaseException().Message})";
        }

        if (r.Mode == LoadMode.Single) ClearForSingleLoad();
        _screens.Add(screen);
        if (r.Mode == LoadMode.Single || _active is null || _active.Name == "untitled" && _active.Roots.Count == 0) _active = screen;
        root.CreatePendingComponents();
        ScreenLoaded?.Invoke(screen);
        return null;
    }

    /// <summary>Builds an object tree with creation calls held back until every field is set.</summary>
    internal SceneObject Build(Func<SceneObject> build)
    {
        bool outer = !IsBuilding;
        IsBuilding = true;
        try { return build(); }
        finally { if (outer) IsBuilding = false; }
    }

    private void ClearForSingleLoad()
    {
        foreach (var screen in _screens.ToArray())
        {
            foreach (var root in screen.Roots.ToArray())
                if (!_persistentRoots.Contains(root)) root.DestroyNow();
            if (screen.Roots.Count == 0)
            {
                screen.IsLoaded = false;
                _screens.Remove(screen);
            }
            else screen.IsPersistent = true;
        }
        _active = null;
    }

    private Screen CreateScreen(string name, int sortOrder)
    {
        var s = new Screen(name, sortOrder, _loadCounter++);
        _screens.Add(s);
        return s;
    }
}
