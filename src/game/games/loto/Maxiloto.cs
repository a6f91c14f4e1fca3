
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Game;

/// <summary>
/// The lotto's rounds, on the base screen that stays loaded for the whole game: one board of the board document
/// per round, in a random order. Each round adds the board screen on top of this one and removes it when the board
/// is done; the round state is class-wide, since the board screen is made afresh every round and reads it from here.
/// </summary>
public sealed class Maxiloto : SceneBase
{
    /// <summary>The board screen, loaded for every round.</summary>
    public const string BoardScreen = "lotoQuestion";
    /// <summary>Posted by the board screen when its board is complete.</summary>
    public const string AffichePicto = "affichePicto";
    /// <summary>Posted by the board screen when its closing voices have ended.</summary>
    public const string NextQuestion = "nextQuestion";
    const int LastLevel = 4;

    public SceneObject? canvas;
    /// <summary>The number of rounds: one per board of the document.</summary>
    public static int nombreDeQuestions = 1;
    /// <summary>The round being played, from 0.</summary>
    public static int nQuestion;
    public static bool first = true;
    /// <summary>The board numbers (from 1) in playing order.</summary>
    public static List<int> ordre = new();
    public SceneObject? progressBar;

    internal static void ResetClassState()
    {
        nombreDeQuestions = 1;
        nQuestion = 0;
        first = true;
        ordre = new List<int>();
    }

    /// <summary>The boards are those of the document that have all their pictures: a card with a picture missing is left out.</summary>
    protected override void OnCreated()
    {
        ordre = new List<int>();
        var boards = Documents.load("loto")?["planches"]?.Items.ToList() ?? [];
        for (int i = 1; i <= boards.Count; i++)
            if ((boards[i - 1]["planche"]?.Items ?? []).All(p => hasPicture(p.String ?? ""))) ordre.Add(i);
        nombreDeQuestions = ordre.Count;
    }

    protected override void OnFirstFrame()
    {
        canvas = Owner;
        progressBar = canvas.Find("progressBar");
        progressBar?.GetComponent<Progress>()?.init(nombreDeQuestions, ToBytes(GameData.colorNormal), ToBytes(GameData.colorLight), 50, null, null);
        SceneInited();
        initGame();
    }

    public void initGame()
    {
        nQuestion = 0;
        first = true;
        ordre.Shuffle(5);
        Engine.Notifications.AddObserver(this, NextQuestion);
        Engine.Notifications.AddObserver(this, AffichePicto);
        if (nombreDeQuestions > 0) askQuestion();
        else
        {
            trace("loto: no board has all its pictures");
            gotoAccueil();
        }
    }

    public void askQuestion() => Engine.LoadScreen(BoardScreen, LoadMode.Additive);

    public void affichePicto() => progressBar?.GetComponent<Progress>()?.select(nQuestion + 1);

    public void nextQuestion()
    {
        nQuestion++;
        Engine.Screens.Unload(BoardScreen);
        if (nQuestion != nombreDeQuestions && PlayTime.RoundOver()) return;
        if (nQuestion != nombreDeQuestions) askQuestion();
        else Engine.Notifications.Post(this, GameEvents.ReturnToMenu);
    }

    /// <summary>The board of the current round; board 1 for a board screen opened without the rounds.</summary>
    public static int getNumPlanche() => nQuestion >= 0 && nQuestion < ordre.Count ? ordre[nQuestion] : 1;

    /// <summary>The round's level: its number up to 4, then 4.</summary>
    public static int getLevel() => Math.Min(nQuestion + 1, LastLevel);

    /// <summary>True for the first board of the game, once.</summary>
    public static bool isFirst()
    {
        if (!first) return false;
        first = false;
        return true;
    }

    public static bool isLast() => nQuestion == nombreDeQuestions - 1;

    protected override void OnDestroyed()
    {
        Engine.Notifications.RemoveObserver(this, NextQuestion);
        Engine.Notifications.RemoveObserver(this, AffichePicto);
    }

    private static Color ToBytes(Color c) =>
        Color.FromBytes(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A));

    private static byte Channel(float v) => (byte)Math.Round(Math.Clamp(v, 0, 1) * 255);
}
