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
/// The odd one out: six pictures on a card and a spoken puzzle in clue steps. The child taps the pictures that
/// answer each clue; the others leave the card, until one picture is left. Every board is played once, in a
/// random order and with one of its two questions; a reminder comes after 12 s without a tap.
/// </summary>
public sealed class Intrus : SceneBase
{
    const int Tokens = 6;
    const float ReminderDelay = 12;

    public List<string> planche = new();
    public SceneObject? canvas;
    public SceneObject? container;
    public SceneObject? carte;
    public int indexPlanche;
    public List<int> numPlanches = new();
    public int numQuestion;
    public JsonValue? gameData;
    public JsonValue? intrusJSON;
    public List<List<string>> planches = new();
    public List<string> listIntrus = new();
    public SceneObject? lastSelected;
    public bool kill;
    public SceneObject? progressBar;
    public int founded;
    public int indiceNumber = 1;

    // The tokens that left the card at the end of a step: a tap on them does nothing until the next board.
    private readonly HashSet<SceneObject> _offCard = new();

    protected override void OnFirstFrame()
    {
        InitObservers();
        SceneInited();
        initGame();
    }

    public void initGame()
    {
        canvas = Owner;
        container = canvas.Find("container");
        carte = container?.Find("carte");
        progressBar = container?.Find("progressBar");
        gameData = Documents.load("loto");
        intrusJSON = Documents.load("intrus");
        foreach (var board in gameData?["planches"]?.Items ?? [])
        {
            planches.Add((board["planche"]?.Items ?? []).Select(p => p.String ?? "").ToList());
            // A board with a picture missing is left out: its puzzle could not be answered.
            if (planches[^1].All(hasPicture)) numPlanches.Add(planches.Count);
        }
        numPlanches.Shuffle(5);
        if (numPlanches.Count == 0)
        {
            trace("intrus: no board has all its pictures");
            gotoAccueil();
            return;
        }
        for (int t = 1; t <= Tokens; t++)
        {
            var token = Token(t);
            InitialProperties.CreateComponent(token, null);
            SimpleUiButton.CreateComponent(token, token, ButtonTransition.ColorTint).onClick = clickJeton;
        }
        var opening = ClipSonArray.create(new List<string> { "intrus_title", "delay0.8", "intrus_instruction" });
        opening.finSon = joueIndice;
        instruction = new List<string> { "intrus_instruction" };
        progressBar?.GetComponent<Progress>()?.init(numPlanches.Count, Progress.OrangeOn, Progress.OrangeOff, 50, null, null);
        initQuestion();
    }

    /// <summary>Draws the question of the board being played and flies its six pictures onto the card.</summary>
    public void initQuestion()
    {
        numQuestion = intEntre1et(2);
        planche = planches[Board - 1];
        planche.Shuffle(5);
        trace("intrus: board", Board, "question", numQuestion, "pictures", listStringToString(planche));
        _offCard.Clear();
        for (int i = 1; i <= Tokens; i++)
        {
            var token = Token(i);
            var place = WaitingPlace(i);
            token.GetComponent<Jeton>()?.initComponnent("textures/" + planche[i - 1], true);
            token.LocalScale = Vector3.One;
            token.LocalPosition = place.LocalPosition;
            token.LocalRotation = place.LocalRotation;
            var home = token.GetComponent<InitialProperties>()!.initialPosition;
            float delay = i * 0.1f;
            Engine.Tweens.MoveLocal(token, new Vector3(home.X, home.Y, 0), 0.4f).SetEase(Ease.OutQuad).Delay(delay);
            Engine.Tweens.RotateLocal(token, Vector3.Zero, 0.4f).SetEase(Ease.InQuad).Delay(delay);
        }
    }

    /// <summary>Says the current clue, or, when the question has no clue left, concludes the board.</summary>
    public void joueIndice()
    {
        if (indexPlanche < numPlanches.Count && indiceNumber <= Steps.Count)
        {
            ClipSonArray.create(new List<string> { getIndiceName() }).finSon = dekill;
            instruction = new List<string> { getIndiceName() };
            return;
        }
        killIndice();
        kill = true;
        if (lastSelected != null)
        {
            Engine.Tweens.MoveLocal(lastSelected, Vector3.Zero, 0.4f).SetEase(Ease.OutQuad);
            Engine.Tweens.Scale(lastSelected, new Vector3(2.4f), 0.4f).SetEase(Ease.OutQuad);
        }
        progressBar?.GetComponent<Progress>()?.select(indexPlanche + 1);
        if (indexPlanche < numPlanches.Count - 1)
        {
            ClipSonArray.create(new List<string> { getIndiceName() });
            CallLater(nameof(questionSuivante), 3.5f);
            instruction = new List<string> { getIndiceName() };
        }
        else
        {
            var end = ClipSonArray.create(new List<string> { "delay0.5", getIndiceName(), "evenementfete", "intrus_end" });
            end.evenement = _ => celebrate();
            end.finSon = gotoAccueil;
        }
    }

