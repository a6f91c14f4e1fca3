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
/// The picture book: one large picture token at a time, swiped or stepped through with the arrows; a tap says
/// its name, the sound button plays its noise. The child leaves through the interface layer's back button.
/// </summary>
public sealed class Imagier : SceneBase
{
    const float OffScreenX = 1400;
    const float TokenScale = 2.9f;
    /// <summary>Farther than this from the press, in screen pixels, a release is a swipe.</summary>
    const float TapDistance = 100;

    public SceneObject? canvas;
    public SceneObject? container;
    public JsonValue? objetsJSON;
    public SceneObject? jetonDuMillieu;
    public SceneObject? btSon;
    public SceneObject? btNext;
    public SceneObject? btPrev;
    public bool kill;
    public int n;
    public List<List<string>> objetsList = new();
    public bool ennonceDejaEntendu;
    public Vector3 posDepartSlide;

    protected override void OnFirstFrame()
    {
        objetsJSON = Documents.load("objets");
        foreach (var item in objetsJSON?["objets"]?.Items ?? [])
        {
            string name = item["obj"]?.String ?? "";
            if (hasPicture(name)) objetsList.Add(new List<string> { name, item["son"]?.Bool == true ? "True" : "False" });
        }
        objetsList.Shuffle(5);
        canvas = Owner;
        container = canvas.Find("container");
        btNext = container?.Find("btNext");
        btPrev = container?.Find("btPrev");
        btSon = container?.Find("btSon");
        hideBts(true, true, true, false);
        InitObservers();
        SceneInited();
        initGame();
    }

    public void initGame()
    {
        Wire(btNext, imageSuivante);
        Wire(btPrev, imagePrecedente);
        Wire(btSon, sonImage);
        // A swipe anywhere beside the picture and the buttons turns the page as one on the picture does.
        if (canvas?.Find("Fond") is { } background)
        {
            var swipe = SimpleUiButton.CreateComponent(background, null, ButtonTransition.None);
            swipe.onBtDown = commenceSlide;
            swipe.onBtUp = finSlide;
        }
        jetonDuMillieu = null;
        if (objetsList.Count == 0) { trace("imagier: the object document lists no picture"); return; }
        newImage(true);
    }

    private static void Wire(SceneObject? button, OnClick click)
    {
        if (button is null) return;
        SimpleUiButton.CreateComponent(button, null, ButtonTransition.ColorTint).onClick = click;
    }

    /// <summary>Brings in picture <see cref="n"/>, from the right when <paramref name="droite"/>; the old one leaves the other way.</summary>
    public void newImage(bool droite)
    {
        if (kill) return;
        kill = true;
        ClipSonArray.kill();
        string name = objetsList[n][0];
        var token = Engine.Instantiate("jetonpatron", container);
        if (token is null) { kill = false; return; }
        token.Name = "jeton_" + name;
        token.LocalPosition = new Vector3(droite ? OffScreenX : -OffScreenX, 0, 0);
        token.LocalScale = new Vector3(TokenScale);
        token.GetComponent<Jeton>()?.initComponnent("textures/" + name, true);
        var button = SimpleUiButton.CreateComponent(token, null, ButtonTransition.ColorTint);
        button.onBtDown = commenceSlide;
        button.onBtUp = finSlide;
        var focus = FocusTarget.On(token);
        focus.main = true;
        focus.Horizontal = turnPage;

        float arrivalDelay = 0;
        if (jetonDuMillieu != null)
        {
            Engine.Tweens.MoveLocal(jetonDuMillieu, new Vector3(droite ? -OffScreenX : OffScreenX, 0, 0), 0.5f)
                .SetEase(Ease.InQuad).OnComplete(() => clearJeton(droite));
            arrivalDelay = 0.35f;
        }
        Engine.Tweens.MoveLocal(token, Vector3.Zero, 0.5f).SetEase(Ease.OutQuad).Delay(arrivalDelay).OnComplete(debloc);
        sfx("carte", 1, false);
        jetonDuMillieu = token;
        hideBts(true, true, true, true);
        btSon?.SetAsLastSibling();
    }

