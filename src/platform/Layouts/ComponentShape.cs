using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Layouts;

/// <summary>A method that by-name calls reach: <see cref="Parameter"/> is its one parameter's type, null when it has none.</summary>
public sealed class ByNameMethod(string name, Type? parameter, Action<object, object?> call)
{
    public string Name { get; } = name;
    public Type? Parameter { get; } = parameter;
    public Action<object, object?> Call { get; } = call;
}

/// <summary>A component class: its layout type name, factory, layout members and the methods by-name calls reach.</summary>
public sealed class ComponentShape : ObjectShape
{
    private readonly Dictionary<string, ByNameMethod[]> _methods;

    public ComponentShape(string name, Type type, Func<Component>? create, bool updates, LayoutMember[] members, ByNameMethod[] methods)
        : base(type, create, members)
    {
        Name = name;
        Updates = updates;
        _methods = methods.GroupBy(m => m.Name, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.ToArray(), StringComparer.Ordinal);
    }

    /// <summary>The name layouts write: the class name.</summary>
    public string Name { get; }

    /// <summary>True when the class overrides the per-frame update.</summary>
    public bool Updates { get; }

    /// <summary>The methods of a name (case-sensitive), the class's own before inherited ones; empty when none.</summary>
    public IReadOnlyList<ByNameMethod> Methods(string name) => _methods.TryGetValue(name, out var m) ? m : Array.Empty<ByNameMethod>();

    /// <summary>A new component of this class.</summary>
    public Component New() => (Component)(Create ?? throw new InvalidOperationException($"{Type.Name} has no parameterless constructor."))();
}
