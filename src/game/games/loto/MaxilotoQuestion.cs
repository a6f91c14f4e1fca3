using System.Globalization;
using System.Numerics;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Json;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Pictures;
using Coquelicot.Platform.Randomness;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Tweens;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Game;

/// <summary>
/// One lotto board: a card of six pictures swings in, then a loose pile of tokens flies in around it (the six
/// pictures and, as the level rises, decoys from the other boards). A token dropped close to its picture snaps onto
/// it; any other drop sends it back to the pile. Six placed, the round's mark lights, the rest of the pile leaves, the
/// card flies off and the closing voice ends the board.
/// </summary>
public sealed class MaxilotoQuestion : SceneBase
{
    const int Pictures = 6;
    /// <summary>A drop closer than this (world units, about a token's width) to its picture places it.</summary>
    const float DropDistance = 15;
    const float CardSwing = 1.5f;
    const float DealDelay = 1.3f;
    const float EndDelay = 1.3f;
    static readonly Vector3 CardEntry = new(980, 1150, 0);
    static readonly Vector3 CardExit = new(-900, -1300, 0);

    public SceneObject? canvas;
    public SceneObject? container;
    public SceneObject? carte;
    public SceneObject? envrac;
    public SceneObject? niveauVrac;
    public int niveau = 1;
    public int numPlanche = 3;
    public int numPoses;
    public JsonValue? gameData;
    public SceneObject? currentJeton;
    public List<SceneObject> envracList = new();
    public Color colorSelection;
    public List<string> listChoix = new();
    public List<string> listIntrus = new();
    public List<string> planche = new();
    public List<SceneObject> lesJetons = new();
    public List<List<string>> planches = new();

    /// <summary>The number of decoys dealt at a level.</summary>
    public static int Decoys(int level) => level switch { <= 1 => 0, 2 => 3, 3 => 6, _ => 12 };

    protected override void OnFirstFrame() => initGame();

    public void initGame()
    {
        gameData = Documents.load("loto");
        niveau = Maxiloto.getLevel();
        numPlanche = Maxiloto.getNumPlanche();
        foreach (var board in gameData?["planches"]?.Items ?? [])
            planches.Add((board["planche"]?.Items ?? []).Select(p => p.String ?? "").ToList());
        canvas = Owner;
        container = canvas.Find("container");
        carte = container?.Find("carte");
        envrac = container?.Find("envrac");
        ClipSonArray.create(new List<string> { "instruction" });
        if (carte is not null) DestinationProperties.CreateComponent(carte, null);
        InitObservers();
        initLoto();
    }

    public void initLoto()
    {
        if (Maxiloto.isFirst()) ClipSonArray.create(new List<string> { "loto_title", "delay0.8", "loto_instruction" });
        instruction = new List<string> { "loto_instruction" };
        lesJetons = new List<SceneObject>();
        for (int l = 1; l <= 4; l++) LevelGroup(l)?.SetActive(false);
        listIntrus = new List<string>();
        var board = gameData?["planches"]?[numPlanche - 1];
        ColorConversions.TryParseHtml(board?["col"]?.String, out var cardColor);
        ColorConversions.TryParseHtml(board?["coljeton"]?.String, out colorSelection);
        planche = planches[numPlanche - 1];
        for (int i = 0; i < planches.Count; i++)
            if (i != numPlanche - 1) listIntrus.AddRange(planches[i].Where(hasPicture));
        var background = carte?.Find("fondCarte")?.GetComponent<Image>();
        if (background is not null) background.Color = cardColor;
        listIntrus.Shuffle(5);
        if (carte is null) return;
        for (int i = 1; i <= Pictures; i++)
        {
            var place = Place(i);
            SetSprite(place?.Find("img"), "textures/" + planche[i - 1]);
            SetSprite(place?.Find("ombre"), "textures/ombreSimple");
            if (place is not null) FocusTarget.On(place).drop = true;
        }
        SwingCardIn();
        CallLater(nameof(initJetons), DealDelay);
    }

