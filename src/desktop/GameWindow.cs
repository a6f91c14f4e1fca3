using Coquelicot.Desktop.Rendering;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;
using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace Coquelicot.Desktop;

/// <summary>The SDL window and its renderer; sizes are in pixels (high-DPI aware).</summary>
public sealed unsafe class GameWindow : IDisposable
{
    public const string Title = "Coquelicot";

    public SDL_Window* Handle { get; }
    public SDL_Renderer* Renderer { get; }
    public bool VSync { get; }

    GameWindow(SDL_Window* window, SDL_Renderer* renderer, bool vsync)
    {
        Handle = window;
        Renderer = renderer;
        VSync = vsync;
    }

    private const int MinimumWidth = 480, MinimumHeight = 360;
    private const float MinimumAspect = 0.75f;

    /// <summary>
    /// Opens the window, no larger than the display's usable area nor than the renderer's largest
    /// texture (a window past them crashes SDL's software renderer), with an icon in straight RGBA when given;
    /// throws with SDL's message when it cannot.
    /// </summary>
    public static GameWindow Open(int width, int height, bool fullscreen, SKBitmap? icon)
    {
        var flags = SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY | SDL_WindowFlags.SDL_WINDOW_HIDDEN;
        if (fullscreen) flags |= SDL_WindowFlags.SDL_WINDOW_FULLSCREEN;
        var (fitWidth, fitHeight) = FitDisplay(width, height);
        var window = SDL_CreateWindow(Title, fitWidth, fitHeight, flags);
        if (window == null) throw new InvalidOperationException($"cannot open a window: {SDL_GetError()}");
        // Screens are laid out for landscape and square-ish windows; narrower than 3:4 would show past their edges.
        SDL_SetWindowMinimumSize(window, MinimumWidth, MinimumHeight);
        SDL_SetWindowAspectRatio(window, MinimumAspect, 0);
        var renderer = SDL_CreateRenderer(window, (Utf8String)null);
        if (renderer == null)
        {
            string error = SDL_GetError() ?? "";
            SDL_DestroyWindow(window);
            throw new InvalidOperationException($"cannot draw in the window: {error}");
        }
        FitRenderer(window, renderer, ref fitWidth, ref fitHeight);
        if ((fitWidth, fitHeight) != (width, height))
            Log.Write($"window: {width}x{height} does not fit the display, opened at {fitWidth}x{fitHeight}");
        bool vsync = SDL_SetRenderVSync(renderer, 1);
        Log.Write($"window: renderer {SDL_GetRendererName(renderer)}, vsync {(vsync ? "on" : "off")}");
        if (icon != null) SetIcon(window, icon);
        SDL_ShowWindow(window);
        return new GameWindow(window, renderer, vsync);
    }

    /// <summary>The size cut down to the primary display's usable area (without panels), when SDL knows it.</summary>
    static (int Width, int Height) FitDisplay(int width, int height)
    {
        SDL_Rect usable;
        var display = SDL_GetPrimaryDisplay();
        if (display == 0 || !SDL_GetDisplayUsableBounds(display, &usable) || usable.w <= 0 || usable.h <= 0) return (width, height);
        return (Math.Min(width, usable.w), Math.Min(height, usable.h));
    }

    /// <summary>Shrinks the window when its pixels exceed the renderer's largest texture.</summary>
    static void FitRenderer(SDL_Window* window, SDL_Renderer* renderer, ref int width, ref int height)
    {
        long largest = SDL_GetNumberProperty(SDL_GetRendererProperties(renderer), SDL_PROP_RENDERER_MAX_TEXTURE_SIZE_NUMBER, 0);
        int pixelWidth, pixelHeight;
        if (largest <= 0 || !SDL_GetWindowSizeInPixels(window, &pixelWidth, &pixelHeight)) return;
        if (pixelWidth <= largest && pixelHeight <= largest) return;
        // The window is sized in window coordinates, its pixels may be denser.
        float density = width > 0 ? (float)pixelWidth / width : 1f;
        width = Math.Min(width, (int)(largest / density));
        height = Math.Min(height, (int)(largest / density));
        SDL_SetWindowSize(window, width, height);
    }

    /// <summary>An icon file decoded to straight RGBA, as <see cref="Open"/> takes it; throws when it cannot be read.</summary>
    public static SKBitmap DecodeIcon(string iconFile)
    {
        using var codec = SKCodec.Create(iconFile) ?? throw new InvalidDataException("not a picture");
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var bitmap = new SKBitmap(info);
        codec.GetPixels(info, bitmap.GetPixels());
        return bitmap;
    }

    static void SetIcon(SDL_Window* window, SKBitmap icon)
    {
        var surface = SDL_CreateSurfaceFrom(icon.Width, icon.Height, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, icon.GetPixels(), icon.RowBytes);
        if (surface == null) return;
        SDL_SetWindowIcon(window, surface);
        SDL_DestroySurface(surface);
    }

    public (int Width, int Height) PixelSize
    {
        get
        {
            int w, h;
            SDL_GetWindowSizeInPixels(Handle, &w, &h);
            return (Math.Max(1, w), Math.Max(1, h));
        }
    }

    /// <summary>Pixels per window coordinate (mouse positions come in window coordinates).</summary>
    public float PixelScale
    {
        get
        {
            int w, h;
            SDL_GetWindowSize(Handle, &w, &h);
            return w > 0 ? (float)PixelSize.Width / w : 1f;
        }
    }

    /// <summary>A renderer drawing in this window; captures read back what it shows.</summary>
    public SdlRenderer CreateRenderer(Text.TextRasterizer texts, SdlScreenCapture? capture = null) => new(Renderer, texts, capture);

    /// <summary>A renderer drawing in this window, whose font is loaded when a frame first shows a text.</summary>
    public SdlRenderer CreateRenderer(Lazy<Text.TextRasterizer> texts, SdlScreenCapture? capture = null) => new(Renderer, texts, capture);

    public bool Fullscreen => (SDL_GetWindowFlags(Handle) & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0;

    public void ToggleFullscreen() => SDL_SetWindowFullscreen(Handle, !Fullscreen);

    public void Dispose()
    {
        SDL_DestroyRenderer(Renderer);
        SDL_DestroyWindow(Handle);
    }
}