    public void imageSuivante(object? obj) => Step(+1, true);

    public void imagePrecedente(object? obj) => Step(-1, false);

    private void Step(int by, bool droite)
    {
        if (kill || PlayTime.RoundOver()) return;
        ClipSon.killSFX(true);
        sfxBt(2);
        n += by;
        newImage(droite);
    }

    public void commenceSlide(object? obj)
    {
        var p = Engine.Input.PointerPosition;
        posDepartSlide = new Vector3(p.X, p.Y, 0);
    }

    /// <summary>A release near the press says the name; a longer move goes to the next or previous picture.</summary>
    public void finSlide(object? obj)
    {
        if (kill) return;
        var p = Engine.Input.PointerPosition;
        var release = new Vector3(p.X, p.Y, 0);
        if (Vector3.Distance(release, posDepartSlide) <= TapDistance)
        {
            nomImage(null);
            return;
        }
        if (release.X < posDepartSlide.X)
        {
            if (n < objetsList.Count - 1) imageSuivante(null);
        }
        else if (n > 0) imagePrecedente(null);
    }

    /// <summary>Left and right on the picture: the previous or next picture, as a swipe; the focus goes with it.</summary>
    private bool turnPage(int by)
    {
        if (kill) return true;
        if (by > 0 && n < objetsList.Count - 1) imageSuivante(null);
        else if (by < 0 && n > 0) imagePrecedente(null);
        else return true;
        if (jetonDuMillieu != null) Engine.Focus.FocusOn(jetonDuMillieu);
        return true;
    }

    public void sonImage(object? obj) => sfx("bruit_" + objetsList[n][0].ToLowerInvariant(), 1, false);

    /// <summary>Says the current picture's name; the first time on this screen, the title and instruction first.</summary>
    public void nomImage(object? obj)
    {
        string name = objetsList[n][0].ToLowerInvariant();
        if (ennonceDejaEntendu)
        {
            ClipSonArray.create(new List<string> { name });
        }
        else
        {
            kill = true;
            ennonceDejaEntendu = true;
            trace("gros");
            var opening = ClipSonArray.create(new List<string>
                { "imagier_title", "delay0.5", "evenementdebloc", "imagier_instruction", "delay0.5", name });
            opening.evenement = deblocEvent;
        }
        instruction = new List<string> { "imagier_instruction" };
    }

    /// <summary>The picture has arrived: touches count again, the buttons follow the position in the list.</summary>
    public void debloc()
    {
        kill = false;
        bool prev = n == 0;
        bool next = n >= objetsList.Count - 1;
        bool son = objetsList[n][1] != "True";
        hideBts(prev, next, son, true);
        nomImage(null);
    }

    public void deblocEvent(string name) => debloc();

    public void clearJeton(bool droite)
    {
        int gone = droite ? n - 1 : n + 1;
        if (gone < 0 || gone >= objetsList.Count) return;
        container?.Find("jeton_" + objetsList[gone][0])?.Destroy();
    }

    /// <summary>Disables (true) or enables each button: a disabled one takes no touch, the arrows dim and the sound button vanishes.</summary>
    public void hideBts(bool prev, bool next, bool son, bool tween)
    {
        float time = tween ? 0.1f : 0;
        SetButton(btPrev, !prev, prev ? 0.4f : 1, time);
        SetButton(btNext, !next, next ? 0.4f : 1, time);
        SetButton(btSon, !son, son ? 0 : 1, time);
    }

    private void SetButton(SceneObject? button, bool touchable, float alpha, float time)
    {
        if (button is null) return;
        var image = button.GetComponent<Image>();
        if (image is not null) image.RaycastTarget = touchable;
        Engine.Tweens.Alpha(button, alpha, time);
    }
}
