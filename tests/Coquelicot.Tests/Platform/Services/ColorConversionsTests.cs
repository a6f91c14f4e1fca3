
/*
 * Checks the parsing of HTML colour texts and the conversion from hue, saturation and value.
 * Parsing takes hex forms after "#" and colour names in any case, and reports success through its
 * return value. The conversion takes its inputs as fractions, with hue as a part of a full turn,
 * and passes alpha through unchanged.
 */
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Pictures;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Platform.Services;

public class ColorConversionsTests
{
    /// <summary>
    /// Short forms double each digit: "#f80" becomes ff, 88, 00, which is 255, 136, 0. A fourth or
    /// eighth digit group sets alpha, which is otherwise 255. "green" is 128 while "lime" is the
    /// full 255.
    /// </summary>
    [Theory]
    [InlineData("#F00", 255, 0, 0, 255)]
    [InlineData("#f80", 255, 136, 0, 255)]
    [InlineData("#99CC00", 153, 204, 0, 255)]
    [InlineData("#99cc00", 153, 204, 0, 255)]
    [InlineData("#1234", 0x11, 0x22, 0x33, 0x44)]
    [InlineData("#11223344", 0x11, 0x22, 0x33, 0x44)]
    [InlineData("#FFFFFF00", 255, 255, 255, 0)]
    [InlineData("red", 255, 0, 0, 255)]
    [InlineData("Cyan", 0, 255, 255, 255)]
    [InlineData("aqua", 0, 255, 255, 255)]
    [InlineData("darkblue", 0, 0, 139, 255)]
    [InlineData("lightblue", 173, 216, 230, 255)]
    [InlineData("GREY", 128, 128, 128, 255)]
    [InlineData("gray", 128, 128, 128, 255)]
    [InlineData("magenta", 255, 0, 255, 255)]
    [InlineData("orange", 255, 165, 0, 255)]
    [InlineData("green", 0, 128, 0, 255)]
    [InlineData("lime", 0, 255, 0, 255)]
    [InlineData("navy", 0, 0, 128, 255)]
    public void Good_texts_parse(string text, int r, int g, int b, int a)
    {
        Assert.True(ColorConversions.TryParseHtml(text, out var color));
        Assert.Equal(Color.FromBytes((byte)r, (byte)g, (byte)b, (byte)a), color);
    }

    /// <summary>
    /// Only 3, 4, 6 or 8 hex digits are accepted, and surrounding spaces are not trimmed. "#-12345"
    /// and "#+FFFFF" have the right length, so the sign itself has to be refused.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#12")]
    [InlineData("#12345")]
    [InlineData("#1234567")]
    [InlineData("#123456789")]
    [InlineData("#GG0000")]
    [InlineData("#-12345")]
    [InlineData("#+FFFFF")]
    [InlineData("99CC00")]
    [InlineData(" #99CC00")]
    [InlineData("#99CC00 ")]
    [InlineData("rouge")]
    [InlineData("red ")]
    public void Bad_texts_fail_and_leave_the_default(string? text)
    {
        Assert.False(ColorConversions.TryParseHtml(text, out var color));
        Assert.Equal(default, color);
    }

    /// <summary>
    /// For hue 0.25 with saturation and value 0.5, 0.25 × 6 = 1.5 falls halfway through the second
    /// sector: red is 0.5 × (1 - 0.25) = 0.375, green is 0.5 and blue is 0.5 × 0.5 = 0.25. Hue 1
    /// wraps round to red.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(1f / 6, 1f, 1f, 1f, 1f, 0f)]
    [InlineData(1f / 3, 1f, 1f, 0f, 1f, 0f)]
    [InlineData(0.5f, 1f, 1f, 0f, 1f, 1f)]
    [InlineData(2f / 3, 1f, 1f, 0f, 0f, 1f)]
    [InlineData(5f / 6, 1f, 1f, 1f, 0f, 1f)]
    [InlineData(1f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(0.25f, 0f, 0.4f, 0.4f, 0.4f, 0.4f)]
    [InlineData(0.25f, 0.5f, 0.5f, 0.375f, 0.5f, 0.25f)]
    [InlineData(72f / 360, 0.88f, 0.78f, 0.64272f, 0.78f, 0.0936f)]
    public void Hsv_gives_the_hexcone_colour(float h, float s, float v, float r, float g, float b)
    {
        var color = ColorConversions.FromHsv(h, s, v, 0.5f);
        Assert.Equal(r, color.R, 4);
        Assert.Equal(g, color.G, 4);
        Assert.Equal(b, color.B, 4);
        Assert.Equal(0.5f, color.A);
    }
}
