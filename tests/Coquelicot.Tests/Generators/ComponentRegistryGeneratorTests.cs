/*
 * Runs ComponentRegistryGenerator in memory on short C# sources and inspects the result. Run
 * compiles a source against the runtime assemblies and the one that holds Component, then returns
 * the generator's own diagnostics together with the compilation that includes the generated code.
 * One test compares the diagnostic ids with the expected refusal, and the other compiles the
 * output and searches the generated text.
 */
using System.Collections.Immutable;
using Coquelicot.Generators;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Coquelicot.Tests.Generators;

/// <summary>The registry generator run on small sources: what it refuses, and that what it writes compiles.</summary>
public sealed class ComponentRegistryGeneratorTests
{
    /// <summary>
    /// COQ001 answers a nested class that is private or protected, COQ002 a generic one, and COQ003
    /// a simple name already taken, be it by the platform's Image or by a class in another
    /// namespace. Internal and abstract classes raise nothing.
    /// </summary>
    [Theory]
    [InlineData("public class Outer { private sealed class Hidden : Component { } }", "COQ001")]
    [InlineData("public class Outer { protected class Hidden : Component { } }", "COQ001")]
    [InlineData("public class Box<T> : Component { }", "COQ002")]
    [InlineData("public sealed class Image : Component { }", "COQ003")]
    [InlineData("public sealed class Twice : Component { } namespace Other { public sealed class Twice : Coquelicot.Platform.Scene.Component { } }", "COQ003")]
    [InlineData("internal sealed class Fine : Component { } public abstract class Base : Component { }", null)]
    public void Component_classes_layouts_could_not_reach_are_build_errors(string source, string? expected)
    {
        var (diagnostics, _) = Run(source);
        // Distinct folds repeated reports into one, so a clash reported on both classes still
        // matches a single id. A null expectation demands an empty list.
        Assert.Equal(expected is null ? Array.Empty<string>() : new[] { expected }, diagnostics.Select(d => d.Id).Distinct());
    }

    [Fact]
    public void The_registration_compiles_for_nested_classes_keyword_names_and_hidden_methods_of_generic_bases()
    {
        // The source gathers names and types that are hard to write back as code: a class nested
        // in another, members called class and event, a jagged array, and nullable values inside
        // nested generics.
        var (diagnostics, output) = Run("""
            using System.Collections.Generic;
            public abstract class Holder<T> : Component { protected void Hidden() { } public void Shown(T value) { } }
            public class Outer
            {
                public sealed class Nested : Holder<int>
                {
                    public int @class;
                    public int[][] jagged = new int[0][];
                    public Dictionary<string, List<int?>> table = new();
                    private string Named(string @event) => @event;
                    protected override void OnUpdate() { }
                }
            }
            """);
        Assert.Empty(diagnostics);
        // The diagnostics from Run come from the generator only; errors in the code it wrote show
        // up only when the output compilation is checked.
        var errors = output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).Select(d => d.ToString()).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        // Generated trees are added after the parsed source, so the last tree is the generator's.
        var generated = output.SyntaxTrees.Last().ToString();
        // Shown is declared with T on Holder<T>, but must be registered with int, the argument
        // Nested gives its base. The private Named is registered too, while the base's protected
        // Hidden is left out.
        Assert.Contains("new(\"Shown\", typeof(int)", generated);
        Assert.Contains("Name = \"Named\"", generated);
        Assert.DoesNotContain("\"Hidden\"", generated);
    }

    private static (ImmutableArray<Diagnostic> Diagnostics, Compilation Output) Run(string source)
    {
        // The runtime lists its assembly paths in this one string, joined by the platform's path
        // separator.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Select(path => MetadataReference.CreateFromFile(path))
            .Append(MetadataReference.CreateFromFile(typeof(Component).Assembly.Location));
        var parseOptions = new CSharpParseOptions(LanguageVersion.Latest);
        // A library needs no Main method, so the small sources compile as they are.
        var compilation = CSharpCompilation.Create("Probe",
            [CSharpSyntaxTree.ParseText("using Coquelicot.Platform.Scene;\n" + source, parseOptions)],
            references, new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        // The driver gets the same parse options as the source, because a compilation refuses
        // trees of differing language versions.
        CSharpGeneratorDriver.Create([new ComponentRegistryGenerator().AsSourceGenerator()], parseOptions: parseOptions)
            .RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        return (diagnostics, output);
    }
}
