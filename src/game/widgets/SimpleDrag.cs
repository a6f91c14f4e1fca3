
/*
 * Makes an object draggable by combining a Button, a DragHandler, a focus target and a record of
 * its starting placement. A press stores the drawing order and brings the token to the front;
 * goHome later restores that order and the recorded placement. The isActive flag gates the pointer
 * callbacks and the focus target, while active also switches the DragHandler.
 */
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Game;

/// <summary>Turns an object into a token that comes to the front when pressed, follows the finger, sounds when
/// picked up and dropped, and can be put back where it started.</summary>
public sealed class SimpleDrag : Component, IPointerPressHandler, IPointerReleaseHandler, IPointerExitHandler
{
    public object? info;
    public OnBtDown? onBtDown;
    public OnBtUp? onBtUp;
    public OnBtExit? onBtExit;
    public bool isActive = true;
    public bool useSfx = true;
    /// <summary>
    /// Taken at each accepted press and given back by goHome.
    /// </summary>
    public int siblingIndex;

    public static SimpleDrag CreateComponent(SceneObject whereGO, object? _info, bool _useSfx, ButtonTransition trans)
    {
        var component = whereGO.GetComponent<SimpleDrag>() ?? whereGO.AddComponent<SimpleDrag>();
        component.info = _info;
        component.useSfx = _useSfx;
        var button = whereGO.GetComponent<Button>() ?? whereGO.AddComponent<Button>();
        if (whereGO.GetComponent<DragHandler>() is null) whereGO.AddComponent<DragHandler>();
        button.Transition = trans;
        // An existing record is kept, so a second call does not move the token's home to where it
        // now stands.
        if (whereGO.GetComponent<InitialProperties>() is null) InitialProperties.CreateComponent(whereGO, null);
        var focus = FocusTarget.On(whereGO);
        focus.carry = true;
        // The lambda reads isActive when asked, so a later call to active counts without
        // registering again.
        focus.Available = () => component.isActive;
        return component;
    }

    public void active(bool act)
    {
        // Change the state through this method: setting isActive alone leaves the DragHandler as
        // it was.
        isActive = act;
        var handler = Owner.GetComponent<DragHandler>();
        if (handler is not null) handler.IsDragable = act;
    }

    /// <summary>Puts the token back at once: drawing order, local position, rotation and scale.</summary>
    public void goHome()
    {
        Owner.SiblingIndex = siblingIndex;
        var initial = Owner.GetComponent<InitialProperties>();
        if (initial is null) return;
        Owner.LocalPosition = initial.initialPosition;
        Owner.LocalRotation = initial.initialRotation;
        Owner.LocalScale = initial.initialScale;
    }

    public void OnPointerPress(PointerEvent e)
    {
        if (!isActive) return;
        // Must be read before the move to the front, or goHome would restore the front place.
        siblingIndex = Owner.SiblingIndex;
        Owner.SetAsLastSibling();
        if (useSfx) ClipSon.create("drag", "sfx", 1, false);
        onBtDown?.Invoke(info);
    }

    public void OnPointerRelease(PointerEvent e)
    {
        // A token made inactive while held gives neither drop sound nor onBtUp.
        if (!isActive) return;
        if (useSfx) ClipSon.create("drop", "sfx", 1, false);
        onBtUp?.Invoke(info);
    }

    public void OnPointerExit(PointerEvent e)
    {
        if (isActive) onBtExit?.Invoke(info);
    }
}
