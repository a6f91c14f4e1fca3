namespace Coquelicot.Desktop;

/// <summary>The per-user folders, following the XDG base directory rules.</summary>
public sealed record DesktopPaths(string ConfigFolder, string DataFolder, string StateFolder)
{
    public const string AppFolder = "coquelicot";

    public string LogFile => Path.Combine(StateFolder, "coquelicot.log");

    public static DesktopPaths FromEnvironment(Func<string, string?> getEnv)
    {
        string home = getEnv("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return new DesktopPaths(
            Resolve(getEnv("XDG_CONFIG_HOME"), home, ".config"),
            Resolve(getEnv("XDG_DATA_HOME"), home, Path.Combine(".local", "share")),
            Resolve(getEnv("XDG_STATE_HOME"), home, Path.Combine(".local", "state")));
    }

    // A relative XDG value is invalid and must be ignored.
    static string Resolve(string? xdgValue, string home, string fallback) =>
        Path.Combine(xdgValue is { Length: > 0 } v && Path.IsPathRooted(v) ? v : Path.Combine(home, fallback), AppFolder);
}

/// <summary>Finds the content folder and the language to start in.</summary>
public static class ContentLocator
{
    /// <summary>The languages that have a text table in the content.</summary>
    public static IReadOnlySet<string> Languages(string contentFolder)
    {
        string folder = Path.Combine(contentFolder, "localization");
        if (!Directory.Exists(folder)) return new HashSet<string>();
        return Directory.EnumerateFiles(folder, "*.json")
            .Select(f => Path.GetFileNameWithoutExtension(f).ToLowerInvariant())
            .ToHashSet();
    }

    /// <summary>
    /// The system's language (LC_ALL, then LC_MESSAGES, then LANG, e.g. "en_GB.UTF-8") when the content
    /// has a table for it, else French.
    /// </summary>
    public static string SystemLanguage(Func<string, string?> getEnv, IReadOnlySet<string> available)
    {
        foreach (string variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string? value = getEnv(variable);
            if (string.IsNullOrEmpty(value)) continue;
            string code = value.Split('_', '.', '@', '-')[0].ToLowerInvariant();
            if (code is "c" or "posix") return Default;
            return available.Contains(code) ? code : Default;
        }
        return Default;
    }

    public const string Default = "fr";

    /// <summary>
    /// The language to start in: the one asked for, which must have a text table in the content, else the system's.
    /// </summary>
    public static (string Language, string? Error) StartLanguage(string? asked, string contentFolder, Func<string, string?> getEnv)
    {
        var languages = Languages(contentFolder);
        if (asked == null) return (SystemLanguage(getEnv, languages), null);
        if (languages.Count > 0 && !languages.Contains(asked))
            return (asked, $"no texts for language '{asked}' (available: {string.Join(", ", languages.Order(StringComparer.Ordinal))})");
        return (asked, null);
    }
}
