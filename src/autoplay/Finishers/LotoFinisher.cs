using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Autoplay;

/// <summary>
/// Finishes the lotto: every round's board, each picture of the card dragged from the pile onto its place once the
/// pile is dealt; the game returns to the menu by itself after the last round. The level of a board is the game's
/// own (it rises with the rounds), so there is none to choose.
/// </summary>
public sealed class LotoFinisher : IPlayer
{
    public const string Scene = "loto";

    [ModuleInitializer]
    internal static void Register() => Finishers.Register(Scene, _ => new LotoFinisher());
    public const string BoardRoot = "lotoQuestion/LotoQuestion";

    public IEnumerable<PlayWait> Play(PlayContext c)
    {
        foreach (var w in MenuSteps.OpenGame(c, Scene)) yield return w;
        foreach (var w in PlayToEnd(c)) yield return w;
        foreach (var w in MenuSteps.WaitForMenu(c, 30)) yield return w;
    }

    /// <summary>Fills the card of every round, one board screen after another.</summary>
    public static IEnumerable<PlayWait> PlayToEnd(PlayContext c)
    {
        MaxilotoQuestion? previous = null;
        for (int round = 1; round <= Maxiloto.nombreDeQuestions; round++)
        {
            foreach (var w in WaitForDeal(c, previous)) yield return w;
            previous = Board(c)!;
            foreach (var w in PlaceAll(c, previous)) yield return w;
        }
    }

    /// <summary>The board screen's controller, while that screen is loaded.</summary>
    public static MaxilotoQuestion? Board(PlayContext c) =>
        c.Engine.Screens.Find(Maxiloto.BoardScreen) is null ? null : c.Find(BoardRoot)?.GetComponent<MaxilotoQuestion>();

    /// <summary>Waits until a board screen other than <paramref name="previous"/> has dealt its pile and its card has arrived.</summary>
    public static IEnumerable<PlayWait> WaitForDeal(PlayContext c, MaxilotoQuestion? previous)
    {
        yield return PlayWait.Until("a new board dealt", () => Board(c) is { } b && b != previous && Dealt(c, b), 10);
    }

    private static bool Dealt(PlayContext c, MaxilotoQuestion b) =>
        b.lesJetons.Count == 6 + MaxilotoQuestion.Decoys(b.niveau) && b.lesJetons.All(c.IsStill) && c.IsStill(b.carte!);

    public static SceneObject Token(MaxilotoQuestion board, string name) => board.lesJetons.Single(t => t.Name == name);

    public static IEnumerable<SceneObject> Decoys(MaxilotoQuestion board) => board.lesJetons.Where(t => !board.planche.Contains(t.Name));

    /// <summary>The picture place of the card that shows <paramref name="name"/>.</summary>
    public static SceneObject PlaceOf(MaxilotoQuestion board, string name) =>
        board.carte!.Find("img" + (board.planche.IndexOf(name) + 1).ToString(CultureInfo.InvariantCulture))!;

    public static bool IsPlaced(SceneObject token) => token.Parent?.Parent?.Name == "carte";

    /// <summary>Queues a drag of a token from its centre to <paramref name="offsetWorld"/> world units from the centre of <paramref name="target"/>.</summary>
    public static void DragTo(PlayContext c, SceneObject token, SceneObject target, Vector2 offsetWorld = default) =>
        c.Drag(token, c.ScreenPointOf(target) + offsetWorld * c.Engine.Camera.PixelsPerUnit);

    /// <summary>Drags every picture of the card still in the pile onto its place, one after another.</summary>
    public static IEnumerable<PlayWait> PlaceAll(PlayContext c, MaxilotoQuestion board)
    {
        foreach (var name in board.planche.ToList())
        {
            var token = Token(board, name);
            if (IsPlaced(token)) continue;
            DragTo(c, token, PlaceOf(board, name));
            yield return PlayWait.Frame;
        }
    }
}
