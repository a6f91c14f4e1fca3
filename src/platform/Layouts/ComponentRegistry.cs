using System.Reflection;

namespace Coquelicot.Platform;

/// <summary>Maps the type names written in layouts to component types.</summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> _types = new();

    internal ComponentRegistry() => RegisterAssembly(typeof(ComponentRegistry).Assembly);

    public void Register(Type type, string? name = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.");
        _types[name ?? type.Name] = type;
    }

    /// <summary>Registers every public concrete component type of an assembly by its class name.</summary>
    public void RegisterAssembly(Assembly assembly)
    {
        foreach (var t in assembly.GetExportedTypes())
            if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null)
                Register(t);
    }

    public Type? Find(string name) => _types.TryGetValue(name, out var t) ? t : null;
}
