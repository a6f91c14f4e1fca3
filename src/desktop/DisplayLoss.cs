using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Desktop;

/// <summary>
/// The X display going away (the X server stopped, the remote session cut) ends the program inside the X library,
/// which prints its own message and exits. This writes one line to the game's log first, then lets the library's
/// handler (SDL's, or the default) end the program as before.
/// </summary>
public static unsafe class DisplayLoss
{
    private static delegate* unmanaged[Cdecl]<nint, int> _previous;
    private static string _display = "";

    /// <summary>Watches the X connection when SDL drives the window through X11; nothing elsewhere.</summary>
    public static void Watch(string? videoDriver)
    {
        if (videoDriver != "x11") return;
        _display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        try
        {
            _previous = XSetIOErrorHandler(&OnLost);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Write($"window: cannot watch the X display ({e.Message})");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int OnLost(nint display)
    {
        try { Log.Write($"stop: the display {_display} went away; the game ends"); }
        catch { }
        if (_previous != null) return _previous(display);
        Environment.Exit(1);
        return 0;
    }

    [DllImport("libX11.so.6")]
    static extern delegate* unmanaged[Cdecl]<nint, int> XSetIOErrorHandler(delegate* unmanaged[Cdecl]<nint, int> handler);
}
