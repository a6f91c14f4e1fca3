/*
 * Carries the state of one pointer to the components that react to it. PointerRouter makes one
 * PointerEvent when a finger goes down and updates that same object on its moves and release, so a
 * handler that keeps a reference sees later values. A component opts in to an event by
 * implementing the matching interface.
 */
using System.Numerics;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;

namespace Coquelicot.Platform.Ui;

/// <summary>What the pointer system tells a handler.</summary>
public sealed class PointerEvent
{
    public int PointerId { get; init; }
    public Vector2 Position { get; internal set; }
    /// <summary>
    /// Step from the position last processed for this pointer, zero at the press.
    /// </summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The object that received the press, if any.</summary>
    public SceneObject? PressTarget { get; internal set; }
    public bool Dragging { get; internal set; }
}

public interface IPointerPressHandler { void OnPointerPress(PointerEvent e); }
public interface IPointerReleaseHandler { void OnPointerRelease(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEvent e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEvent e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IEndDragHandler { void OnEndDrag(PointerEvent e); }
