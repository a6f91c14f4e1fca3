using System.Globalization;
using System.Numerics;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Json;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Tweens;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Game;

/// <summary>
/// Shadow matching: a black silhouette and five picture tokens, one of them its object. The child drags the
/// matching picture onto the silhouette; a right drop snaps it there with a puff, the object's name and praise,
/// a wrong picture dropped on it plays a failure effect and goes back. Six rounds with six different objects.
/// </summary>
public sealed class Silhouettes : SceneBase
{
    const int Tokens = 5;
    /// <summary>A drop nearer than this to the silhouette, in world units (about one token's width), is on it.</summary>
    const float DropDistance = 15;
    static readonly Color Shadow = Color.FromBytes(0, 0, 0, 255);

    public SceneObject? canvas;
    public SceneObject? container;
    public SceneObject? carte;
    public int numobjet;
    public int numobjetMax = 6;
    public string objet = "";
    public SceneObject? currentJeton;
    public JsonValue? objetsJSON;
    public List<string> objetsListAll = new();
    public List<string> objetsListIntrus = new();
    public SceneObject? progressBar;
    public int delayApparitionJetons = 1;

    protected override void OnFirstFrame()
    {
        SceneInited();
        initGame();
    }

    public void initGame()
    {
        canvas = Owner;
        container = canvas.Find("container");
        carte = container?.Find("carte");
        progressBar = container?.Find("progressBar");
        objetsJSON = Documents.load("objets");
        InitObservers();
        objetsListAll = getListObjets("");
        objetsListAll.Shuffle(5);
        if (carte is null || objetsListAll.Count < Math.Max(numobjetMax, Tokens))
        {
            trace("silhouettes: the screen has no card or the object document lists too few pictures:", objetsListAll.Count);
            return;
        }
        for (int i = 1; i <= Tokens; i++)
        {
            var token = Token(i);
            InitialProperties.CreateComponent(token, null);
            var drag = SimpleDrag.CreateComponent(token, token, true, ButtonTransition.None);
            drag.onBtDown = onDownJeton;
            drag.onBtUp = onUpjeton;
        }
        InitialProperties.CreateComponent(Silhouette, null);
        FocusTarget.On(Silhouette).drop = true;
        Silhouette.LocalPosition = SilhouettePlace.LocalPosition;
        ClipSonArray.create(new List<string> { "silhouette_title", "delay2", "silhouette_instruction" });
        instruction = new List<string> { "silhouette_instruction" };
        progressBar?.GetComponent<Progress>()?.init(numobjetMax, Progress.OrangeOn, Progress.OrangeOff, 50, null, null);
        initSilhouette();
    }

    /// <summary>Every object name of the document but <paramref name="exclu"/> and those without a picture, shuffled.</summary>
    public List<string> getListObjets(string exclu)
    {
        var names = (objetsJSON?["objets"]?.Items ?? []).Select(o => o["obj"]?.String ?? "").Where(n => n != exclu && hasPicture(n)).ToList();
        names.Shuffle(5);
        return names;
    }

    /// <summary>One round: the silhouette of the round's object comes in, and five candidates fly in from their waiting places.</summary>
    public void initSilhouette()
    {
        objet = objetsListAll[numobjet];
        objetsListIntrus = new List<string> { objet };
        objetsListIntrus.AddRange(getListObjets(objet).Take(Tokens - 1));
        objetsListIntrus.Shuffle(5);
        for (int i = 1; i <= Tokens; i++)
        {
            var token = Token(i);
            var place = WaitingPlace(i);
            token.GetComponent<Jeton>()?.initComponnent("textures/" + objetsListIntrus[i - 1], false);
            token.LocalPosition = place.LocalPosition;
            token.LocalRotation = place.LocalRotation;
            var home = token.GetComponent<InitialProperties>()!.initialPosition;
            float delay = i * 0.1f + delayApparitionJetons;
            Engine.Tweens.MoveLocal(token, new Vector3(home.X, home.Y, 0), 0.4f).SetEase(Ease.OutQuad).Delay(delay);
            Engine.Tweens.RotateLocal(token, Vector3.Zero, 0.4f).SetEase(Ease.InQuad).Delay(delay);
        }
        var shadow = Silhouette.Find("img")?.GetComponent<Image>();
        if (shadow is not null)
        {
            shadow.ShowPicture("textures/" + objet);
            shadow.Color = Shadow;
        }
        startTween();
        Engine.Tweens.MoveLocal(Silhouette, Silhouette.GetComponent<InitialProperties>()!.initialPosition, 0.9f).SetEase(Ease.OutQuad);
        activeJetons(true);
    }

