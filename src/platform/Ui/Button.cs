using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;

namespace Coquelicot.Platform.Ui;

public enum ButtonTransition { None, ColorTint, SpriteSwap, Animation }

/// <summary>A call of a method by name, written in a layout: on the object at <see cref="Target"/>
/// (a path of child names from the screen's root; empty: the calling object itself).</summary>
public sealed class NamedCall
{
    public string Target { get; set; } = "";
    public string Method { get; set; } = "";
    public string? Argument { get; set; }

    internal void Invoke(SceneObject caller)
    {
        var target = Target.Length == 0 ? caller : caller.Root.Find(Target);
        if (target is null) { Log.Write($"Call target not found: {Target} (from {caller.Name})"); return; }
        if (Argument is null) target.SendMessage(Method);
        else target.SendMessage(Method, Argument);
    }
}

/// <summary>A clickable element with a visual reaction to presses.</summary>
public sealed class Button : Component, IPointerClickHandler, IPointerPressHandler, IPointerReleaseHandler
{
    private bool _pressed;

    public bool Interactable { get; set; } = true;
    public ButtonTransition Transition { get; set; } = ButtonTransition.ColorTint;
    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Sprite? PressedSprite { get; set; }

    /// <summary>Calls made by name on every click, as written in the layout.</summary>
    public List<NamedCall> OnClick { get; set; } = new();

    /// <summary>Listeners called on every click; adding one twice calls it twice.</summary>
    public event Action? Clicked;

    private Sprite? _normalSprite;
    private Color? _colorBeforePress;

    public void OnPointerClick(PointerEvent e)
    {
        if (!Interactable) return;
        foreach (var call in OnClick.ToArray()) call.Invoke(Owner);
        Clicked?.Invoke();
    }

    public void OnPointerPress(PointerEvent e) => SetPressed(true);

    public void OnPointerRelease(PointerEvent e) => SetPressed(false);

    private void SetPressed(bool pressed)
    {
        if (_pressed == pressed || !Interactable && pressed) return;
        _pressed = pressed;
        var image = Owner.GetComponent<Image>();
        switch (Transition)
        {
            case ButtonTransition.ColorTint when image is not null:
                // The tint darkens the image's own colour while pressed and gives it back on release.
                if (pressed)
                {
                    _colorBeforePress = image.Color;
                    image.Color = image.Color.Multiply(PressedColor) with { A = image.Color.A };
                }
                else if (_colorBeforePress is Color before)
                {
                    image.Color = before.Multiply(NormalColor) with { A = image.Color.A };
                    _colorBeforePress = null;
                }
                break;
            case ButtonTransition.SpriteSwap when image is not null && PressedSprite is not null:
                if (pressed) { _normalSprite = image.Sprite; image.Sprite = PressedSprite; }
                else image.Sprite = _normalSprite;
                break;
            case ButtonTransition.Animation:
                Owner.GetComponent<Animator>()?.SetTrigger(pressed ? "Pressed" : "Normal");
                break;
        }
    }
}
