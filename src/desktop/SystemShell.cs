using System.Runtime.InteropServices;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;
using SDL;
using static SDL.SDL3;

namespace Coquelicot.Desktop;

/// <summary>What differs between Windows and the freedesktop systems, chosen once, at start.</summary>
public static class SystemShell
{
    /// <summary>The per-user folders: the Windows application data folders, or the XDG ones.</summary>
    public static DesktopPaths Paths() =>
        OperatingSystem.IsWindows()
            ? DesktopPaths.ForWindows(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData),
                Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData))
            : DesktopPaths.FromEnvironment(Environment.GetEnvironmentVariable);

    /// <summary>The system's handler of web links.</summary>
    public static ILinkOpener WebLinks() => OperatingSystem.IsWindows() ? new WindowsLinkOpener() : new XdgLinkOpener();

    /// <summary>The system's file manager, opened on a folder.</summary>
    public static ILinkOpener Folders() => OperatingSystem.IsWindows() ? new ExplorerFolderOpener() : new XdgLinkOpener();

    /// <summary>The locale variables: the environment's, or on Windows the user's first display language given as LANG.</summary>
    public static Func<string, string?> LocaleVariables() =>
        OperatingSystem.IsWindows() ? WindowsLocale : Environment.GetEnvironmentVariable;

    static string? WindowsLocale(string variable) => variable == "LANG" ? PreferredLanguage() : null;

    static unsafe string? PreferredLanguage()
    {
        int count;
        SDL_Locale** locales = SDL_GetPreferredLocales(&count);
        if (locales == null) return null;
        try
        {
            return count > 0 && locales[0] != null ? Marshal.PtrToStringUTF8((nint)locales[0]->language) : null;
        }
        finally { SDL_free(locales); }
    }
}
