using System.Reflection;

namespace Coquelicot.Desktop;

/// <summary>The program's name and version (the version is the assembly's, set once in the project file).</summary>
public static class AppInfo
{
    public const string Name = "Coquelicot";
    /// <summary>The id of the desktop entry and of the software-centre entry, which the window gives the system.</summary>
    public const string Identifier = "fr.coquelicot_jeux.Coquelicot";

    public static string Version { get; } =
        typeof(AppInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
}
