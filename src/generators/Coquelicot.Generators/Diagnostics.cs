/*
 * Holds the build errors for component classes that cannot be registered by name. ModelBuilder
 * puts Generic or Hidden into a class's model in place of its members and methods.
 */
using Microsoft.CodeAnalysis;

namespace Coquelicot.Generators;

internal static class Diagnostics
{
    private const string Category = "Coquelicot.Registry";

    public static readonly DiagnosticDescriptor Hidden = new(
        "COQ001", "Component class hidden from the registry",
        "The component class {0} is private or protected, so layouts and by-name calls cannot reach it: make it internal or public",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    /// <summary>
    /// Tested before Hidden, so a private generic class gets this error alone.
    /// </summary>
    public static readonly DiagnosticDescriptor Generic = new(
        "COQ002", "Generic component class",
        "The component class {0} is generic: layouts name components by class name and cannot make it; derive a non-generic class from it",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    /// <summary>
    /// Unlike the other two, the message takes two class names, because the conflict lies between a
    /// pair.
    /// </summary>
    public static readonly DiagnosticDescriptor SameName = new(
        "COQ003", "Two component classes of one name",
        "The component classes {0} and {1} have the same name; layouts name components by class name, so rename one",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);
}
