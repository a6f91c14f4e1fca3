using System.Numerics;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Game;

/// <summary>A picture token: the picture "img", its shadow "ombre" and the selection frame "select".</summary>
public sealed class Jeton : Component
{
    /// <summary>The frame's colour until a selection gives another.</summary>
    public static readonly Color SelectionOrange = Color.FromBytes(239, 125, 0, 255);

    public SceneObject? img;
    public SceneObject? ombre;
    public SceneObject? selection;
    /// <summary>Where a screen wants this token to go; zero until one sets it.</summary>
    public Vector3 destinationPosition;

    protected override void OnFirstFrame()
    {
        FindChildren();
        selection?.SetActive(false);
        SetFrameColor(SelectionOrange);
    }

    /// <summary>Shows the sprite at <paramref name="srcImage"/> ("textures/NAME"), with or without its shadow, unselected.</summary>
    public void initComponnent(string srcImage, bool ombreVisible)
    {
        FindChildren();
        var picture = img?.GetComponent<Image>();
        if (picture is not null) picture.ShowPicture(srcImage);
        ombre?.SetActive(ombreVisible);
        selection?.SetActive(false);
    }

    /// <summary>Shows or hides the frame in <paramref name="couleur"/>; the all-zero colour means the theme's normal colour.</summary>
    public void select(bool selected, Color couleur)
    {
        selection?.SetActive(selected);
        SetFrameColor(couleur == Color.Clear ? GameData.colorNormal : couleur);
    }

    public bool isSelected() => selection is not null && selection.ActiveSelf;

    /// <summary>The name of the picture shown, as the documents write it ("chat" for "textures/chat").</summary>
    public string getName() => img?.GetComponent<Image>()?.Sprite?.Name ?? "";

    /// <summary>0xRRGGBB as an opaque colour; bits above 23 are ignored.</summary>
    public static Color ToColor(int HexVal) =>
        Color.FromBytes((byte)((HexVal >> 16) & 0xFF), (byte)((HexVal >> 8) & 0xFF), (byte)(HexVal & 0xFF), 255);

    private void FindChildren()
    {
        img = Owner.Find("img");
        ombre = Owner.Find("ombre");
        selection = Owner.Find("select");
    }

    private void SetFrameColor(Color c)
    {
        var frame = selection?.GetComponent<Image>();
        if (frame is not null) frame.Color = c;
    }
}
