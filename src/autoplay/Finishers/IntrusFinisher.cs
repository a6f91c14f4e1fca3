using System.Globalization;
using System.Runtime.CompilerServices;
using Coquelicot.Game;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Json;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Autoplay;

/// <summary>
/// Finishes the odd one out: every board, every clue step answered from the clue document once the clue is said;
/// the game returns to the menu by itself after the last board.
/// </summary>
public sealed class IntrusFinisher : IPlayer
{
    public const string Scene = "intrus";

    [ModuleInitializer]
    internal static void Register() => Finishers.Register(Scene, _ => new IntrusFinisher());
    const int Tokens = 6;

    public static Intrus Game(PlayContext c) => c.Require<Intrus>("intrus/Intrus");

    public IEnumerable<PlayWait> Play(PlayContext c)
    {
        foreach (var w in MenuSteps.OpenGame(c, Scene)) yield return w;
        foreach (var w in PlayToEnd(c, Game(c))) yield return w;
        foreach (var w in MenuSteps.WaitForMenu(c, 30)) yield return w;
    }

    /// <summary>Solves every board of the screen, one after another.</summary>
    public static IEnumerable<PlayWait> PlayToEnd(PlayContext c, Intrus game)
    {
        for (int board = 0; board < game.numPlanches.Count; board++)
        {
            int index = board;
            yield return PlayWait.Until($"board {board + 1} laid out", () => game.indexPlanche == index, 10);
            foreach (var w in SolveBoard(c, game)) yield return w;
        }
    }

    /// <summary>The number of the board being played.</summary>
    public static int Board(Intrus game) => game.numPlanches[Math.Min(game.indexPlanche, game.numPlanches.Count - 1)];

    /// <summary>The clue steps of the question being played.</summary>
    public static IReadOnlyList<JsonValue> Steps(Intrus game) =>
        game.intrusJSON?["planche" + Board(game).ToString(CultureInfo.InvariantCulture)]?["q" + game.numQuestion.ToString(CultureInfo.InvariantCulture)]?.Items.ToList() ?? [];

    /// <summary>The answers of step <paramref name="step"/> (from 1) of the question being played.</summary>
    public static List<string> Answers(Intrus game, int step) =>
        (Steps(game)[step - 1]["indice"]?.Items ?? []).Select(v => v.String ?? "").ToList();

    /// <summary>The voice of a step of the question being played; the step after the last is the conclusion.</summary>
    public static string Voice(Intrus game, int step) => string.Create(CultureInfo.InvariantCulture, $"intrus_q{Board(game)}_{game.numQuestion}_indice{step}");

    public static SceneObject Token(Intrus game, int i) => game.carte!.Find("img" + i.ToString(CultureInfo.InvariantCulture))!;

    public static IEnumerable<SceneObject> AllTokens(Intrus game) => Enumerable.Range(1, Tokens).Select(i => Token(game, i));

    public static string NameOf(SceneObject token) => token.GetComponent<Jeton>()!.getName();

    public static SceneObject TokenShowing(Intrus game, string name) => AllTokens(game).Single(t => NameOf(t) == name);

    /// <summary>Waits until the clue of the current step has been said to its end, touches count and the pictures are still.</summary>
    public static IEnumerable<PlayWait> WaitForClue(PlayContext c, Intrus game)
    {
        yield return PlayWait.Until($"the clue {Voice(game, game.indiceNumber)} said",
            () => !game.kill && !ClipSonArray.isPlaying && AllTokens(game).All(c.IsStill), 30);
    }

    /// <summary>Queues a tap on each answer of step <paramref name="step"/>.</summary>
    public static void TapAnswers(PlayContext c, Intrus game, int step)
    {
        foreach (var name in Answers(game, step)) c.Tap(TokenShowing(game, name));
    }

    /// <summary>Answers every step of the board and waits until its conclusion has begun.</summary>
    public static IEnumerable<PlayWait> SolveBoard(PlayContext c, Intrus game)
    {
        int steps = Steps(game).Count;
        int board = game.indexPlanche;
        for (int step = 1; step <= steps; step++)
        {
            foreach (var w in WaitForClue(c, game)) yield return w;
            TapAnswers(c, game, step);
            yield return PlayWait.Frame;
        }
        yield return PlayWait.Until($"the conclusion of board {board + 1}", () => game.indexPlanche != board || game.indiceNumber > steps, 10);
    }
}
