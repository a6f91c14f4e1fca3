/*
 * Holds the root objects of one screen in an ordered list, along with the state by which
 * ScreenManager tracks it. ScreenManager creates screens, adds roots and sets the loaded and
 * persistent flags.
 */
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Scene;

/// <summary>A loaded screen: its root objects and its drawing order among screens.</summary>
public sealed class Screen
{
    private readonly List<SceneObject> _roots = new();

    internal Screen(string name, int sortOrder, long loadOrder)
    {
        Name = name;
        SortOrder = sortOrder;
        LoadOrder = loadOrder;
    }

    public string Name { get; }
    /// <summary>Screens with a higher order are drawn above the others.</summary>
    public int SortOrder { get; set; }
    internal long LoadOrder { get; }
    public bool IsPersistent { get; internal set; }
    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>
    /// Updates both sides of the link: the list gains the object, and the object is told its
    /// screen.
    /// </summary>
    internal void AddRoot(SceneObject o)
    {
        _roots.Add(o);
        o.SetScreen(this);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        // Removal comes first, so the clamp uses the shortened count: with three roots, index 5
        // becomes 2, the last place.
        _roots.Remove(o);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    public override string ToString() => Name;
}
