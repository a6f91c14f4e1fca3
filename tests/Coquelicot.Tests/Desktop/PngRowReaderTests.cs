/*
 * Compares reading PNG files row by row with decoding them whole, and checks PictureDecoder on
 * large pictures. The first test walks the real textures and holds each row against the decoded
 * bitmap. The others write a picture to a temporary folder, decode it with a second argument and
 * check the error message or the averaged pixels.
 */
using Coquelicot.Desktop.Rendering;
using SkiaSharp;

namespace Coquelicot.Tests.Desktop;

public class PngRowReaderTests
{
    static readonly string Textures = Path.Combine(TextRasterizerTests.RepoRoot(), "content", "textures");

    [Fact]
    public void Every_picture_of_the_content_reads_by_rows_as_skia_decodes_it_whole()
    {
        // RGB, RGBA, grey with alpha and palettes, every row filter their tools chose.
        foreach (var file in Directory.EnumerateFiles(Textures, "*.png"))
        {
            using var whole = PictureDecoder.Decode(file);
            using var reader = PngRowReader.Open(file);
            Assert.True(reader != null, $"{file} is not read by rows");
            // Rows come out as four bytes per pixel, whatever the file stores.
            var row = new byte[reader.Width * 4];
            for (int y = 0; y < reader.Height; y++)
            {
                reader.ReadRow(row);
                // A bitmap row may be longer than its pixels, so the offset uses RowBytes and the
                // length the row buffer.
                var expected = whole.GetPixelSpan().Slice(y * whole.RowBytes, row.Length);
                for (int i = 0; i < row.Length; i++)
                    if (Math.Abs(row[i] - expected[i]) > 1)
                        Assert.Fail($"{Path.GetFileName(file)}: row {y}, byte {i}: {row[i]} where Skia has {expected[i]}");
            }
        }
    }

    [Theory]
    [InlineData(0.5, "the file is cut short")]
    [InlineData(-1, "its data is damaged")]
    public void A_damaged_large_picture_read_by_rows_says_why(double keep, string reason)
    {
        string file = Path.Combine(Directory.CreateTempSubdirectory("coq-png").FullName, "large.png");
        var png = DamagedPictureTests.Png(4096, 4096);
        // A positive keep truncates the file to that share; otherwise 100 bytes, 60 to 159, are
        // altered and the length stays.
        if (keep > 0) png = png[..(int)(png.Length * keep)];
        else for (int i = 60; i < 160; i++) png[i] ^= 0x5A; // inside the compressed pixels
        File.WriteAllBytes(file, png);
        var error = Assert.Throws<InvalidDataException>(() => PictureDecoder.Decode(file, 6));
        Assert.StartsWith(reason, error.Message);
        Directory.Delete(Path.GetDirectoryName(file)!, true);
    }

    [Fact]
    public void A_picture_read_by_rows_is_averaged_to_the_size_drawn()
    {
        // Fine stripes of black and white: averaged, grey; sampled, black or white.
        string file = Path.Combine(Directory.CreateTempSubdirectory("coq-png").FullName, "stripes.png");
        using (var bitmap = new SKBitmap(1024, 1024))
        {
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.White);
                using var black = new SKPaint { Color = SKColors.Black };
                // One-pixel black columns at even x leave the odd ones white.
                for (int x = 0; x < 1024; x += 2) canvas.DrawRect(x, 0, 1, 1024, black);
            }
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(file, data.ToArray());
        }
        using var small = PictureDecoder.Decode(file, 5);
        Assert.Equal(181, small.Width);
        // Each drawn pixel spans 1024 / 181, about 5.7 columns, so its mean is near 127. Picking
        // single columns would give 0 or 255.
        for (int x = 0; x < small.Width; x += 7) Assert.InRange(small.GetPixel(x, 90).Red, 110, 145);
        Directory.Delete(Path.GetDirectoryName(file)!, true);
    }
}
