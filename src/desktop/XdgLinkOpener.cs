/*
 * Hands a link to a separate program as its only argument and returns without waiting for it; a
 * program that cannot be started is logged, not thrown to the caller.
 */
using System.ComponentModel;
using System.Diagnostics;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Desktop;

/// <summary>Opens links with the desktop's browser through xdg-open (no shell involved).</summary>
public sealed class XdgLinkOpener : ILinkOpener
{
    private readonly string _program;

    public XdgLinkOpener(string program = "xdg-open") => _program = program;

    public void Open(string url)
    {
        var start = new ProcessStartInfo(_program) { UseShellExecute = false };
        // ArgumentList does the quoting, so a link containing spaces or quotes still arrives as
        // one argument.
        start.ArgumentList.Add(url);
        try
        {
            // Disposing releases only this side's handle; the started program keeps running.
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Log.Write($"links: cannot start {_program}: {e.Message}");
        }
    }
}
