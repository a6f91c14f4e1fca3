using SkiaSharp;

namespace Coquelicot.Tests.Desktop;

public class GateDigitsTests
{
    /// <summary>Every question the gate can ask, drawn as the gate draws it: the factors in the theme colour, the
    /// signs in dark brown, in the content's bold font.</summary>
    [Fact]
    public void Reads_every_pair_of_factors()
    {
        var colour = new SKColor(0xE8, 0x54, 0x2A);
        using var typeface = SKTypeface.FromFile(Path.Combine(TextRasterizerTests.RepoRoot(), "content", "fonts", "Andika-Bold.ttf"));
        using var font = new SKFont(typeface, 100);
        foreach (int a in new[] { 6, 7, 8, 9 })
            foreach (int b in new[] { 6, 7, 8, 9 })
            {
                using var bitmap = new SKBitmap(700, 140);
                using (var canvas = new SKCanvas(bitmap))
                {
                    canvas.Clear(SKColors.White);
                    using var ink = new SKPaint { IsAntialias = true };
                    float x = 150;
                    foreach (var (text, c) in new[] { ($"{a}", colour), (" x ", new SKColor(0x3B, 0x2A, 0x22)), ($"{b}", colour), (" =", new SKColor(0x3B, 0x2A, 0x22)) })
                    {
                        ink.Color = c;
                        canvas.DrawText(text, x, 105, SKTextAlign.Left, font, ink);
                        x += font.MeasureText(text);
                    }
                }
                Assert.Equal((a, b), GateDigits.Read(bitmap, 0, 0, bitmap.Width, bitmap.Height, colour));
            }
    }
}
