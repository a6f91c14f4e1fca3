using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Devices;

/// <summary>Draws one frame's list of quads.</summary>
public interface IRenderer
{
    /// <summary>Draws the list, back to front, on a view of the given size in pixels.</summary>
    void Render(IReadOnlyList<DrawCommand> commands, int width, int height);

    /// <summary>Frees every decoded picture whose file is not in <paramref name="inUse"/>.</summary>
    void ReleaseUnused(IReadOnlySet<string> inUse);
}

public enum DrawKind
{
    /// <summary>A sprite tinted by the colour.</summary>
    Sprite,
    /// <summary>A plain rectangle of the colour.</summary>
    Solid,
    /// <summary>A text block laid out inside the quad.</summary>
    Text,
}

public enum TextAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// What a text quad shows. Sizes are in pixels of the current view. The text wraps at word breaks; when it still
/// does not fit the box it is drawn smaller, down to <paramref name="MinFontSize"/> (0: never smaller).
/// </summary>
public sealed record TextBlock(string Content, float FontSize, Color Color, TextAlign Align, float Width, float Height, bool Bold = false,
    float MinFontSize = 0);

/// <summary>
/// One quad in screen pixels (origin bottom-left, y up). Corners go bottom-left, bottom-right,
/// top-right, top-left of the picture, so a mirrored quad has its corners in the other turning order.
/// </summary>
public readonly record struct DrawCommand(
    DrawKind Kind,
    System.Numerics.Vector2 BottomLeft,
    System.Numerics.Vector2 BottomRight,
    System.Numerics.Vector2 TopRight,
    System.Numerics.Vector2 TopLeft,
    Color Color,
    Sprite? Sprite = null,
    TextBlock? Text = null);
