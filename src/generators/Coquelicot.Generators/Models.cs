using System;
using System.Collections;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Coquelicot.Generators;

/// <summary>An immutable array compared by its items, so the generator's cached steps notice real changes only.</summary>
internal readonly struct EquatableArray<T> : IEquatable<EquatableArray<T>>, IEnumerable<T> where T : IEquatable<T>
{
    private readonly ImmutableArray<T> _items;

    public EquatableArray(IEnumerable<T> items) => _items = items.ToImmutableArray();

    private ImmutableArray<T> Items => _items.IsDefault ? ImmutableArray<T>.Empty : _items;

    public int Count => Items.Length;

    public bool Equals(EquatableArray<T> other) => Items.SequenceEqual(other.Items);

    public override bool Equals(object? obj) => obj is EquatableArray<T> other && Equals(other);

    public override int GetHashCode()
    {
        int hash = 17;
        foreach (var item in Items) hash = hash * 31 + item.GetHashCode();
        return hash;
    }

    public IEnumerator<T> GetEnumerator() => ((IEnumerable<T>)Items).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>A field or property that layouts set; <see cref="Readable"/> when its value can be read back (for copies).</summary>
internal sealed record MemberModel(string Name, string Type, string DeclaringType, bool Readable);

/// <summary>
/// A method that by-name calls reach. <see cref="Parameter"/> is null for a method without parameters.
/// A method the generated code cannot call directly goes through an unsafe accessor on <see cref="DeclaringType"/>.
/// </summary>
internal sealed record MethodModel(string Name, string? Parameter, string DeclaringType, string? Return, bool Direct);

internal enum ShapeKind { Enum, Array, List, Dictionary, Object }

/// <summary>A type that layouts fill inside a component's field: <see cref="Element"/> for collections, members for objects.</summary>
internal sealed record ShapeModel(ShapeKind Kind, string Type, string? Element, EquatableArray<MemberModel> Members);

/// <summary>Where a diagnostic points, kept as plain values so models stay comparable.</summary>
internal sealed record LocationModel(string File, TextSpan Span, LinePositionSpan Lines)
{
    public static LocationModel? From(Location? location) =>
        location is null || location.SourceTree is null ? null : new LocationModel(location.SourceTree.FilePath, location.SourceSpan, location.GetLineSpan().Span);

    public Location ToLocation() => Location.Create(File, Span, Lines);
}

/// <summary>
/// One concrete component class of the assembly being compiled. <see cref="Problem"/> names why it cannot be
/// registered (then nothing else is filled).
/// </summary>
internal sealed record ComponentModel(
    string Type,
    string Name,
    string DisplayName,
    DiagnosticDescriptor? Problem,
    LocationModel? Location,
    bool HasFactory,
    bool Updates,
    EquatableArray<MemberModel> Members,
    EquatableArray<MethodModel> Methods,
    EquatableArray<ShapeModel> Shapes);
