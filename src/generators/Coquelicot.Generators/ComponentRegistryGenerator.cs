using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Coquelicot.Generators;

/// <summary>The assembly being compiled, and the component classes of the assemblies it references (name, then full name).</summary>
internal sealed record AssemblyModel(string Name, EquatableArray<ReferencedComponent> Referenced);

internal sealed record ReferencedComponent(string Name, string DisplayName);

/// <summary>
/// Registers every concrete component class of the assembly being compiled with the engine's component registry,
/// through a module initializer: its factory, its layout fields and its by-name methods, and the shapes of the
/// values its fields hold.
/// </summary>
[Generator]
public sealed class ComponentRegistryGenerator : IIncrementalGenerator
{
    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var components = context.SyntaxProvider.CreateSyntaxProvider(
                static (node, _) => node is ClassDeclarationSyntax { BaseList: not null },
                static (ctx, ct) => ctx.SemanticModel.GetDeclaredSymbol((ClassDeclarationSyntax)ctx.Node, ct) is INamedTypeSymbol type
                    ? ModelBuilder.Build(type, ctx.SemanticModel.Compilation)
                    : null)
            .Where(static m => m is not null)
            .Select(static (m, _) => m!)
            .Collect();
        var assembly = context.CompilationProvider.Select(static (c, _) =>
            new AssemblyModel(c.AssemblyName ?? "Assembly", new EquatableArray<ReferencedComponent>(ReferencedComponents(c))));
        context.RegisterSourceOutput(components.Combine(assembly), static (spc, pair) => Emitter.Emit(spc, pair.Left, pair.Right));
    }

    /// <summary>Component classes that layouts can name, in the referenced assemblies built on the engine.</summary>
    private static IEnumerable<ReferencedComponent> ReferencedComponents(Compilation compilation)
    {
        var component = compilation.GetTypeByMetadataName(ModelBuilder.ComponentTypeName);
        if (component is null) yield break;
        foreach (var assembly in compilation.SourceModule.ReferencedAssemblySymbols)
        {
            bool onEngine = SymbolEqualityComparer.Default.Equals(assembly, component.ContainingAssembly)
                || assembly.Modules.Any(m => m.ReferencedAssemblies.Any(r => r.Name == component.ContainingAssembly.Name));
            if (!onEngine) continue;
            foreach (var type in Types(assembly.GlobalNamespace))
                if (type is { TypeKind: TypeKind.Class, IsAbstract: false, IsGenericType: false } && ModelBuilder.DerivesFrom(type, component))
                    yield return new ReferencedComponent(type.Name, type.ToDisplayString());
        }
    }

    private static IEnumerable<INamedTypeSymbol> Types(INamespaceSymbol ns)
    {
        foreach (var type in ns.GetTypeMembers())
        {
            yield return type;
            foreach (var nested in Nested(type)) yield return nested;
        }
        foreach (var child in ns.GetNamespaceMembers())
            foreach (var type in Types(child)) yield return type;
    }

    private static IEnumerable<INamedTypeSymbol> Nested(INamedTypeSymbol type)
    {
        foreach (var nested in type.GetTypeMembers())
        {
            yield return nested;
            foreach (var deeper in Nested(nested)) yield return deeper;
        }
    }
}
