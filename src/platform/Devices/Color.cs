/*
 * Holds a colour as an immutable value compared by its channels; nothing here clamps them, so
 * callers keep the range.
 */
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Devices;

/// <summary>A colour with float channels from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    /// <summary>
    /// Equals default(Color), where the alpha default of 1 does not apply.
    /// </summary>
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>From four 8-bit channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>
    /// Alpha multiplies too: two alphas of 0.5 give 0.25, and White changes nothing.
    /// </summary>
    public Color Multiply(Color other) => new(R * other.R, G * other.G, B * other.B, A * other.A);
}
