using System.Numerics;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Game;

/// <summary>
/// A centred row of marks, copies of the single child "r1": all start "off", and the marks up to the latest
/// completed question turn "on" (or show their pictogram) while that mark pops.
/// </summary>
public sealed class Progress : BGBehaviour
{
    /// <summary>The orange of a lit mark, and its pale "off" shade, in the games that do not use the theme's colours.</summary>
    public static readonly Color OrangeOn = Color.FromBytes(239, 125, 0, 255);
    public static readonly Color OrangeOff = Color.FromBytes(247, 190, 127, 255);

    public float decalage = 50;
    public int nElements;
    public Color couleurOn;
    public Color couleurOff;
    public List<string>? pictos;
    public List<string>? snd;

    /// <summary>Builds the row of <paramref name="_nElements"/> marks, <paramref name="_decalage"/> apart, all off.</summary>
    public void init(int _nElements, Color _couleurOn, Color _couleurOff, float _decalage, List<string>? _pictos, List<string>? _snd)
    {
        nElements = _nElements;
        couleurOn = _couleurOn;
        couleurOff = _couleurOff;
        decalage = _decalage;
        pictos = _pictos;
        snd = _snd;
        var template = Owner.Find("r1");
        if (template is null) { trace("progress bar without its mark r1"); return; }
        for (int i = 0; i < nElements; i++)
        {
            var mark = i == 0 ? template : template.Clone(Owner);
            if (i > 0) mark.LocalRotation = Quaternion.Identity;
            mark.LocalPosition = new Vector3(i * _decalage - _decalage * (nElements - 1) * 0.5f, template.LocalPosition.Y, 0);
            mark.LocalScale = template.LocalScale;
            SetColor(mark, couleurOff);
        }
        SetColor(template, couleurOff);
    }

    /// <summary>Shows mark <paramref name="num"/> (from 1) as reached: the marks up to it on, the later ones off.</summary>
    public void select(int num)
    {
        for (int k = 1; k <= nElements && k <= Owner.ChildCount; k++)
        {
            var mark = Owner.GetChild(k - 1);
            if (k == num && snd is not null && k <= snd.Count)
            {
                var button = SimpleUiButton.CreateComponent(mark, snd[k - 1], ButtonTransition.Animation);
                button.onClick = playSnd;
            }
            if (k > num) SetColor(mark, couleurOff);
            else if (pictos is null) SetColor(mark, couleurOn);
            else ShowPicto(mark, k);
        }
        if (num < 1 || num > Owner.ChildCount) return;
        var popped = Owner.GetChild(num - 1);
        Engine.Tweens.Scale(popped, new Vector3(1.3f), 0.4f);
        Engine.Tweens.Scale(popped, Vector3.One, 0.4f).Delay(0.4f);
    }

    /// <summary>A reached mark's click: the effects fade and the mark's sound entry plays.</summary>
    public void playSnd(object? s)
    {
        ClipSon.killSFX(true);
        ClipSonArray.create(new List<string> { s as string ?? "" });
    }

    private void ShowPicto(SceneObject mark, int k)
    {
        SetColor(mark, Color.White);
        if (pictos!.Count < k)
        {
            SetColor(mark, couleurOn);
            Log.Write("missing progress picto");
            return;
        }
        var image = mark.GetComponent<Image>();
        var sprite = Engine.Resources.Sprite(pictos[k - 1]);
        if (image is not null && sprite is not null) image.Sprite = sprite;
        if (sprite is null) Log.Write("picto error");
    }

    private static void SetColor(SceneObject mark, Color c)
    {
        var image = mark.GetComponent<Image>();
        if (image is not null) image.Color = c;
    }
}
