using System.Numerics;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Game;

/// <summary>A world-space rectangle: the bounds of a dragged token.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
}

/// <summary>Moves its token with the finger, keeping the offset at which it was grabbed; frozen while two or more
/// fingers touch the screen.</summary>
public sealed class DragHandler : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public bool IsDragable = true;
    public Rect rect = new(-100000, -100000, 1000000, 1000000);
    public Vector3 startVec;

    public void OnBeginDrag(PointerEvent e)
    {
        if (!IsDragable) return;
        // The token has not moved yet: the offset is taken where the finger went down, so the threshold
        // travelled before the drag began does not shift the grip.
        startVec = Owner.Position - Engine.Camera.ScreenToWorld(e.PressPosition, Camera.Depth);
    }

    public void OnDrag(PointerEvent e)
    {
        if (!IsDragable || Engine.Input.TouchCount > 1) return;
        var p = Engine.Camera.ScreenToWorld(e.Position, Camera.Depth);
        p.X = Math.Clamp(p.X + startVec.X, rect.xMin, rect.xMax) - startVec.X;
        p.Y = Math.Clamp(p.Y + startVec.Y, rect.yMin, rect.yMax) - startVec.Y;
        Owner.Position = p + startVec;
    }

    public void OnEndDrag(PointerEvent e) { }
}