    /// <summary>The voice of the current step: "intrus_q" board "_" question "_indice" step.</summary>
    public string getIndiceName() => string.Create(CultureInfo.InvariantCulture, $"intrus_q{Board}_{numQuestion}_indice{indiceNumber}");

    /// <summary>A tap on a token: right when it answers the step and is not yet selected.</summary>
    public void clickJeton(object? obj)
    {
        if (kill) return;
        if (obj is not SceneObject tapped || _offCard.Contains(tapped)) return;
        var jeton = tapped.GetComponent<Jeton>();
        if (jeton is null) return;
        listIntrus = (Steps[indiceNumber - 1]?["indice"]?.Items ?? []).Select(p => p.String ?? "").ToList();
        string effect;
        if (listIntrus.Contains(jeton.getName()) && !jeton.isSelected())
        {
            jeton.select(true, Color.Clear);
            founded++;
            effect = "good2";
        }
        else
        {
            effect = "bad3";
            Shake(tapped);
        }
        waitForIndice();
        sfx(effect, 1, false);
        if (founded != listIntrus.Count) return;

        killIndice();
        kill = true;
        for (int i = 1; i <= Tokens; i++)
        {
            var token = Token(i);
            if (listIntrus.Contains(token.GetComponent<Jeton>()?.getName() ?? "")) continue;
            _offCard.Add(token);
            Engine.Tweens.MoveLocal(token, WaitingPlace(i).LocalPosition, 0.4f).SetEase(Ease.OutQuad).Delay(1);
        }
        lastSelected = tapped;
        CallLater(nameof(finIndice), 2.6f);
    }

    /// <summary>The step is over: the frames go, touches count again and the next clue is said.</summary>
    public void finIndice()
    {
        for (int i = 1; i <= Tokens; i++) Token(i).GetComponent<Jeton>()?.select(false, Color.Clear);
        kill = false;
        founded = 0;
        indiceNumber++;
        joueIndice();
    }

    public void questionSuivante()
    {
        if (indexPlanche + 1 < numPlanches.Count && PlayTime.RoundOver()) return;
        founded = 0;
        indiceNumber = 1;
        indexPlanche++;
        if (indexPlanche < numPlanches.Count) initQuestion();
        joueIndice();
    }

    /// <summary>A wrong tap: the picture shakes its head, a few degrees either way, for 0.3 s.</summary>
    private void Shake(SceneObject token)
    {
        const float seconds = 0.3f, degrees = 7f, swings = 3f;
        Engine.Tweens.Value(token, 0, 1, seconds, v =>
            token.LocalEulerAngles = token.LocalEulerAngles with { Z = degrees * (1 - v) * MathF.Sin(2 * MathF.PI * swings * v) })
            .OnComplete(() => token.LocalEulerAngles = token.LocalEulerAngles with { Z = 0 });
    }

    /// <summary>The reminder says to press the instruction button, which swells meanwhile to show where it is.</summary>
    public void lauchIndice()
    {
        ClipSonArray.create(new List<string> { "intrus_encore" });
        InterfGame.instance?.pulseInstruction();
    }

    public void waitForIndice()
    {
        killIndice();
        CallLater(nameof(lauchIndice), ReminderDelay);
    }

    public void killIndice() => CancelCalls(nameof(lauchIndice));

    public void dekill()
    {
        waitForIndice();
        kill = false;
    }

    /// <summary>The number of the board being played.</summary>
    private int Board => numPlanches[Math.Min(indexPlanche, numPlanches.Count - 1)];

    /// <summary>The steps of the question being played.</summary>
    private List<JsonValue> Steps =>
        (intrusJSON?["planche" + Board.ToString(CultureInfo.InvariantCulture)]?["q" + numQuestion.ToString(CultureInfo.InvariantCulture)]?.Items ?? []).ToList();

    private SceneObject Token(int i) => carte!.Find("img" + i.ToString(CultureInfo.InvariantCulture))!;

    private SceneObject WaitingPlace(int i) => carte!.Find("img" + i.ToString(CultureInfo.InvariantCulture) + "_")!;
}
