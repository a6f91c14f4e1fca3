using System.Numerics;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Scene;

/// <summary>
/// The one camera: at z = −100 looking along +z, with a 60° vertical view, drawn as an orthographic view of
/// the plane at depth 100. Layouts are written on a 2048 × 1536 reference canvas whose height fills the view
/// (and whose width fills it on views narrower than 4:3). Screen points are pixels from the bottom-left corner.
/// </summary>
public sealed class Camera
{
    public const float ReferenceWidth = 2048f;
    public const float ReferenceHeight = 1536f;
    public const float Depth = 100f;
    /// <summary>The view's height in world units at depth 100: 2 · 100 · tan 30°.</summary>
    public static readonly float ViewHeightAtDepth = 2f * Depth * MathF.Tan(MathF.PI / 6f);
    /// <summary>World units per layout unit.</summary>
    public static readonly float CanvasScale = ViewHeightAtDepth / ReferenceHeight;

    private readonly Engine _engine;

    internal Camera(Engine engine) => _engine = engine;

    public Vector3 Position { get; } = new(0, 0, -Depth);

    /// <summary>The world height that the view shows.</summary>
    public float ViewHeight
    {
        get
        {
            float aspect = (float)_engine.ViewWidth / _engine.ViewHeight;
            const float reference = ReferenceWidth / ReferenceHeight;
            return aspect >= reference ? ViewHeightAtDepth : ViewHeightAtDepth * reference / aspect;
        }
    }

    /// <summary>Pixels per world unit.</summary>
    public float PixelsPerUnit => _engine.ViewHeight / ViewHeight;

    /// <summary>Pixels per layout unit of a canvas.</summary>
    public float PixelsPerLayoutUnit => PixelsPerUnit * CanvasScale;

    public Vector2 WorldToScreen(Vector3 world)
    {
        float ppu = PixelsPerUnit;
        return new Vector2((world.X - Position.X) * ppu + _engine.ViewWidth / 2f, (world.Y - Position.Y) * ppu + _engine.ViewHeight / 2f);
    }

    /// <summary>The world point under a screen point, <paramref name="distance"/> in front of the camera.</summary>
    public Vector3 ScreenToWorld(Vector2 screen, float distance = Depth)
    {
        float ppu = PixelsPerUnit;
        return new Vector3((screen.X - _engine.ViewWidth / 2f) / ppu + Position.X, (screen.Y - _engine.ViewHeight / 2f) / ppu + Position.Y, Position.Z + distance);
    }
}
