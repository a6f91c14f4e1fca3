/*
 * Checks the text rasterizer by looking at the pixels it produces: wrapping, alignment, colour
 * tags and the choice of font. Two helpers reduce a bitmap to the rows and columns that hold ink,
 * and the tests compare those with the box, allowing a few pixels where glyph shapes matter. The
 * font test builds its own content folder with missing or damaged fonts and reads the log to see
 * which fallback was announced.
 */
using Coquelicot.Desktop.Text;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;
using SkiaSharp;

namespace Coquelicot.Tests.Desktop;

[Collection(TestCollections.Engine)]
public class TextRasterizerTests
{
    static readonly string Content = HeadlessHost.FindContentRoot();

    /// <summary>The source checkout: the folder that holds the content.</summary>
    internal static string RepoRoot() => Path.GetDirectoryName(HeadlessHost.FindContentRoot())!;

    /// <summary>Rows (top to bottom) that hold ink, as [first, last] bands.</summary>
    static List<(int First, int Last)> InkBands(SKBitmap b)
    {
        var bands = new List<(int, int)>();
        int start = -1;
        // Runs one row past the bottom, where ink is false, so that a band touching the last row
        // is closed too. With ink in rows 5 to 9 of a 10-row bitmap, the band (5, 9) is added at y
        // = 10.
        for (int y = 0; y <= b.Height; y++)
        {
            bool ink = y < b.Height && Enumerable.Range(0, b.Width).Any(x => b.GetPixel(x, y).Alpha > 128);
            if (ink && start < 0) start = y;
            if (!ink && start >= 0) { bands.Add((start, y - 1)); start = -1; }
        }
        return bands;
    }

    /// <summary>
    /// Gives the outermost matching columns, both inclusive. Without a match it returns
    /// (int.MaxValue, -1), so the width right - left is negative and a minimum-width check fails.
    /// </summary>
    static (int Left, int Right) InkColumns(SKBitmap b, Func<SKColor, bool> match)
    {
        int left = int.MaxValue, right = -1;
        for (int y = 0; y < b.Height; y++)
            for (int x = 0; x < b.Width; x++)
                if (match(b.GetPixel(x, y))) { left = Math.Min(left, x); right = Math.Max(right, x); }
        return (left, right);
    }

    [Fact]
    public void Uses_the_bundled_font()
    {
        using var texts = new TextRasterizer(Content);
        Assert.Equal("Andika", texts.FontName);
    }

    [Fact]
    public void Wraps_at_spaces_inside_the_box_and_centres_the_block()
    {
        using var texts = new TextRasterizer(Content);
        using var one = texts.Rasterize(new TextBlock("Éléphant rouge", 40, Color.Black, TextAlign.MiddleCenter, 600, 300));
        using var two = texts.Rasterize(new TextBlock("Éléphant rouge", 40, Color.Black, TextAlign.MiddleCenter, 200, 300));
        Assert.Equal((600, 300), (one.Width, one.Height));
        // One band of rows means one line: the text fits 600 px unwrapped, while at 200 px it
        // breaks at its space into two bands.
        Assert.Single(InkBands(one));
        var bands = InkBands(two);
        Assert.Equal(2, bands.Count);
        // Centred vertically: the same room above the first line as below the last, within a descender.
        Assert.InRange(bands[0].First - (300 - bands[^1].Last), -20, 20);
        var (left, right) = InkColumns(one, c => c.Alpha > 128);
        // Compares the left margin with the right one: ink from 150 to 449 leaves 150 and 151, a
        // difference of -1.
        Assert.InRange(left - (600 - right), -4, 4);
    }

    [Theory]
    [InlineData(TextAlign.UpperLeft, 0, 0)]
    [InlineData(TextAlign.LowerRight, 2, 2)]
    public void Aligns_in_the_corners(TextAlign align, int column, int row)
    {
        using var texts = new TextRasterizer(Content);
        using var b = texts.Rasterize(new TextBlock("œuf", 30, Color.Black, align, 300, 300));
        var (left, right) = InkColumns(b, c => c.Alpha > 128);
        var bands = InkBands(b);
        // Integer division sorts the middle of the ink into thirds of the 300 px box: a middle at
        // 45 gives 0, one at 250 gives 2.
        Assert.Equal(column, (left + right) / 2 / 100);
        Assert.Equal(row, (bands[0].First + bands[^1].Last) / 2 / 100);
    }

    [Fact]
    public void Colour_tags_colour_their_words_only_and_pixels_are_premultiplied()
    {
        using var texts = new TextRasterizer(Content);
        var ink = Color.FromBytes(0x22, 0x22, 0x22);
        using var b = texts.Rasterize(new TextBlock("noir <color=#e0301e>rouge</color>", 48, ink, TextAlign.MiddleLeft, 500, 100));
        Assert.Equal(SKAlphaType.Premul, b.AlphaType);
        // The tag's colour is (224, 48, 30) and the ink is (34, 34, 34), so the limits separate
        // them with room to spare; the alpha limit leaves out the soft edges of the glyphs.
        var red = InkColumns(b, c => c.Alpha > 200 && c.Red > 180 && c.Green < 80);
        var dark = InkColumns(b, c => c.Alpha > 200 && c.Red < 60 && c.Green < 60);
        Assert.True(dark.Right < red.Left, $"dark {dark}, red {red}");
        // Also fails when no red was found, a case the order check above would let through.
        Assert.True(red.Right - red.Left > 60);
    }

    [Theory]
    [InlineData("", "text: no font in {fonts}; using ")]
    [InlineData("Andika-Regular.ttf", "text: cannot load the font {fonts}/Andika-Regular.ttf; using ")]
    [InlineData("Andika-Bold.ttf", "text: cannot load the font {fonts}/Andika-Bold.ttf; using Andika, emboldened, instead")]
    public void A_font_that_cannot_be_loaded_is_logged_with_the_font_used_instead(string damaged, string expected)
    {
        var content = Directory.CreateTempSubdirectory("coq-fonts").FullName;
        string fonts = Path.Combine(content, "fonts");
        Directory.CreateDirectory(fonts);
        // An empty name leaves the fonts folder empty; otherwise both fonts are copied and the
        // named one is then overwritten with text that is no font.
        if (damaged.Length > 0)
        {
            foreach (var font in new[] { "Andika-Regular.ttf", "Andika-Bold.ttf" })
                File.Copy(Path.Combine(Content, "fonts", font), Path.Combine(fonts, font));
            File.WriteAllText(Path.Combine(fonts, damaged), "not a font");
        }
        var lines = new List<string>();
        Action<string> sink = lines.Add;
        // Added before the rasterizer is made, because the message is logged by the time its
        // constructor returns.
        Log.AddSink(sink);
        try
        {
            using var texts = new TextRasterizer(content);
            // Exactly one such line is allowed, so a fallback must not be announced twice; lines
            // from other sources are ignored.
            var line = Assert.Single(lines, l => l.StartsWith("text: "));
            Assert.StartsWith(expected.Replace("{fonts}", fonts), line);
            Assert.EndsWith(" instead", line);
            // The fallback has to be usable, not just announced. Both using variables are disposed
            // at the end of the try block, before the folder is deleted.
            using var picture = texts.Rasterize(new TextBlock("abc", 30, Color.Black, TextAlign.MiddleCenter, 100, 50));
            Assert.Equal(100, picture.Width);
        }
        finally
        {
            // The sink is removed even after a failure, or it would go on collecting lines from
            // later tests.
            Log.RemoveSink(sink);
            Directory.Delete(content, true);
        }
    }
}