    /// <summary>
    /// The card comes in from the upper right, turning upright. Its zoom waits for it to arrive, so that the place
    /// it arrives at is its normal place.
    /// </summary>
    private void SwingCardIn()
    {
        var card = carte!;
        var zoom = card.GetComponent<PinchToZoom>();
        if (zoom is not null) zoom.Enabled = false;
        card.LocalPosition = CardEntry;
        card.LocalEulerAngles = new Vector3(0, 0, 25);
        var home = card.GetComponent<DestinationProperties>()!.initialPosition;
        Engine.Tweens.MoveLocal(card, new Vector3(home.X, home.Y, 0), CardSwing).SetEase(Ease.OutQuint).OnComplete(() =>
        {
            if (zoom is null || !zoom.IsAlive) return;
            zoom.Enabled = true;
            zoom.resetSizeAndPos();
        });
        Engine.Tweens.RotateLocal(card, Vector3.Zero, CardSwing).SetEase(Ease.OutQuint);
    }

    /// <summary>Deals the board's pictures, then the decoys, to random spots of the level's pile.</summary>
    public void initJetons()
    {
        listChoix = new List<string>(planche);
        listChoix.AddRange(listIntrus.Take(Decoys(niveau)));
        niveauVrac = LevelGroup(niveau);
        if (niveauVrac is null) return;
        niveauVrac.SetActive(true);
        int spots = niveauVrac.ChildCount / 2;
        envracList = Enumerable.Range(0, spots).Select(niveauVrac.GetChild).Where(c => !c.Name.Contains('_')).ToList();
        envracList.Shuffle(5);
        int dealt = Math.Min(envracList.Count, listChoix.Count);
        for (int a = 0; a < dealt; a++) Deal(envracList[a], listChoix[a]);
        trace("loto: board", numPlanche, "level", niveau, "tokens", string.Join(' ', lesJetons.Select(t => t.Name + "@" + CanvasPoint(t.GetComponent<InitialProperties>()!.initialGlobalPosition))),
            "places", string.Join(' ', Enumerable.Range(1, Pictures).Select(i => planche[i - 1] + "@" + CanvasPoint(CardPlaceAtRest(i)))));
    }

    private void Deal(SceneObject spot, string name)
    {
        var group = spot.Parent!;
        var token = Engine.Instantiate("jetonpatron", group);
        if (token is null) { trace("loto: no token template"); return; }
        lesJetons.Add(token);
        token.Name = name;
        token.LocalPosition = new Vector3(spot.LocalPosition.X, spot.LocalPosition.Y, 0);
        token.LocalScale = new Vector3(1.1f);
        // The level groups are not turned, so the token's own tilt is its tilt on the screen.
        token.LocalEulerAngles = new Vector3(0, 0, Rng.Range(-30, 30));
        token.GetComponent<Jeton>()?.initComponnent("textures/" + name, true);
        var drag = SimpleDrag.CreateComponent(token, token, true, ButtonTransition.None);
        drag.onBtDown = onDownJetpon;
        drag.onBtUp = onUpjeton;
        InitialProperties.CreateComponent(token, token);
        int p = planche.IndexOf(name);
        var jeton = token.GetComponent<Jeton>();
        if (p >= 0 && jeton is not null && Place(p + 1) is { } place)
            jeton.destinationPosition = new Vector3(place.LocalPosition.X, place.LocalPosition.Y, 0);
        var waiting = group.Find(spot.Name + "_");
        if (waiting is not null) token.LocalPosition = new Vector3(waiting.LocalPosition.X, waiting.LocalPosition.Y, 0);
        DestinationProperties.CreateComponent(token, null);
        var home = token.GetComponent<InitialProperties>()!.initialPosition;
        Engine.Tweens.MoveLocal(token, new Vector3(home.X, home.Y, 0), Rng.Range(0.2f, 0.5f)).SetEase(Ease.OutQuad).Delay(Rng.Range(0.1f, 0.5f));
    }

    /// <summary>A press on a token: the one held before is settled, speech stops and the token comes up straight.</summary>
    public void onDownJetpon(object? jeton)
    {
        if (PinchToZoom.zooming || jeton is not SceneObject token) return;
        if (currentJeton != null && currentJeton.IsAlive) onUpjeton(currentJeton);
        currentJeton = token;
        ClipSonArray.kill();
        token.SetAsLastSibling();
        token.LocalRotation = Quaternion.Identity;
    }

