using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Particles;
using Coquelicot.Platform.Randomness;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Timing;
using Coquelicot.Platform.Tweens;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Game;

public partial class BGBehaviour
{
    /// <summary>Calls <paramref name="action"/> on <paramref name="g"/> and then on every descendant, parents first.</summary>
    public void recursiveParse(SceneObject g, Action<SceneObject> action)
    {
        action(g);
        for (int i = 0; i < g.ChildCount; i++) recursiveParse(g.GetChild(i), action);
    }

    /// <summary>Jumps <paramref name="g"/> by <paramref name="v"/> and slides it back to where it was.</summary>
    public void moveObj(SceneObject g, Vector3 v, float time, Ease type, float delay, Action? callback)
    {
        var home = g.LocalPosition;
        g.LocalPosition = home + v;
        var tween = Engine.Tweens.MoveLocal(g, home, time).SetEase(type).Delay(delay);
        if (callback is not null) tween.OnComplete(callback);
    }

    /// <summary>
    /// Whether the picture of an object ("textures/NAME") can be shown. A game leaves out the objects whose picture
    /// is missing or unreadable (the resource store logs each one), rather than show an empty token.
    /// </summary>
    public bool hasPicture(string name) => Engine.Resources.Sprite("textures/" + name) is not null;

    public SceneObject findMovieClip(SceneObject go) => go.Find(go.Name + "_clip")!;

    /// <summary>A puff of particles at a world point (all zero: under the pointer), with the effect "magie" when asked.</summary>
    public void pouf(Vector3 pos, bool playSound)
    {
        var camera = Engine.Camera;
        if (Vector3.DistanceSquared(pos, Vector3.Zero) < 1e-10f)
            pos = camera.ScreenToWorld(Engine.Input.PointerPosition, -0.1f - camera.Position.Z);
        var puff = Engine.Instantiate("Pouf");
        if (puff is null) return;
        puff.Position = pos;
        puff.SetParent(Owner, keepWorldPlacement: true);
        foreach (var emitter in puff.GetComponentsInChildren<ParticleEmitter>()) emitter.Play();
        StartRoutine(delayedDeletePouf(puff));
        if (playSound) sfx("magie", 1, false);
    }

    /// <summary>The template of the burst that celebrates a game won.</summary>
    public const string CelebrationTemplate = "Fete";

    /// <summary>
    /// A game is won: poppies and stars burst all over the screen with a happy chime, over this behaviour's
    /// screen, gone within two seconds (less than a closing voice: nothing waits for it).
    /// </summary>
    public void celebrate()
    {
        var party = Engine.Instantiate(CelebrationTemplate);
        if (party is null) return;
        party.Position = Vector3.Zero;
        party.SetParent(Owner, keepWorldPlacement: true);
        foreach (var emitter in party.GetComponentsInChildren<ParticleEmitter>()) emitter.Play();
        StartRoutine(delayedDeletePouf(party));
        sfx("good", 1, false);
    }

    private IEnumerator delayedDeletePouf(SceneObject puff)
    {
        yield return new WaitSeconds(2f);
        if (puff != null && puff.Parent is not null) puff.Destroy();
    }

    /// <summary>The UI elements at a screen point (whole pixels), front-most first, without <paramref name="GOExclu"/>.</summary>
    public List<SceneObject> PointIsOverUI(float x, float y, SceneObject? GOExclu)
    {
        var point = new Vector2(MathF.Truncate(x), MathF.Truncate(y));
        var result = new List<SceneObject>();
        foreach (var hit in Engine.Pointers.RaycastAll(point))
            if (GOExclu is null || !ReferenceEquals(hit.Owner, GOExclu)) result.Add(hit.Owner);
        return result;
    }

    public void setAlpha(SceneObject go, float valeur)
    {
        var image = go.GetComponent<Image>();
        if (image is null) { trace("impossible de changer l'alpha de " + go.Name); return; }
        image.Alpha = valeur;
    }

    /// <summary>Whether the pivot of <paramref name="dragable"/> lies over <paramref name="zone"/>, covered or not.</summary>
    public bool isOverlape(SceneObject dragable, SceneObject zone)
    {
        var p = Engine.Camera.WorldToScreen(dragable.Position);
        foreach (var o in PointIsOverUI(p.X, p.Y, dragable))
            if (ReferenceEquals(o, zone)) return true;
        return false;
    }

    public SceneObject fic(string name) => Owner.Find("Canvas")!.Find(name)!;

    public void destroyAllOutlines()
    {
        foreach (var outline in Owner.Find("Canvas")!.GetComponentsInChildren<Outline>())
        {
            trace("clear " + outline);
            outline.Destroy();
        }
    }

    /// <summary>A routine that, at the end of the frame, gives <paramref name="img"/> a red outline unless it has one.</summary>
    public IEnumerator selectImage(SceneObject img)
    {
        yield return WaitEndOfFrame.Instance;
        if (img.GetComponent<Outline>() is not null) yield break;
        var outline = img.AddComponent<Outline>();
        outline.EffectColor = Color.FromBytes(255, 0, 0, 255);
        outline.EffectDistance = new Vector2(10, 10);
        outline.UseGraphicAlpha = false;
    }

    /// <summary>A square behind <paramref name="go"/>: green for the code 1, red otherwise; not recorded.</summary>
    public void selectImageCarre(SceneObject go, int largeurTrait, int couleur)
    {
        var color = couleur == 1 ? Color.FromBytes(0, 255, 0, 255) : Color.FromBytes(255, 0, 0, 255);
        SceneBase.MakeSquare(go, color, largeurTrait);
    }

    public virtual void destroyAllCarres()
    {
        foreach (var image in Owner.Find("Canvas")!.GetComponentsInChildren<Image>())
            if (image.Owner.Name.Contains("_fondCarre", StringComparison.Ordinal)) image.Owner.Destroy();
    }

    /// <summary>A random integer from 1 to <paramref name="n"/>, both included.</summary>
    public int intEntre1et(int n) => Rng.Range(1, n + 1);

    public string listStringToString(List<string> list)
    {
        var sb = new StringBuilder();
        foreach (var s in list) sb.Append(s).Append(' ');
        return sb.ToString();
    }

    public string listIntToString(List<int> list)
    {
        var sb = new StringBuilder();
        foreach (var i in list) sb.Append(i.ToString(CultureInfo.InvariantCulture)).Append(' ');
        return sb.ToString();
    }
}