    public void startTween() => sfx("carte", 0.4f, false);

    public void activeJetons(bool active)
    {
        for (int i = 1; i <= Tokens; i++) Token(i).GetComponent<SimpleDrag>()?.active(active);
    }

    /// <summary>A press on a token: a token still held by another finger is dropped first, the voice stops, and the
    /// pressed token stops flying and comes to the front, upright, so that it follows the finger from where it is.</summary>
    public void onDownJeton(object? _jeton)
    {
        if (currentJeton != null) onUpjeton(currentJeton);
        if (_jeton is not SceneObject token) return;
        currentJeton = token;
        ClipSonArray.kill();
        Engine.Tweens.Cancel(token);
        token.SetAsLastSibling();
        token.LocalEulerAngles = Vector3.Zero;
    }

    /// <summary>A release: the right picture near the silhouette snaps onto it and wins the round; any other goes
    /// back, with a failure effect when it was dropped on the silhouette.</summary>
    public void onUpjeton(object? _jeton)
    {
        if (_jeton is not SceneObject token) return;
        var target = Silhouette.Position;
        float d = Vector3.Distance(target, token.Position);
        bool same = token.GetComponent<Jeton>()?.getName() == objet;
        if (d < DropDistance && same)
        {
            activeJetons(false);
            Engine.Tweens.MoveWorld(token, new Vector3(target.X, target.Y, 0), 0.2f).SetEase(Ease.OutQuad);
            progressBar?.GetComponent<Progress>()?.select(numobjet + 1);
            finQuestion();
            // The sparkle is heard once, from the praise sequence, which says the name when it ends.
            pouf(new Vector3(target.X, target.Y, 0), false);
        }
        else
        {
            if (d < DropDistance) ClipSonArray.create(new List<string> { "$fxbad1" });
            var home = token.GetComponent<InitialProperties>()!.initialPosition;
            Engine.Tweens.MoveLocal(token, new Vector3(home.X, home.Y, 0), 0.4f).SetEase(Ease.OutQuad);
        }
        currentJeton = null;
    }

    public void finQuestion()
    {
        var praise = ClipSonArray.create(new List<string> { "$fxmagie", objet.ToLowerInvariant(), SoundsUtils.randomBravo() });
        praise.finSon = questionSuivante;
    }

    /// <summary>The round is over: the other pictures go back, the silhouette and its picture leave together, and the
    /// next round starts 1 s later, or, after the last, the closing voice leads back to the menu.</summary>
    public void questionSuivante()
    {
        if (numobjet + 1 < numobjetMax && PlayTime.RoundOver()) return;
        for (int i = 1; i <= Tokens; i++)
        {
            var token = Token(i);
            if (token.GetComponent<Jeton>()?.getName() != objet)
            {
                var place = WaitingPlace(i).LocalPosition;
                Engine.Tweens.MoveLocal(token, new Vector3(place.X, place.Y, 0), 0.4f).SetEase(Ease.OutQuad);
            }
            else
            {
                Engine.Tweens.MoveLocal(token, SilhouettePlace.LocalPosition, 0.4f).SetEase(Ease.InBack).Delay(0.5f).OnStart(startTween);
            }
        }
        Engine.Tweens.MoveLocal(Silhouette, SilhouettePlace.LocalPosition, 0.4f).SetEase(Ease.InBack).Delay(0.5f);
        numobjet++;
        if (numobjet == numobjetMax)
        {
            celebrate();
            ClipSonArray.create(new List<string> { "silhouette_end" }).finSon = gotoAccueil;
        }
        else
            CallLater(nameof(initSilhouette), 1);
    }

    private SceneObject Token(int i) => carte!.Find("img" + i.ToString(CultureInfo.InvariantCulture))!;

    private SceneObject WaitingPlace(int i) => carte!.Find("img" + i.ToString(CultureInfo.InvariantCulture) + "_")!;

    private SceneObject Silhouette => carte!.Find("imgS")!;

    private SceneObject SilhouettePlace => carte!.Find("imgS_")!;
}
