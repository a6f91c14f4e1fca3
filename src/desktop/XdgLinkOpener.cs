using System.ComponentModel;
using System.Diagnostics;
using Coquelicot.Platform;

namespace Coquelicot.Desktop;

/// <summary>Opens links with the desktop's browser through xdg-open (no shell involved).</summary>
public sealed class XdgLinkOpener : ILinkOpener
{
    readonly string program;

    public XdgLinkOpener(string program = "xdg-open") => this.program = program;

    public void Open(string url)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        start.ArgumentList.Add(url);
        try
        {
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Log.Write($"links: cannot start {program}: {e.Message}");
        }
    }
}
