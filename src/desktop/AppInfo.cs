using System.Reflection;

namespace Coquelicot.Desktop;

/// <summary>The program's name and version (the version is the assembly's, set once in the project file).</summary>
public static class AppInfo
{
    public const string Name = "Coquelicot";
    public const string Identifier = "org.coquelicot.Coquelicot";

    public static string Version { get; } =
        typeof(AppInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
}
