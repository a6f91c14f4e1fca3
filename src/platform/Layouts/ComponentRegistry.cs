using System.Collections.Concurrent;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Layouts;

/// <summary>
/// The component classes and the value types that layouts and by-name calls can name, known at compile time.
/// Every assembly built on the engine carries a generated module initializer that adds, for each concrete component
/// class (deriving from <see cref="Component"/>, directly or not, and visible in its assembly):
/// <list type="bullet">
/// <item>its layout type name (the class name) and a factory when it has an accessible parameterless constructor;</item>
/// <item>its layout members: public non-readonly instance fields and public settable properties (not init-only),
/// inherited ones included;</item>
/// <item>its by-name methods: instance methods of 0 or 1 parameter (not by reference), non-generic, declared on the
/// class or its bases below <see cref="Component"/>, of any access and return type; a private or protected one is
/// called through an unsafe accessor, except on a generic base class, where only accessible methods are reached;
/// <see cref="MessageDispatch"/> says which overload a call picks;</item>
/// <item>the shapes of the values layouts fill in those members: enums, arrays, lists, dictionaries with text keys
/// and plain classes with a public parameterless constructor, found by walking the member types.</item>
/// </list>
/// A private or generic component class, or two component classes of one name, are build errors.
/// </summary>
public static class ComponentRegistry
{
    private static readonly ConcurrentDictionary<Type, ValueShape> Shapes = new();
    private static readonly ConcurrentDictionary<string, ComponentShape> ByName = new();

    /// <summary>Adds a shape; called by the generated module initializers. A value shape already known is kept.</summary>
    public static void Add(ValueShape shape)
    {
        if (!Shapes.TryAdd(shape.Type, shape) || shape is not ComponentShape { Create: not null } component) return;
        var known = ByName.GetOrAdd(component.Name, component);
        if (known != component)
            throw new InvalidOperationException($"two component classes are named {component.Name}: {known.Type.FullName} and {component.Type.FullName}");
    }

    /// <summary>The component class that layouts name so, when it can be made.</summary>
    public static ComponentShape? Find(string name) => ByName.GetValueOrDefault(name);

    /// <summary>The shape of a component class; every component class built with the engine's generator has one.</summary>
    public static ComponentShape Of(Type type) =>
        Shapes.GetValueOrDefault(type) as ComponentShape
        ?? throw new InvalidOperationException($"{type.FullName} is not a registered component class (is its project built with Coquelicot.Generators?)");

    /// <summary>The shape of a value type that layouts fill, if any.</summary>
    public static ValueShape? ShapeOf(Type type) => Shapes.GetValueOrDefault(type);
}
