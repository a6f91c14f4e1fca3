using System.Reflection;

namespace Coquelicot.Platform;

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
            var clone = (Component)Activator.CreateInstance(c.GetType())!;
            // Attached first: setters such as an image's colour reach the engine through the owner.
            copy.AddComponent(clone);
            CopyValues(c, clone);
        }
        foreach (var child in source.Children) if (child.IsAlive) CloneTree(child, copy);
        return copy;
    }

    private static void CopyValues(Component from, Component to)
    {
        for (var t = from.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly) f.SetValue(to, f.GetValue(from));
            foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                if (p.CanRead && p.CanWrite && p.SetMethod!.IsPublic && p.GetIndexParameters().Length == 0 && p.Name != nameof(Component.Enabled))
                    p.SetValue(to, p.GetValue(from));
        }
        to.Enabled = from.Enabled;
    }
}
