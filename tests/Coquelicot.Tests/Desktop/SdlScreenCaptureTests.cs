/*
 * Checks that a requested screen capture arrives as a PNG once the renderer has drawn, and that
 * the desktop activity answers a share by opening a folder. The capture tests work on an
 * off-screen target, rasterizer, capture and renderer held in fields, and go through one helper
 * that requests, renders and decodes. Areas and quads count y upwards from the bottom, while rows
 * of the decoded picture count downwards from the top.
 */
using Coquelicot.Desktop;
using Coquelicot.Desktop.Rendering;
using Coquelicot.Desktop.Text;
using Coquelicot.Platform.Android;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;
using SkiaSharp;

namespace Coquelicot.Tests.Desktop;

/// <summary>Captures of what the renderer drew into an off-screen surface (no display needed).</summary>
[Collection(TestCollections.Display)]
public sealed class SdlScreenCaptureTests : IDisposable
{
    const int Width = 120, Height = 80;
    readonly OffscreenTarget target = new(Width, Height);
    readonly TextRasterizer texts = new(Path.Combine(TextRasterizerTests.RepoRoot(), "content"));
    readonly SdlScreenCapture capture = new();
    readonly SdlRenderer renderer;

    /// <summary>
    /// Runs after the field initialisers, so target, texts and capture already exist when the
    /// renderer is made from them.
    /// </summary>
    public SdlScreenCaptureTests() => renderer = target.CreateRenderer(texts, capture);

    public void Dispose()
    {
        // The renderer was built on the target and the rasterizer, so it goes first.
        renderer.Dispose();
        texts.Dispose();
        target.Dispose();
    }

    static DrawCommand Quad(float left, float bottom, float right, float top, Color color) =>
        new(DrawKind.Solid, new(left, bottom), new(right, bottom), new(right, top), new(left, top), color);

    /// <summary>Draws red in the bottom-left 40 × 20 pixels on blue, and captures the area.</summary>
    SKBitmap CaptureOfDrawing(PixelRect area, out byte[] png)
    {
        byte[]? result = null;
        capture.CapturePng(area, bytes => result = bytes);
        // The request alone delivers nothing: the callback runs during Render, and the result must
        // be there as soon as that returns.
        Assert.Null(result);
        renderer.Render([Quad(0, 0, Width, Height, new Color(0, 0, 1)), Quad(0, 0, 40, 20, new Color(1, 0, 0))], Width, Height);
        Assert.NotNull(result);
        png = result!;
        return SKBitmap.Decode(png);
    }

    [Fact]
    public void A_capture_of_the_bottom_left_corner_is_an_rgb_png_of_what_was_drawn_there()
    {
        using var picture = CaptureOfDrawing(new PixelRect(0, 0, 100, 50), out var png);
        Assert.Equal((100, 50), (picture.Width, picture.Height));
        // Byte 25 comes after the 8-byte signature, the 8-byte chunk header, two 4-byte dimensions
        // and the bit depth.
        Assert.Equal(2, png[25]); // colour type: RGB without alpha
        // Row r of the 50 shows y = 49 - r, so the red at y 0 to 19 fills rows 30 to 49, in
        // columns 0 to 39.
        Assert.Equal(new SKColor(255, 0, 0), picture.GetPixel(0, 49));   // bottom-left pixel
        Assert.Equal(new SKColor(255, 0, 0), picture.GetPixel(39, 30));
        Assert.Equal(new SKColor(0, 0, 255), picture.GetPixel(40, 30));
        Assert.Equal(new SKColor(0, 0, 255), picture.GetPixel(0, 29));
        Assert.Equal(new SKColor(0, 0, 255), picture.GetPixel(99, 0));
    }

    [Fact]
    public void The_part_of_an_area_outside_the_view_is_black()
    {
        // The area spans x -10 to 19 and y 70 to 89 of a 120 × 80 view: picture (5, 15) is x -5,
        // (15, 5) is y 84, and (15, 15) is the drawn point (5, 74).
        using var picture = CaptureOfDrawing(new PixelRect(-10, 70, 30, 20), out _);
        Assert.Equal((30, 20), (picture.Width, picture.Height));
        Assert.Equal(SKColors.Black, picture.GetPixel(5, 15));    // left of the view
        Assert.Equal(SKColors.Black, picture.GetPixel(15, 5));    // above it
        Assert.Equal(new SKColor(0, 0, 255), picture.GetPixel(15, 15));
    }

    [Fact]
    public void The_desktop_shows_a_shared_picture_by_opening_its_folder_and_only_in_the_data_folder()
    {
        string data = Directory.CreateTempSubdirectory("coq-share").FullName;
        try
        {
            var opened = new RecordingLinkOpener();
            var activity = new DesktopActivity(data, opened);
            foreach (var folder in new[] { data, "/etc" })
            {
                var intent = new AndroidObject("android.content.Intent");
                intent.Call("setAction", "android.intent.action.SEND");
                intent.Call("putExtra", "android.intent.extra.STREAM", new AndroidClass("android.net.Uri").CallStatic("parse", "file://" + Path.Combine(folder, "screenshot.png")));
                intent.Call("putExtra", "android.intent.extra.SUBJECT", "Coquelicot");
                activity.Receive(new AndroidCall("startActivity", [intent]));
            }
            // Both intents were received, but only the one from the data folder opened anything,
            // and it opened the folder rather than the picture.
            Assert.Equal([data], opened.Opened);
        }
        finally { Directory.Delete(data, true); }
    }
}
