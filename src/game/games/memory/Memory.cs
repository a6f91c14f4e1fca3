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
/// The game of pairs. A level panel offers three spoken levels (3, 6 or 9 pairs); the cards are dealt face down,
/// the child turns two at a time, a pair stays up, two different pictures turn back after a pause. A card takes
/// touches through its back alone, so a face-up card refuses them. When every card is up the game returns to the menu.
/// </summary>
public sealed class Memory : SceneBase
{
    /// <summary>A card face down; face up is 0.</summary>
    static readonly Vector3 FaceDown = new(0, 180, 0);
    const float TurnSeconds = 0.3f;
    const float DealStep = 0.1f;

    public SceneObject? canvas;
    public SceneObject? container;
    public JsonValue? objetsJSON;
    public List<string> objetsList = new();
    public List<string> objetsMemory = new();
    public bool kill = true;
    public List<MemoryCard> frontCards = new();
    public SceneObject? cards;
    public int niveau = 3;
    public int cols;
    public int rows;
    public int nPaires;
    public float interval = 300;
    public float decalY = -300;
    public float scaleCartes = 1;
    public SceneObject? choixNiveau;

    protected override void OnFirstFrame()
    {
        canvas = Owner;
        container = canvas.Find("container");
        choixNiveau = container?.Find("choixNiveau");
        SceneInited();
        InitObservers();
        selectLevel();
    }

    /// <summary>Shows the level panel: the pictures come down, the buttons rise, and the voice names each level.</summary>
    public void selectLevel()
    {
        var gameData = Documents.load("gameData");
        var pictos = Pictos;
        string memoryPicture = "textures/" + (gameData?["imgmemory"]?.String ?? "");
        for (int i = 1; i <= 4; i++)
        {
            bool picture = i is 1 or 4;
            pictos?.Find("img" + Number(i))?.GetComponent<Jeton>()?.initComponnent(picture ? memoryPicture : "textures/face", picture);
        }
        for (int n = 1; n <= 3; n++)
        {
            var button = LevelButton(n);
            if (button is null) continue;
            SimpleUiButton.CreateComponent(button, n, ButtonTransition.Animation).onClick = levelSelected;
        }
        if (pictos is not null) Engine.Tweens.MoveLocalY(pictos, 150, 0.7f).SetEase(Ease.OutQuad);
        for (int n = 1; n <= 3; n++)
            if (LevelButton(n) is { } button) animBt(button, 0.2f + n * 0.1f);
        var levels = ClipSonArray.create(new List<string>
            { "memory_title", "delay0.8", "memory_niveau", "evenement1", "facile", "evenement2", "moyen", "evenement3", "difficile", "evenement4" });
        levels.evenement = csaEvent;
        instruction = new List<string> { "memory_niveau" };
    }

    public void animBt(SceneObject g, float delay) => moveObj(g, new Vector3(0, -500, 0), 0.5f, Ease.OutBack, delay, null);

    public void degageBt(SceneObject g, float delay) => Engine.Tweens.MoveLocalY(g, -809, 0.4f).SetEase(Ease.InQuart).Delay(delay);

    /// <summary>Enlarges the button whose level is being said ("1" to "3"); "4" leaves them all at normal size.</summary>
    public void csaEvent(string evtName)
    {
        for (int n = 1; n <= 3; n++)
            if (LevelButton(n) is { } button) button.LocalScale = Vector3.One;
        if (evtName != "4" && choixNiveau?.Find("bt" + evtName) is { } spoken) spoken.LocalScale = new Vector3(1.3f);
    }

    /// <summary>A level button's click: the panel leaves and the board is built 0.9 s later. The buttons take no
    /// further click, so a second choice while they drop away cannot build a second board.</summary>
    public void levelSelected(object? obj)
    {
        if (Pictos is { } pictos) Engine.Tweens.MoveLocalY(pictos, 825, 0.7f).SetEase(Ease.InQuart);
        niveau = Convert.ToInt32(obj, CultureInfo.InvariantCulture);
        CallLater(nameof(setUpMemory), 0.9f);
        ClipSonArray.kill();
        sfxBt(2);
        for (int n = 1; n <= 3; n++)
        {
            var button = LevelButton(n);
            if (button is null) continue;
            var simple = button.GetComponent<SimpleUiButton>();
            if (simple is not null) simple.active = false;
            degageBt(button, n == niveau ? 0.4f : 0.1f);
        }
    }

    /// <summary>Applies the level's grid and picks the pictures of the pairs.</summary>
    public void setUpMemory()
    {
        (cols, rows, interval, decalY, scaleCartes) = niveau switch
        {
            1 => (3, 2, 450f, -300f, 1.5f),
            2 => (4, 3, 300f, -380f, 1.1f),
            _ => (6, 3, 230f, -300f, 0.85f),
        };
        nPaires = rows * cols / 2;
        objetsJSON = Documents.load("objets");
        objetsList = (objetsJSON?["objets"]?.Items ?? []).Select(o => o["obj"]?.String ?? "").Where(hasPicture).ToList();
        objetsList.Shuffle(5);
        if (objetsList.Count < nPaires)
        {
            trace("memory: the object document lists", objetsList.Count, "pictures, fewer than the", nPaires, "pairs of level", niveau);
            return;
        }
        objetsMemory = objetsList.Take(nPaires).ToList();
        ClipSonArray.create(new List<string> { "delay0.8", "memory_instruction" });
        instruction = new List<string> { "memory_instruction" };
        initGame();
    }

