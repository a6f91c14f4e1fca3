using System.ComponentModel;
using System.Diagnostics;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Desktop;

/// <summary>
/// Opens web links with the handler Windows has registered for them (the default browser), through ShellExecute.
/// ShellExecute would also start a program or open a file, so anything but an absolute http or https address is refused here.
/// </summary>
public sealed class WindowsLinkOpener : ILinkOpener
{
    public void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Write($"links: refused \"{url}\" (not a web link)");
            return;
        }
        WindowsShell.Start(new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true });
    }
}

/// <summary>Shows a folder in Explorer (the folder's path is one argument, no shell involved).</summary>
public sealed class ExplorerFolderOpener : ILinkOpener
{
    public void Open(string folder)
    {
        var start = new ProcessStartInfo("explorer.exe") { UseShellExecute = false };
        start.ArgumentList.Add(Path.GetFullPath(folder));
        WindowsShell.Start(start);
    }
}

static class WindowsShell
{
    public static void Start(ProcessStartInfo start)
    {
        try
        {
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Log.Write($"links: cannot start {start.FileName}: {e.Message}");
        }
    }
}
