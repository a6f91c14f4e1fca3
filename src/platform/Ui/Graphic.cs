using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;

namespace Coquelicot.Platform.Ui;

/// <summary>A visible UI element filling its object's rectangle: an image or a label.</summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;

    public Color Color
    {
        get => _color;
        set { if (_color == value) return; _color = value; Engine.MarkChanged(); }
    }

    /// <summary>Whether the pointer's raycast sees this element.</summary>
    public bool RaycastTarget { get; set; } = true;

    public float Alpha
    {
        get => _color.A;
        set => Color = _color.WithAlpha(value);
    }
}

/// <summary>
/// A picture, or a plain rectangle of its colour when it has no sprite. An image whose picture was named but could not
/// be found or read draws nothing (rather than a plain rectangle in its place) until it is given a sprite.
/// </summary>
public sealed class Image : Graphic
{
    private Sprite? _sprite;
    private bool _preserveAspect;

    public Sprite? Sprite
    {
        get => _sprite;
        set { PictureMissing = false; if (ReferenceEquals(_sprite, value)) return; _sprite = value; Engine.MarkChanged(); }
    }

    /// <summary>Its picture was named but is missing or unreadable: nothing is drawn.</summary>
    public bool PictureMissing { get; internal set; }

    /// <summary>
    /// Shows the picture at a resource path ("textures/chat"). A missing or unreadable picture (the store logs it)
    /// leaves the image drawing nothing, rather than a plain rectangle in its place.
    /// </summary>
    public void ShowPicture(string path)
    {
        Sprite = Engine.Resources.Sprite(path);
        PictureMissing = Sprite is null;
    }

    /// <summary>Keeps the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set { if (_preserveAspect == value) return; _preserveAspect = value; Engine.MarkChanged(); }
    }
}

/// <summary>A text block. Colour runs are written &lt;color=#RRGGBB&gt;…&lt;/color&gt;.</summary>
public sealed class Label : Graphic
{
    private string _text = "";
    private float _fontSize = 48;
    private float _minFontSize;
    private TextAlign _align = TextAlign.MiddleCenter;
    private bool _bold;

    public Label() => RaycastTarget = false;

    public string Text
    {
        get => _text;
        set { value ??= ""; if (_text == value) return; _text = value; Engine.MarkChanged(); }
    }

    /// <summary>Font size in layout units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set { if (_fontSize == value) return; _fontSize = value; Engine.MarkChanged(); }
    }

    /// <summary>
    /// The smallest font size, in layout units, that a text too long for its box is shrunk to (it wraps at word
    /// breaks first); 0 gives <see cref="DefaultMinScale"/> of <see cref="FontSize"/>.
    /// </summary>
    public float MinFontSize
    {
        get => _minFontSize;
        set { if (_minFontSize == value) return; _minFontSize = value; Engine.MarkChanged(); }
    }

    public const float DefaultMinScale = 0.6f;

    /// <summary>The smallest font size the text may take, in layout units.</summary>
    public float SmallestFontSize => _minFontSize > 0 ? Math.Min(_minFontSize, _fontSize) : _fontSize * DefaultMinScale;

    public TextAlign Align
    {
        get => _align;
        set { if (_align == value) return; _align = value; Engine.MarkChanged(); }
    }

    public bool Bold
    {
        get => _bold;
        set { if (_bold == value) return; _bold = value; Engine.MarkChanged(); }
    }
}

/// <summary>Draws copies of its object's graphic, offset in four directions, behind it.</summary>
public sealed class Outline : Component
{
    public Color EffectColor { get; set; } = new(0, 0, 0, 0.5f);
    /// <summary>Offset in layout units.</summary>
    public System.Numerics.Vector2 EffectDistance { get; set; } = new(1, -1);
    public bool UseGraphicAlpha { get; set; } = true;

    public override string ToString() => $"{Owner.Name} (Outline)";
}

/// <summary>The root of a tree drawn in layout units. Canvases of higher order are drawn above the others.</summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }
}
