using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Devices;

/// <summary>A rectangle of the view in whole pixels, from its bottom-left corner.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);

/// <summary>Reads back what the view shows.</summary>
public interface IScreenCapture
{
    /// <summary>
    /// Captures <paramref name="area"/> of the next frame drawn, as an opaque 24-bit RGB picture encoded as PNG, and
    /// hands the file's bytes to <paramref name="done"/> on the main thread; none when the view could not be read.
    /// The part of the area outside the view is black.
    /// </summary>
    void CapturePng(PixelRect area, Action<byte[]?> done);
}
