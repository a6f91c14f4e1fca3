using System.Runtime.InteropServices;

/// <summary>
/// Reads a few rows of the X screen (every 32nd pixel of five rows) straight from the server, a fraction of
/// a millisecond a look, so the screen can be watched every few milliseconds.
/// </summary>
sealed unsafe class ScreenProbe : IDisposable
{
    const int ZPixmap = 2, Step = 32;
    static readonly nuint AllPlanes = nuint.MaxValue;

    readonly nint display;
    readonly nint root;
    readonly int width, height;

    public ScreenProbe()
    {
        display = XOpenDisplay(null);
        if (display == 0) throw new InvalidOperationException("cannot open the X display (DISPLAY=" + Environment.GetEnvironmentVariable("DISPLAY") + ")");
        int screen = XDefaultScreen(display);
        root = XRootWindow(display, screen);
        width = XDisplayWidth(display, screen);
        height = XDisplayHeight(display, screen);
    }

    /// <summary>The sampled pixels, 0xRRGGBB.</summary>
    public uint[] Look()
    {
        var samples = new List<uint>();
        foreach (int row in new[] { height / 10, height * 3 / 10, height / 2, height * 7 / 10, height * 9 / 10 })
        {
            var image = XGetImage(display, root, 0, row, (uint)width, 1, AllPlanes, ZPixmap);
            if (image == null) throw new InvalidOperationException("cannot read the X screen");
            for (int x = Step / 2; x < width; x += Step) samples.Add((uint)XGetPixel(image, x, 0) & 0xffffff);
            XDestroyImage(image);
        }
        return samples.ToArray();
    }

    /// <summary>Whether nearly every sample differs from the screen before the start and is not black.</summary>
    public static bool Drawn(uint[] before, uint[] now)
    {
        int drawn = 0;
        for (int i = 0; i < now.Length; i++)
            if (now[i] != before[i] && Brightness(now[i]) > 24) drawn++;
        return drawn >= now.Length * 9 / 10;
    }

    static int Brightness(uint rgb) => Math.Max((int)(rgb >> 16) & 0xff, Math.Max((int)(rgb >> 8) & 0xff, (int)rgb & 0xff));

    public void Dispose() => XCloseDisplay(display);

    [DllImport("libX11.so.6")] static extern nint XOpenDisplay(byte* name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] static extern int XDefaultScreen(nint display);
    [DllImport("libX11.so.6")] static extern nint XRootWindow(nint display, int screen);
    [DllImport("libX11.so.6")] static extern int XDisplayWidth(nint display, int screen);
    [DllImport("libX11.so.6")] static extern int XDisplayHeight(nint display, int screen);
    [DllImport("libX11.so.6")] static extern void* XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, nuint planes, int format);
    [DllImport("libX11.so.6")] static extern nuint XGetPixel(void* image, int x, int y);
    [DllImport("libX11.so.6")] static extern int XDestroyImage(void* image);
}
