
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Desktop.Text;

/// <summary>
/// A text block whatever the size it is drawn at: its content, colour, alignment and weight, and its font size and
/// width relative to its height (rounded, so that the same text under a scale gives the same shape).
/// </summary>
internal readonly record struct TextShape(string Content, Color Color, TextAlign Align, bool Bold, int FontSizeRatio, int WidthRatio,
    int MinFontSizeRatio)
{
    private const float RatioUnit = 1024;
    // Size steps of a text drawn while it changes size: a picture at most this much larger than the quad.
    private const float SizeStep = 1.41421356f;

    public static TextShape Of(TextBlock block)
    {
        float height = Math.Max(block.Height, 1e-3f);
        return new TextShape(block.Content, block.Color, block.Align, block.Bold,
            (int)MathF.Round(block.FontSize / height * RatioUnit), (int)MathF.Round(block.Width / height * RatioUnit),
            (int)MathF.Round(block.MinFontSize / height * RatioUnit));
    }

    /// <summary>The block of this shape at the first size step at least <paramref name="height"/> pixels high.</summary>
    public TextBlock AtSizeStep(float height)
    {
        float step = MathF.Pow(SizeStep, MathF.Ceiling(MathF.Log(Math.Max(height, 1), SizeStep) - 1e-4f));
        return new TextBlock(Content, FontSizeRatio / RatioUnit * step, Color, Align, WidthRatio / RatioUnit * step, step, Bold,
            MinFontSizeRatio / RatioUnit * step);
    }
}
