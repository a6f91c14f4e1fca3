using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;
using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace Coquelicot.Desktop.Rendering;

/// <summary>
/// Captures areas of what the window shows: each request is read back from SDL's renderer once the next frame is
/// drawn (before it is presented) and encoded as an opaque RGB PNG with SkiaSharp.
/// </summary>
public sealed unsafe class SdlScreenCapture : IScreenCapture
{
    private readonly List<(PixelRect Area, Action<byte[]?> Done)> _pending = new();

    public void CapturePng(PixelRect area, Action<byte[]?> done) => _pending.Add((area, done));

    /// <summary>Whether a capture waits for the next frame drawn.</summary>
    internal bool Pending => _pending.Count > 0;

    /// <summary>Answers every request from the frame just drawn on a view of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    internal void ReadBack(SDL_Renderer* renderer, int width, int height)
    {
        if (_pending.Count == 0) return;
        var requests = _pending.ToArray();
        _pending.Clear();
        foreach (var (area, done) in requests)
        {
            byte[]? png = null;
            try { png = Capture(renderer, area, width, height); }
            catch (InvalidOperationException e) { Log.Write($"capture: {e.Message}"); }
            done(png);
        }
    }

    static byte[]? Capture(SDL_Renderer* renderer, PixelRect area, int width, int height)
    {
        if (area.Width <= 0 || area.Height <= 0) return null;
        using var picture = new SKBitmap(new SKImageInfo(area.Width, area.Height, SKColorType.Rgba8888, SKAlphaType.Opaque));
        picture.Erase(SKColors.Black);
        // The part of the area inside the view, in pixels from the bottom-left corner.
        int left = Math.Max(area.X, 0), bottom = Math.Max(area.Y, 0);
        int right = Math.Min(area.X + area.Width, width), top = Math.Min(area.Y + area.Height, height);
        if (right > left && top > bottom) CopyView(renderer, picture, area, left, bottom, right - left, top - bottom, height);
        using var data = picture.Encode(SKEncodedImageFormat.Png, 100) ?? throw new InvalidOperationException("cannot encode the picture");
        return data.ToArray();
    }

    static void CopyView(SDL_Renderer* renderer, SKBitmap picture, PixelRect area, int left, int bottom, int w, int h, int viewHeight)
    {
        var rect = new SDL_Rect { x = left, y = viewHeight - (bottom + h), w = w, h = h };
        var read = SDL_RenderReadPixels(renderer, &rect);
        if (read == null) throw new InvalidOperationException($"cannot read the window: {SDL_GetError()}");
        var rgba = SDL_ConvertSurface(read, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
        SDL_DestroySurface(read);
        if (rgba == null) throw new InvalidOperationException($"cannot convert the pixels: {SDL_GetError()}");
        try
        {
            byte* source = (byte*)rgba->pixels;
            byte* target = (byte*)picture.GetPixels();
            // Rows go top first in both; the read part's top row is the picture's row (area top − part top).
            int firstRow = area.Y + area.Height - (bottom + h);
            int firstColumn = left - area.X;
            for (int row = 0; row < h; row++)
            {
                var from = new ReadOnlySpan<byte>(source + row * rgba->pitch, w * 4);
                var to = new Span<byte>(target + (firstRow + row) * picture.RowBytes + firstColumn * 4, w * 4);
                from.CopyTo(to);
                for (int i = 3; i < to.Length; i += 4) to[i] = 255;
            }
        }
        finally
        {
            SDL_DestroySurface(rgba);
        }
    }
}
