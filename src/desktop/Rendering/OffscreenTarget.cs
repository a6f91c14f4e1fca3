/*
 * Pairs a surface in memory with a software renderer that draws into it, so that what an
 * SdlRenderer draws can be read back pixel by pixel.
 */
using SDL;
using static SDL.SDL3;

namespace Coquelicot.Desktop.Rendering;

/// <summary>An RGBA picture in memory drawn by SDL's software renderer: drawing without a window.</summary>
public sealed unsafe class OffscreenTarget : IDisposable
{
    private readonly SDL_Surface* _surface;
    private readonly SDL_Renderer* _renderer;

    public OffscreenTarget(int width, int height)
    {
        _surface = SDL_CreateSurface(width, height, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
        if (_surface == null) throw new InvalidOperationException($"cannot make a {width}x{height} picture: {SDL_GetError()}");
        _renderer = SDL_CreateSoftwareRenderer(_surface);
        if (_renderer == null)
        {
            // The constructor is about to throw, so no caller will hold an object to dispose: the
            // surface is freed here.
            SDL_DestroySurface(_surface);
            throw new InvalidOperationException($"cannot draw in memory: {SDL_GetError()}");
        }
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }

    public SdlRenderer CreateRenderer(Text.TextRasterizer texts, SdlScreenCapture? capture = null) => new(_renderer, texts, capture);

    /// <summary>The colour at x, y counted from the bottom-left corner.</summary>
    public (byte R, byte G, byte B, byte A) Pixel(int x, int y)
    {
        byte r, g, b, a;
        // SDL counts rows from the top, so y is flipped: in a height of 100, y 0 reads row 99.
        SDL_ReadSurfacePixel(_surface, x, Height - 1 - y, &r, &g, &b, &a);
        return (r, g, b, a);
    }

    public void Dispose()
    {
        // The renderer goes first, as it draws into the surface.
        SDL_DestroyRenderer(_renderer);
        SDL_DestroySurface(_surface);
    }
}
