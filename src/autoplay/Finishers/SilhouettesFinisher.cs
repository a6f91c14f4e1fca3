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
/// Finishes shadows: every round, the matching picture dragged onto the silhouette once the round is laid out and
/// the voice has ended; the game returns to the menu by itself after the last round.
/// </summary>
public sealed class SilhouettesFinisher : IPlayer
{
    public const string Scene = "silhouettes";

    [ModuleInitializer]
    internal static void Register() => Finishers.Register(Scene, _ => new SilhouettesFinisher());
    const int Tokens = 5;

    public static Silhouettes Game(PlayContext c) => c.Require<Silhouettes>("silhouettes/Silhouettes");

    public IEnumerable<PlayWait> Play(PlayContext c)
    {
        foreach (var w in MenuSteps.OpenGame(c, Scene)) yield return w;
        foreach (var w in PlayToEnd(c, Game(c))) yield return w;
        foreach (var w in MenuSteps.WaitForMenu(c, 15)) yield return w;
    }

    /// <summary>Wins every round, each once its voice has ended.</summary>
    public static IEnumerable<PlayWait> PlayToEnd(PlayContext c, Silhouettes game)
    {
        for (int round = 1; round <= game.numobjetMax; round++)
        {
            foreach (var w in WaitForRound(c, game, round)) yield return w;
            yield return PlayWait.Until("the voice ended", () => !ClipSonArray.isPlaying, 15);
            foreach (var w in SolveRound(c, game)) yield return w;
        }
    }

    public static SceneObject Token(Silhouettes game, int i) => game.carte!.Find("img" + i.ToString(CultureInfo.InvariantCulture))!;

    public static IEnumerable<SceneObject> AllTokens(Silhouettes game) => Enumerable.Range(1, Tokens).Select(i => Token(game, i));

    public static SceneObject Silhouette(Silhouettes game) => game.carte!.Find("imgS")!;

    public static string NameOf(SceneObject token) => token.GetComponent<Jeton>()!.getName();

    public static SceneObject Matching(Silhouettes game) => AllTokens(game).Single(t => NameOf(t) == game.objet);

    public static SceneObject AnyWrong(Silhouettes game) => AllTokens(game).First(t => NameOf(t) != game.objet);

    /// <summary>Waits until round <paramref name="round"/> (from 1) is laid out, its tokens take drags and nothing moves.</summary>
    public static IEnumerable<PlayWait> WaitForRound(PlayContext c, Silhouettes game, int round)
    {
        yield return PlayWait.Until($"round {round} laid out", () => game.numobjet == round - 1 && Token(game, 1).GetComponent<SimpleDrag>() is { isActive: true }
            && AllTokens(game).Append(Silhouette(game)).All(c.IsStill), 10);
    }

    /// <summary>Queues a drag of a token by its centre, released <paramref name="offset"/> world units from the silhouette's centre.</summary>
    public static void DropNear(PlayContext c, Silhouettes game, SceneObject token, Vector3 offset) =>
        c.Drag(token, c.Engine.Camera.WorldToScreen(Silhouette(game).Position + offset));

    /// <summary>Drops the matching picture on the silhouette and waits until the drop is taken: the tokens are locked for the praise.</summary>
    public static IEnumerable<PlayWait> SolveRound(PlayContext c, Silhouettes game)
    {
        int round = game.numobjet + 1;
        DropNear(c, game, Matching(game), Vector3.Zero);
        yield return PlayWait.Until($"round {round} won", () => game.numobjet == round || Token(game, 1).GetComponent<SimpleDrag>() is { isActive: false }, 5);
    }
}
