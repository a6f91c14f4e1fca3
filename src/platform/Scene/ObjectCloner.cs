using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Layouts;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Scene;

/// <summary>Copies an object tree: placement, sizes, active flags and the public values of every component.
/// Listeners added in code are not copied.</summary>
internal static class ObjectCloner
{
    public static SceneObject Clone(SceneObject source, SceneObject? parent)
    {
        var engine = source.Engine;
        var copy = engine.Screens.Build(() => CloneTree(source, parent));
        if (!engine.Screens.IsBuilding) copy.CreatePendingComponents();
        return copy;
    }

    private static SceneObject CloneTree(SceneObject source, SceneObject? parent)
    {
        var copy = new SceneObject(source.Name, parent)
        {
            LocalPosition = source.LocalPosition,
            LocalRotation = source.LocalRotation,
            LocalScale = source.LocalScale,
            Size = source.Size,
        };
        if (!source.ActiveSelf) copy.SetActive(false);
        foreach (var c in source.Components)
        {
            if (!c.IsAlive) continue;
            var shape = ComponentRegistry.Of(c.GetType());
            var clone = copy.AddComponent(shape.New());
            CopyValues(shape, c, clone);
            // A copy of an image whose picture is missing draws nothing either.
            if (c is Image { PictureMissing: true } && clone is Image image) image.PictureMissing = true;
        }
        foreach (var child in source.Children) if (child.IsAlive) CloneTree(child, copy);
        return copy;
    }

    /// <summary>Every member that layouts set and that reads back publicly, the enabled flag among them.</summary>
    private static void CopyValues(ComponentShape shape, Component from, Component to)
    {
        foreach (var m in shape.Members)
            if (m.Get is { } get) m.Set(to, get(from));
    }
}
