/*
 * Converts HTML colour text and HSV values to Color. TryParseHtml takes text without a leading "#"
 * as a name from the table and unpacks anything else as hex digits, reporting bad input through
 * its result. FromHsv works on its own, picking the channel order from the sixth of the colour
 * wheel that the hue falls in.
 */
using System.Globalization;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Pictures;

public static class ColorConversions
{
    /// <summary>
    /// Values are packed as 0xRRGGBB.
    /// </summary>
    private static readonly Dictionary<string, uint> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = 0xFF0000, ["cyan"] = 0x00FFFF, ["aqua"] = 0x00FFFF, ["blue"] = 0x0000FF,
        ["darkblue"] = 0x00008B, ["lightblue"] = 0xADD8E6, ["purple"] = 0x800080, ["yellow"] = 0xFFFF00,
        ["lime"] = 0x00FF00, ["fuchsia"] = 0xFF00FF, ["magenta"] = 0xFF00FF, ["white"] = 0xFFFFFF,
        ["silver"] = 0xC0C0C0, ["grey"] = 0x808080, ["gray"] = 0x808080, ["black"] = 0x000000,
        ["orange"] = 0xFFA500, ["brown"] = 0xA52A2A, ["maroon"] = 0x800000, ["green"] = 0x008000,
        ["olive"] = 0x808000, ["navy"] = 0x000080, ["teal"] = 0x008080,
    };

    /// <summary>
    /// Reads an HTML colour: "#RGB", "#RRGGBB", "#RGBA", "#RRGGBBAA" (hex digits in either case)
    /// or a colour name. On failure <paramref name="color"/> is left at its default.
    /// </summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(text)) return false;
        if (text[0] != '#')
        {
            if (!Names.TryGetValue(text, out var rgb)) return false;
            color = Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
            return true;
        }

        var digits = text.AsSpan(1);
        // At most eight digits get through, so the value fits a uint.
        if (digits.Length is not (3 or 4 or 6 or 8)) return false;
        if (!uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value)) return false;

        if (digits.Length <= 4)
        {
            // One digit per channel: expand 0xF to 0xFF.
            var hasAlpha = digits.Length == 4;
            // Position of the red digit: "#F80" is read as 0xF80, and shifts 8, 4 and 0 give 255,
            // 136 and 0.
            var shift = hasAlpha ? 12 : 8;
            byte Channel(int s) => (byte)(((value >> s) & 0xF) * 0x11);
            color = Color.FromBytes(Channel(shift), Channel(shift - 4), Channel(shift - 8), hasAlpha ? Channel(0) : (byte)255);
        }
        else
        {
            // Makes room for an opaque alpha, so both lengths share one layout: 0x336699 becomes
            // 0x336699FF.
            if (digits.Length == 6) value = (value << 8) | 0xFF;
            color = Color.FromBytes((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        }
        return true;
    }

    /// <summary>Hexcone HSV to RGB; hue in 0..1 (wrapped), saturation and value clamped to 0..1.</summary>
    public static Color FromHsv(float h, float s, float v, float a = 1f)
    {
        s = Math.Clamp(s, 0f, 1f);
        v = Math.Clamp(v, 0f, 1f);
        // Subtracting the floor wraps negative hues too: -0.25 becomes 0.75, then 4.5.
        var hue = (h - MathF.Floor(h)) * 6f;
        // A tiny negative hue can round up to exactly 6 here; the remainder brings it back to
        // sector 0.
        var sector = (int)MathF.Floor(hue) % 6;
        var f = hue - MathF.Floor(hue);
        var p = v * (1 - s);
        var q = v * (1 - s * f);
        var t = v * (1 - s * (1 - f));
        // One channel holds v, one holds p, and the third moves between them. Hue 0.25 at full
        // saturation and value gives sector 1 with f 0.5, hence (0.5, 1, 0).
        return sector switch
        {
            0 => new Color(v, t, p, a),
            1 => new Color(q, v, p, a),
            2 => new Color(p, v, t, a),
            3 => new Color(p, q, v, a),
            4 => new Color(t, p, v, a),
            _ => new Color(v, p, q, a),
        };
    }
}