    /// <summary>The drop test: a board picture released close to its place snaps onto it; anything else goes back.</summary>
    public void onUpjeton(object? _jeton)
    {
        if (_jeton is not SceneObject token || !token.IsAlive) return;
        var jeton = token.GetComponent<Jeton>();
        int p = planche.IndexOf(token.Name);
        var place = p >= 0 ? Place(p + 1) : null;
        bool right = jeton is not null && jeton.destinationPosition != Vector3.Zero && place is not null
            && Vector3.Distance(place.Position, token.Position) < DropDistance;
        if (right)
        {
            token.GetComponent<SimpleDrag>()?.active(false);
            var target = place!.Position;
            Engine.Tweens.MoveWorld(token, new Vector3(target.X, target.Y, 0), 0.2f).SetEase(Ease.OutQuad)
                .OnComplete(() => Covered(place));
            token.SetParent(place, keepWorldPlacement: true);
            jeton!.select(true, colorSelection);
            numPoses++;
            sfx("good2", 1, false);
        }
        else
        {
            sfx("bad1", 1, false);
            var initial = token.GetComponent<InitialProperties>();
            if (initial is not null)
            {
                Engine.Tweens.MoveLocal(token, new Vector3(initial.initialPosition.X, initial.initialPosition.Y, 0), 0.4f).SetEase(Ease.OutQuad);
                token.LocalRotation = initial.initialRotation;
            }
        }
        currentJeton = null;
        if (numPoses != Pictures) return;

        Engine.Notifications.Post(this, Maxiloto.AffichePicto);
        foreach (var left in lesJetons)
        {
            if (!left.IsAlive || left.GetComponent<DragHandler>() is not { IsDragable: true }) continue;
            var waiting = left.GetComponent<DestinationProperties>()!.initialPosition;
            Engine.Tweens.MoveLocal(left, new Vector3(waiting.X, waiting.Y, 0), 0.3f).SetEase(Ease.OutQuad).Delay(Rng.Range(0.1f, 1f));
            left.GetComponent<SimpleDrag>()?.active(false);
        }
        CallLater(nameof(finNiveau), EndDelay);
    }

    /// <summary>The card settles, flies off with its tokens, and the closing voice ends the board.</summary>
    public void finNiveau()
    {
        if (container is not null) Engine.Tweens.Scale(container, Vector3.One, 0.5f).SetEase(Ease.OutQuad);
        if (carte is null) return;
        Engine.Tweens.MoveLocal(carte, new Vector3(carte.LocalPosition.X, -30, 0), 0.5f).SetEase(Ease.OutQuad);
        if (Maxiloto.isLast())
        {
            celebrate();
            ClipSonArray.create(new List<string> { "loto_fin" }).finSon = nextQuestion;
            FlyCardOut(3.5f);
        }
        else
        {
            FlyCardOut(2);
            ClipSonArray.create(new List<string> { SoundsUtils.randomBravo(), "delay2" }).finSon = nextQuestion;
        }
    }

    private void FlyCardOut(float delay)
    {
        Engine.Tweens.MoveLocal(carte!, CardExit, 1.5f).SetEase(Ease.OutQuint).Delay(delay);
        Engine.Tweens.RotateLocal(carte!, new Vector3(0, 0, -75), 1.5f).SetEase(Ease.OutQuint).Delay(delay);
    }

    public void nextQuestion() => Engine.Notifications.Post(this, Maxiloto.NextQuestion);

    /// <summary>A token lies on its cell: the cell's own picture and shadow give way to it, so that none shows around it.</summary>
    private static void Covered(SceneObject place)
    {
        place.Find("img")?.SetActive(false);
        place.Find("ombre")?.SetActive(false);
    }

    private SceneObject? LevelGroup(int level) => envrac?.Find("niveau" + level.ToString(CultureInfo.InvariantCulture));

    private SceneObject? Place(int i) => carte?.Find("img" + i.ToString(CultureInfo.InvariantCulture));

    /// <summary>Where picture place <paramref name="i"/> lies once the card has arrived, in world units.</summary>
    private Vector3 CardPlaceAtRest(int i)
    {
        var home = carte!.GetComponent<DestinationProperties>()!.initialGlobalPosition;
        return home + (Place(i)!.LocalPosition * carte.LossyScale.X);
    }

    private static string CanvasPoint(Vector3 world) =>
        string.Create(CultureInfo.InvariantCulture, $"{world.X / Camera.CanvasScale:0},{world.Y / Camera.CanvasScale:0}");

    private void SetSprite(SceneObject? o, string path)
    {
        var image = o?.GetComponent<Image>();
        if (image is not null) image.ShowPicture(path);
    }
}
