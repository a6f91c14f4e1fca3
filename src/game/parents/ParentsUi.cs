/*
 * Builds ready-made scene objects for the grown-ups' screens, with shared colours and a minimum
 * touch size. Each builder has Place create a child of the given parent, then adds an image or
 * label and, for buttons, a click handler. Nothing is kept here: the caller gets the new object or
 * label back and holds it if it must change later.
 */
using System.Numerics;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Game;

/// <summary>The pieces the grown-ups' screens are built of, in layout units: pictures, texts and buttons.</summary>
internal static class ParentsUi
{
    /// <summary>
    /// Channels run from 0 to 1, so each hex byte is divided by 255: 0x3A is 58, giving about 0.23.
    /// </summary>
    public static readonly Color Ink = new(0x3A / 255f, 0x2E / 255f, 0x2A / 255f, 1);
    public static readonly Color Title = new(0xC4 / 255f, 0x30 / 255f, 0x2B / 255f, 1);
    public static readonly Color Soft = new(0x6B / 255f, 0x5B / 255f, 0x55 / 255f, 1);
    /// <summary>The smallest side of anything to touch: about 80 pixels at 1280 × 800.</summary>
    public const float TouchSize = 160;
    public const string PillSprite = "textures/bt_achat_export";

    public static SceneObject Picture(SceneObject parent, string name, string sprite, Vector2 at, Vector2 size)
    {
        var o = Place(parent, name, at, size);
        var image = o.AddComponent<Image>();
        image.ShowPicture(sprite);
        image.PreserveAspect = true;
        // Decoration takes no pointer hits, so a picture laid over a button does not block it.
        image.RaycastTarget = false;
        return o;
    }

    public static SceneObject Box(SceneObject parent, string name, Color color, Vector2 at, Vector2 size)
    {
        var o = Place(parent, name, at, size);
        var image = o.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        return o;
    }

    public static Label Text(SceneObject parent, string name, string text, Vector2 at, Vector2 size, float fontSize,
        TextAlign align = TextAlign.MiddleCenter, Color? color = null, bool bold = false)
    {
        var label = Place(parent, name, at, size).AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Align = align;
        // A static readonly colour cannot be a default parameter value, so null stands for Ink.
        label.Color = color ?? Ink;
        label.Bold = bold;
        return label;
    }

    /// <summary>A round picture button, at least <see cref="TouchSize"/> wide.</summary>
    public static SceneObject RoundButton(SceneObject parent, string name, string sprite, Vector2 at, OnClick click, object? info = null)
    {
        var o = Place(parent, name, at, new Vector2(TouchSize, TouchSize));
        o.AddComponent<Image>().ShowPicture(sprite);
        // The click handler receives info as its argument, so one handler can serve several
        // buttons.
        SimpleUiButton.CreateComponent(o, info, ButtonTransition.Animation).onClick = click;
        return o;
    }

    /// <summary>A rounded button with a text on it; its label is the child "label".</summary>
    public static (SceneObject Button, Label Label) Pill(SceneObject parent, string name, Vector2 at, float width, string text, OnClick click,
        object? info = null, float fontSize = 40)
    {
        // A width below TouchSize is raised to it: 100 gives a 160 by 160 button, and its label is
        // then 120 by 120.
        var o = Place(parent, name, at, new Vector2(Math.Max(width, TouchSize), TouchSize));
        o.AddComponent<Image>().ShowPicture(PillSprite);
        var label = Text(o, "label", text, new Vector2(0, 4), new Vector2(Math.Max(width, TouchSize) - 40, TouchSize - 40), fontSize, color: Title, bold: true);
        SimpleUiButton.CreateComponent(o, info, ButtonTransition.Animation).onClick = click;
        return (o, label);
    }

    /// <summary>
    /// The position is relative to the parent, with depth 0.
    /// </summary>
    static SceneObject Place(SceneObject parent, string name, Vector2 at, Vector2 size) =>
        new(name, parent) { LocalPosition = new Vector3(at, 0), Size = size };
}
