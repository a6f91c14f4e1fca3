/*
 * Draws a red corner on blue in a real SDL window and checks that the capture requested beforehand
 * returns those pixels. SDL's video subsystem is started first and stopped in the finally block,
 * after the renderer, rasterizer and window have been disposed at the end of the try block.
 */
using Coquelicot.Desktop;
using Coquelicot.Desktop.Rendering;
using Coquelicot.Desktop.Text;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;
using SkiaSharp;
using static SDL.SDL3;

namespace Coquelicot.Tests.Desktop;

/// <summary>A capture read back from a real window's renderer.</summary>
[Collection(TestCollections.Display)]
public sealed class WindowCaptureTests
{
    [DisplayFact]
    public void The_capture_is_of_what_the_window_shows()
    {
        Assert.True(SDL_InitSubSystem(SDL.SDL_InitFlags.SDL_INIT_VIDEO), SDL_GetError());
        try
        {
            using var window = GameWindow.Open(480, 360, false, null);
            using var texts = new TextRasterizer(Path.Combine(TextRasterizerTests.RepoRoot(), "content"));
            var capture = new SdlScreenCapture();
            using var renderer = window.CreateRenderer(texts, capture);
            // The quads are laid out in the window's actual pixels, which can differ from the 480
            // × 360 asked for on a scaled display.
            var (width, height) = window.PixelSize;
            byte[]? png = null;
            capture.CapturePng(new PixelRect(0, 0, 200, 100), bytes => png = bytes);
            renderer.Render(
            [
                new DrawCommand(DrawKind.Solid, new(0, 0), new(width, 0), new(width, height), new(0, height), new Color(0, 0, 1)),
                new DrawCommand(DrawKind.Solid, new(0, 0), new(50, 0), new(50, 25), new(0, 25), new Color(1, 0, 0)),
            ], width, height);
            Assert.NotNull(png);
            using var picture = SKBitmap.Decode(png);
            Assert.Equal((200, 100), (picture.Width, picture.Height));
            // Row 90 of 100 is y 9, inside the 25 px high red; row 20 is y 79, where only blue was
            // drawn.
            Assert.Equal(new SKColor(255, 0, 0), picture.GetPixel(10, 90));
            Assert.Equal(new SKColor(0, 0, 255), picture.GetPixel(100, 20));
        }
        finally
        {
            SDL_QuitSubSystem(SDL.SDL_InitFlags.SDL_INIT_VIDEO);
        }
    }
}