    /// <summary>Lays the cards out face down, row 0 lowest, and deals them from the last to the first.</summary>
    public void initGame()
    {
        objetsMemory.AddRange(objetsMemory.ToList());
        objetsMemory.Shuffle(3);
        frontCards = new List<MemoryCard>();
        cards = container?.Find("Cards");
        if (cards is null) { trace("memory: the screen has no Cards"); return; }
        cards.LocalPosition = new Vector3(0, decalY, 0);
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < cols; c++)
            {
                int i = r * cols + c;
                var card = Engine.Instantiate("card", cards);
                if (card is null) { trace("memory: no card template"); return; }
                card.Name = "card" + Number(i);
                card.LocalScale = new Vector3(scaleCartes);
                card.LocalPosition = new Vector3(interval * (c - (cols - 1) / 2f), interval * r, 0);
                card.LocalEulerAngles = FaceDown;
                var picture = card.Find("front")?.Find("img")?.GetComponent<Image>();
                if (picture is not null) picture.ShowPicture("textures/" + objetsMemory[i]);
                var memoryCard = card.GetComponent<MemoryCard>() ?? card.AddComponent<MemoryCard>();
                memoryCard.name = objetsMemory[i];
                card.SetActive(false);
                Engine.Tweens.RotateLocal(card, new Vector3(0, 120, 0), 0);
                affiche(card, 2 * nPaires - i);
                initCard(card);
            }
        }
    }

    /// <summary>The deal of one card: it comes into view after <paramref name="k"/> tenths of a second and swings face
    /// down; the end of the turn of the card with index 1 opens the board to touches.</summary>
    public void affiche(SceneObject card, int k)
    {
        Engine.Tweens.RotateLocal(card, FaceDown, TurnSeconds).Delay(k * DealStep)
            .OnStart(() => card.SetActive(true))
            .OnComplete(() => { if (k == 2 * nPaires - 1) kill = false; });
    }

    public void initCard(SceneObject g)
    {
        var back = g.Find("back");
        if (back is null) return;
        SimpleUiButton.CreateComponent(back, g.GetComponent<MemoryCard>(), ButtonTransition.ColorTint).onBtUp = clickCard;
    }

    /// <summary>A release on a card's back: it turns face up; the second card of a pick is compared with the first.</summary>
    public void clickCard(object? obj)
    {
        if (obj is not MemoryCard card) return;
        if (kill || frontCards.Count >= 2) return;
        kill = true;
        if (frontCards.Contains(card)) { kill = false; return; }
        Engine.Tweens.RotateLocal(card.Owner, Vector3.Zero, TurnSeconds).OnComplete(dekill);
        sfx("carte", 0.6f, false);
        frontCards.Add(card);
        if (frontCards.Count < 2) return;
        if (!testCards())
        {
            CallLater(nameof(resetCards), 1.2f);
            return;
        }
        if (testAllGood())
        {
            var end = ClipSonArray.create(new List<string> { "delay1", "evenementfete", "memory_end", "delay1" });
            end.evenement = _ => celebrate();
            end.finSon = gotoAccueil;
        }
    }

    /// <summary>True when the two face-up cards show the same picture: they are found and stay up.</summary>
    public bool testCards()
    {
        if (frontCards[0].name != frontCards[1].name) return false;
        frontCards[0].founded = true;
        frontCards[1].founded = true;
        ShowFound(frontCards[0]);
        ShowFound(frontCards[1]);
        frontCards = new List<MemoryCard>();
        sfx("good3", 1, false);
        return true;
    }

    /// <summary>A found card keeps a golden frame with a star, which pops up once the card has turned.</summary>
    private void ShowFound(MemoryCard card)
    {
        var mark = card.Owner.Find("front/found");
        if (mark is null) return;
        mark.SetActive(true);
        mark.LocalScale = new Vector3(0.6f);
        Engine.Tweens.Scale(mark, Vector3.One, 0.3f).SetEase(Ease.OutBack).Delay(0.3f);
    }

    public bool testAllGood()
    {
        if (cards is null) return false;
        for (int i = 0; i < cards.ChildCount; i++)
            if (cards.GetChild(i).GetComponent<MemoryCard>() is not { founded: true }) return false;
        return true;
    }

    /// <summary>Turns the two unmatched cards back; picking resumes at once, touches 0.4 s later.</summary>
    public void resetCards()
    {
        foreach (var card in frontCards)
            if (card != null) Engine.Tweens.RotateLocal(card.Owner, FaceDown, TurnSeconds);
        sfx("carte", 1, false);
        frontCards = new List<MemoryCard>();
        CallLater(nameof(dekill), 0.4f);
    }

    public void dekill() => kill = false;

    private SceneObject? Pictos => choixNiveau?.Find("pictos");

    private SceneObject? LevelButton(int n) => choixNiveau?.Find("bt" + Number(n));

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
