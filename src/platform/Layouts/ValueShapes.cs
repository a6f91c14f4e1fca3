using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Layouts;

/// <summary>What a layout can write into a value of one type. The build's source generator makes them for every
/// component class and for the types its fields hold.</summary>
public abstract class ValueShape(Type type)
{
    public Type Type { get; } = type;
}

/// <summary>A class filled member by member: a plain class, or a component.</summary>
public class ObjectShape : ValueShape
{
    private readonly Dictionary<string, LayoutMember> _byName = new(StringComparer.OrdinalIgnoreCase);

    /// <param name="members">Fields before properties, each class's own before inherited ones: the first of a name wins.</param>
    public ObjectShape(Type type, Func<object>? create, LayoutMember[] members) : base(type)
    {
        Create = create;
        Members = members;
        foreach (var m in members) _byName.TryAdd(m.Name, m);
    }

    /// <summary>Makes an empty value; null when the class has no parameterless constructor.</summary>
    public Func<object>? Create { get; }

    public IReadOnlyList<LayoutMember> Members { get; }

    /// <summary>A member by name, whatever its case.</summary>
    public LayoutMember? FindMember(string name) => _byName.GetValueOrDefault(name);
}

/// <summary>An array or a <see cref="List{T}"/>, made from its items.</summary>
public sealed class ListShape(Type type, Type element, Func<IReadOnlyList<object?>, object> create) : ValueShape(type)
{
    public Type Element { get; } = element;
    public Func<IReadOnlyList<object?>, object> Create { get; } = create;
}

/// <summary>A <see cref="Dictionary{TKey, TValue}"/> with text keys, made from its entries.</summary>
public sealed class DictionaryShape(Type type, Type element, Func<IReadOnlyList<KeyValuePair<string, object?>>, object> create) : ValueShape(type)
{
    public Type Element { get; } = element;
    public Func<IReadOnlyList<KeyValuePair<string, object?>>, object> Create { get; } = create;
}

/// <summary>An enum, read by name.</summary>
public sealed class EnumShape(Type type, string[] names, Func<string, bool, object?> parse) : ValueShape(type)
{
    public IReadOnlyList<string> Names { get; } = names;

    /// <summary>The value of a name (or number), null when there is none.</summary>
    public object? Parse(string text, bool ignoreCase) => parse(text, ignoreCase);
}
