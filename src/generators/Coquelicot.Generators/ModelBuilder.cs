/*
 * Turns a component class's symbols into a ComponentModel of plain names, flags and lists for the
 * registry generator. Build filters out classes that are not concrete components, then Component
 * either returns a model holding only a problem or gathers settable members, by-name methods and
 * value shapes. Settable feeds both the member list and the shape walk, so the two cover the same
 * members. WalkShapes recurses through the types those members hold, collecting the results in one
 * dictionary keyed by full type name.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Coquelicot.Generators;

/// <summary>Reads, from the compiler's symbols, what the registry needs to know of one component class.</summary>
internal sealed class ModelBuilder
{
    public const string ComponentTypeName = "Coquelicot.Platform.Scene.Component";

    // Types the layout reader handles itself, before it looks for a shape.
    private static readonly HashSet<string> ReadDirectly = new()
    {
        "System.Numerics.Vector2", "System.Numerics.Vector3",
        "Coquelicot.Platform.Devices.Color", "Coquelicot.Platform.Devices.Sprite", "Coquelicot.Platform.Devices.AudioClip", "Coquelicot.Platform.Scene.SceneObject",
    };

    /// <summary>
    /// Gives names without the "global::" prefix, such as "System.Numerics.Vector3". The entries of
    /// ReadDirectly must be written in this form to match.
    /// </summary>
    private static readonly SymbolDisplayFormat Plain = new(
        typeQualificationStyle: SymbolDisplayTypeQualificationStyle.NameAndContainingTypesAndNamespaces,
        genericsOptions: SymbolDisplayGenericsOptions.IncludeTypeParameters);

    private readonly Compilation _compilation;
    private readonly INamedTypeSymbol _component;
    /// <summary>
    /// Null when the compilation cannot resolve the type; no definition equals null, so the
    /// matching branch of WalkShapes is then not taken.
    /// </summary>
    private readonly INamedTypeSymbol? _list;
    private readonly INamedTypeSymbol? _dictionary;

    private ModelBuilder(Compilation compilation, INamedTypeSymbol component)
    {
        _compilation = compilation;
        _component = component;
        _list = compilation.GetTypeByMetadataName("System.Collections.Generic.List`1");
        _dictionary = compilation.GetTypeByMetadataName("System.Collections.Generic.Dictionary`2");
    }

    /// <summary>The model of a concrete component class, or null for any other class.</summary>
    public static ComponentModel? Build(INamedTypeSymbol type, Compilation compilation)
    {
        var component = compilation.GetTypeByMetadataName(ComponentTypeName);
        // Generic classes pass this test on purpose, so that Component can report them instead of
        // dropping them silently.
        if (component is null || type.TypeKind != TypeKind.Class || type.IsAbstract || type.IsStatic || !DerivesFrom(type, component)) return null;
        return new ModelBuilder(compilation, component).Component(type);
    }

    /// <summary>
    /// The walk starts at the base type, so a type does not derive from itself and the component
    /// base class is not taken for a component.
    /// </summary>
    public static bool DerivesFrom(INamedTypeSymbol type, INamedTypeSymbol baseType)
    {
        for (var t = type.BaseType; t is not null; t = t.BaseType)
            if (SymbolEqualityComparer.Default.Equals(t, baseType)) return true;
        return false;
    }

    private ComponentModel Component(INamedTypeSymbol type)
    {
        string display = type.ToDisplayString(Plain);
        var location = LocationModel.From(type.Locations.FirstOrDefault());
        var problem = type.IsGenericType ? Diagnostics.Generic : !VisibleInAssembly(type) ? Diagnostics.Hidden : null;
        // A class with a problem gets empty lists and no factory, and its members are not
        // examined.
        if (problem is not null)
            return new ComponentModel(Name(type), type.Name, display, problem, location, false, false, default, default, default);

        var members = Members(type);
        var methods = Methods(type);
        // Shared by all the walks below, so a type reached through several members is described
        // once.
        var shapes = new Dictionary<string, ShapeModel>();
        foreach (var t in MemberTypes(type)) WalkShapes(t, shapes);
        // By-name calls convert layout texts to enum parameters.
        foreach (var m in ByNameCandidates(type))
            if (m.Parameters.Length == 1 && EnumOrNullableEnum(m.Parameters[0].Type) is { } e) WalkShapes(e, shapes);

        // The constructor may be internal, or the implicit one. One whose parameters are all
        // optional does not count, since its parameter list is not empty.
        bool hasFactory = type.InstanceConstructors.Any(c => c.Parameters.Length == 0 && _compilation.IsSymbolAccessibleWithin(c, _compilation.Assembly));
        return new ComponentModel(Name(type), type.Name, display, null, location, hasFactory, Updates(type),
            new EquatableArray<MemberModel>(members), new EquatableArray<MethodModel>(methods), new EquatableArray<ShapeModel>(shapes.Values));
    }

    /// <summary>
    /// Unwraps a nullable first: for an enum Mode, both Mode and Mode? give Mode, while int? gives
    /// null.
    /// </summary>
    private static ITypeSymbol? EnumOrNullableEnum(ITypeSymbol type)
    {
        if (type is INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T } nullable) type = nullable.TypeArguments[0];
        return type.TypeKind == TypeKind.Enum ? type : null;
    }

    /// <summary>
    /// Each enclosing type must be visible too: a public class nested in a private one is hidden.
    /// Private protected is refused, protected internal accepted.
    /// </summary>
    private static bool VisibleInAssembly(INamedTypeSymbol type)
    {
        for (var t = type; t is not null; t = t.ContainingType)
            if (t.DeclaredAccessibility is not (Accessibility.Public or Accessibility.Internal or Accessibility.ProtectedOrInternal)) return false;
        return true;
    }

    /// <summary>
    /// Fully qualified with "global::", so the name means the same type whatever namespace the
    /// generated code is in. It also serves as the key for shapes and method signatures.
    /// </summary>
    private static string Name(ITypeSymbol type) => type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    /// <summary>True when generated code of this assembly can write the type's name.</summary>
    private bool Nameable(ITypeSymbol type) => type switch
    {
        IArrayTypeSymbol a => Nameable(a.ElementType),
        INamedTypeSymbol n => !n.IsRefLikeType && _compilation.IsSymbolAccessibleWithin(n, _compilation.Assembly) && n.TypeArguments.All(Nameable),
        _ => false,
    };

    /// <summary>
    /// True for an override on the class or on a base below the component class; the component
    /// class's own OnUpdate is outside the walk.
    /// </summary>
    private bool Updates(INamedTypeSymbol type) =>
        BelowComponent(type).Any(t => t.GetMembers("OnUpdate").OfType<IMethodSymbol>().Any(m => m.IsOverride && m.Parameters.Length == 0));

    /// <summary>
    /// Yields the class first, then its bases, and stops before the component class. Methods relies
    /// on this order to let the nearest declaration win.
    /// </summary>
    private IEnumerable<INamedTypeSymbol> BelowComponent(INamedTypeSymbol type)
    {
        for (var t = type; t is not null && !SymbolEqualityComparer.Default.Equals(t, _component); t = t.BaseType) yield return t;
    }

    /// <summary>Public non-readonly instance fields, then public settable properties, the class's own before inherited ones.</summary>
    private List<MemberModel> Members(INamedTypeSymbol type) =>
        Settable(type).Select(m => new MemberModel(m.Member.Name, Name(m.Type), Name(m.Member.ContainingType), m.Readable)).ToList();

    private IEnumerable<ITypeSymbol> MemberTypes(INamedTypeSymbol type) => Settable(type).Select(m => m.Type);

    /// <summary>
    /// Walks past the component class up to object, so settable members of the component class
    /// itself are included, unlike in BelowComponent. Separate lists keep fields ahead of
    /// properties whatever class declares them. Readable is false for a property without a public
    /// getter.
    /// </summary>
    private IEnumerable<(ISymbol Member, ITypeSymbol Type, bool Readable)> Settable(INamedTypeSymbol type)
    {
        var fields = new List<(ISymbol, ITypeSymbol, bool)>();
        var properties = new List<(ISymbol, ITypeSymbol, bool)>();
        var seenFields = new HashSet<string>();
        var seenProperties = new HashSet<string>();
        for (var t = type; t is not null && t.SpecialType != SpecialType.System_Object; t = t.BaseType)
        {
            // Only this class's own members are skipped; the walk goes on to its bases.
            if (!Nameable(t)) continue;
            foreach (var member in t.GetMembers())
            {
                // The name is claimed last, after the other tests pass. A private or readonly
                // field therefore does not block a public field of the same name in a base class.
                if (member is IFieldSymbol { IsStatic: false, IsReadOnly: false, IsConst: false, IsImplicitlyDeclared: false, DeclaredAccessibility: Accessibility.Public } f
                    && Nameable(f.Type) && seenFields.Add(f.Name))
                    fields.Add((f, f.Type, true));
                else if (member is IPropertySymbol { IsStatic: false, IsIndexer: false, ReturnsByRef: false, ReturnsByRefReadonly: false, DeclaredAccessibility: Accessibility.Public } p
                    && p.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false }
                    && Nameable(p.Type) && seenProperties.Add(p.Name))
                    properties.Add((p, p.Type, p.GetMethod?.DeclaredAccessibility == Accessibility.Public));
            }
        }
        return fields.Concat(properties);
    }

    /// <summary>Instance methods of 0 or 1 parameter, not generic, declared on the class or its bases below the component base.</summary>
    private IEnumerable<IMethodSymbol> ByNameCandidates(INamedTypeSymbol type) =>
        BelowComponent(type).SelectMany(t => t.GetMembers().OfType<IMethodSymbol>()).Where(m =>
            m.MethodKind == MethodKind.Ordinary && !m.IsStatic && !m.IsGenericMethod && !m.IsImplicitlyDeclared
            && (m.Parameters.Length == 0 || m.Parameters.Length == 1 && m.Parameters[0].RefKind == RefKind.None));

    /// <summary>
    /// The first method of each name without parameters, and of each name and parameter type, from the class down
    /// to its bases (an override or a hiding method before what it replaces). Methods the generated code cannot
    /// name (a private parameter type, a generic declaring class for a non-accessible method) are left out.
    /// </summary>
    private List<MethodModel> Methods(INamedTypeSymbol type)
    {
        var result = new List<MethodModel>();
        // Keys join name and parameter type, so Play(), Play(string) and Play(int) are three
        // entries, while an override of Play() and the method it replaces share one.
        var seen = new HashSet<string>();
        foreach (var m in ByNameCandidates(type))
        {
            var declaring = m.ContainingType;
            string? parameter = m.Parameters.Length == 1 ? Name(m.Parameters[0].Type) : null;
            if (!Nameable(declaring) || m.Parameters.Length == 1 && !Nameable(m.Parameters[0].Type)) continue;
            // The signature is claimed before the access tests below, so a nearer method that they
            // reject still keeps a base method of that signature out. A method rejected by the
            // test above claims nothing.
            if (!seen.Add(m.Name + "(" + parameter + ")")) continue;
            bool direct = _compilation.IsSymbolAccessibleWithin(m, _compilation.Assembly);
            // A method that cannot be called directly, such as a private one, is still kept if its
            // declaring class is not generic, it does not return by reference and its return type
            // can be named.
            bool viaAccessor = !declaring.IsGenericType && !m.ReturnsByRef && !m.ReturnsByRefReadonly && (m.ReturnsVoid || Nameable(m.ReturnType));
            if (!direct && !viaAccessor) continue;
            result.Add(new MethodModel(m.Name, parameter, Name(declaring), m.ReturnsVoid ? null : Name(m.ReturnType), direct));
        }
        return result;
    }

    /// <summary>Adds the shapes of a member's type: enums, arrays, lists, text-keyed dictionaries and plain classes, and what they hold.</summary>
    private void WalkShapes(ITypeSymbol type, Dictionary<string, ShapeModel> shapes)
    {
        // A nullable has no shape of its own; only the type inside it is walked.
        if (type is INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T } nullable)
        {
            WalkShapes(nullable.TypeArguments[0], shapes);
            return;
        }
        // Built-in types such as int and string end the walk here, as do types the generated code
        // cannot name.
        if (type.SpecialType != SpecialType.None || ReadDirectly.Contains(type.ToDisplayString(Plain)) || !Nameable(type)) return;
        string name = Name(type);
        // Also ends cycles, because each shape is stored before its contents are walked. For a
        // class Node with a List<Node> field, Node is stored, then the list, and the second visit
        // to Node returns here.
        if (shapes.ContainsKey(name)) return;

        if (type.TypeKind == TypeKind.Enum)
            shapes[name] = new ShapeModel(ShapeKind.Enum, name, null, default);
        else if (type is IArrayTypeSymbol { Rank: 1 } array)
        {
            // A jagged int[][] gives two shapes, int[][] then int[]. An int[,] has rank 2, matches
            // no branch and gets none.
            shapes[name] = new ShapeModel(ShapeKind.Array, name, Name(array.ElementType), default);
            WalkShapes(array.ElementType, shapes);
        }
        else if (type is INamedTypeSymbol named)
        {
            // Comparing the open definition lets List<int> and List<string> both match, while the
            // shape keeps the constructed name.
            var definition = named.OriginalDefinition;
            if (SymbolEqualityComparer.Default.Equals(definition, _list))
            {
                shapes[name] = new ShapeModel(ShapeKind.List, name, Name(named.TypeArguments[0]), default);
                WalkShapes(named.TypeArguments[0], shapes);
            }
            else if (SymbolEqualityComparer.Default.Equals(definition, _dictionary) && named.TypeArguments[0].SpecialType == SpecialType.System_String)
            {
                shapes[name] = new ShapeModel(ShapeKind.Dictionary, name, Name(named.TypeArguments[1]), default);
                WalkShapes(named.TypeArguments[1], shapes);
            }
            else if (named.TypeKind == TypeKind.Class && !named.IsAbstract && !named.IsStatic && !DerivesFrom(named, _component)
                && named.InstanceConstructors.Any(c => c.Parameters.Length == 0 && c.DeclaredAccessibility == Accessibility.Public))
            {
                // Component classes do not reach this point, so a field that refers to another
                // component adds no shape for it. Structs other than enums get none either. The
                // constructor must be public here, whereas a component's need only be accessible.
                shapes[name] = new ShapeModel(ShapeKind.Object, name, null, new EquatableArray<MemberModel>(Members(named)));
                foreach (var t in MemberTypes(named)) WalkShapes(t, shapes);
            }
        }
    }
}
