/*
 * Routes pointer events and the Button's click to optional callbacks, each given the same info
 * payload. CreateComponent finds or adds the parts, subscribes to the Button and ties focus to the
 * button's state. While active is false, events are dropped before any callback or scale tween.
 */
using System.Numerics;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Game;

/// <summary>Turns an object into a button that reports press, release, enter, exit and click with a payload,
/// and, with the animation transition, shrinks while pressed.</summary>
public sealed class SimpleUiButton : Component, IPointerPressHandler, IPointerReleaseHandler, IPointerEnterHandler, IPointerExitHandler
{
    public object? info;
    public OnBtDown? onBtDown;
    public OnBtUp? onBtUp;
    public OnBtUp? onBtEnter;
    public OnBtExit? onBtExit;
    public OnClick? onClick;
    public bool genericButton;
    /// <summary>
    /// The object's scale when CreateComponent ran; the pressed size is worked out from it.
    /// </summary>
    public Vector3 scaleBase = Vector3.One;
    public bool active = true;

    public static SimpleUiButton CreateComponent(SceneObject whereGO, object? _info, ButtonTransition trans)
    {
        var component = whereGO.GetComponent<SimpleUiButton>() ?? whereGO.AddComponent<SimpleUiButton>();
        component.info = _info;
        component.scaleBase = whereGO.LocalScale;
        var button = whereGO.GetComponent<Button>() ?? whereGO.AddComponent<Button>();
        button.Clicked += component.OnButtonClick;
        if (trans == ButtonTransition.Animation) component.genericButton = true;
        button.Transition = trans;
        // Both flags are read at each query: focus needs this component active and the Button
        // interactable.
        FocusTarget.On(whereGO).Available = () => component.active && button.Interactable;
        return component;
    }

    public void OnPointerPress(PointerEvent e)
    {
        if (!active) return;
        onBtDown?.Invoke(info);
        // Shrinks to 80% of the recorded scale, not of the current one, so repeated presses do not
        // add up: a base of 0.5 goes to 0.4 each time.
        if (genericButton) Engine.Tweens.Scale(Owner, scaleBase * 0.8f, 0.2f);
    }

    public void OnPointerRelease(PointerEvent e)
    {
        if (!active) return;
        onBtUp?.Invoke(info);
        if (genericButton) Engine.Tweens.Scale(Owner, Vector3.One, 0.2f);
    }

    private void OnButtonClick()
    {
        // The click comes through the Button's event, which keeps its reference to this component,
        // so the component checks that it is still alive.
        if (!active || !IsAlive) return;
        onClick?.Invoke(info);
        if (genericButton) Engine.Tweens.Scale(Owner, Vector3.One, 0.2f);
    }

    public void OnPointerEnter(PointerEvent e)
    {
        if (active) onBtEnter?.Invoke(info);
    }

    public void OnPointerExit(PointerEvent e)
    {
        if (active) onBtExit?.Invoke(info);
    }
}
