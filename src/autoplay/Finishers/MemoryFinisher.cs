using System.Globalization;
using System.Runtime.CompilerServices;
using Coquelicot.Game;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Autoplay;

/// <summary>
/// Finishes memory at a level of 3, 6 or 9 pairs: the level's button once the panel is up, then each pair turned
/// card by card, its pictures known from the cards' names; the game returns to the menu by itself.
/// </summary>
public sealed class MemoryFinisher : IPlayer
{
    public const string Scene = "memory";

    [ModuleInitializer]
    internal static void Register() => Finishers.Register(Scene, pairs => new MemoryFinisher(pairs));
    private readonly int _level;

    public MemoryFinisher(int pairs)
    {
        _level = pairs switch
        {
            3 => 1,
            6 => 2,
            9 => 3,
            _ => throw new ArgumentOutOfRangeException(nameof(pairs), pairs, "memory has levels of 3, 6 and 9 pairs"),
        };
    }

    public int Pairs => new[] { 3, 6, 9 }[_level - 1];

    public static Memory Game(PlayContext c) => c.Require<Memory>("memory/Memory");

    public IEnumerable<PlayWait> Play(PlayContext c)
    {
        foreach (var w in MenuSteps.OpenGame(c, Scene)) yield return w;
        var game = Game(c);
        foreach (var w in ChooseLevel(c, game, _level)) yield return w;
        foreach (var w in SolveBoard(c, game)) yield return w;
        foreach (var w in MenuSteps.WaitForMenu(c, 15)) yield return w;
    }

    public static SceneObject LevelButton(PlayContext c, int level) =>
        c.Require("memory/Memory/container/choixNiveau/bt" + level.ToString(CultureInfo.InvariantCulture));

    public static List<SceneObject> Cards(Memory game) =>
        Enumerable.Range(0, game.cards?.ChildCount ?? 0).Select(i => game.cards!.GetChild(i)).ToList();

    public static MemoryCard CardOf(SceneObject card) => card.GetComponent<MemoryCard>()!;

    public static bool FaceUp(SceneObject card) => MathF.Abs(card.LocalEulerAngles.Y) < 1;

    /// <summary>Waits until the level buttons have risen, taps level <paramref name="level"/> (1 to 3) and waits until the dealt board takes touches.</summary>
    public static IEnumerable<PlayWait> ChooseLevel(PlayContext c, Memory game, int level)
    {
        var button = LevelButton(c, level);
        yield return PlayWait.Until("the level panel up", () => c.IsStill(button) && game.choixNiveau?.Find("pictos") is { } p && c.IsStill(p), 10);
        c.Tap(button);
        yield return PlayWait.Until("the board dealt", () => game.cards is { ChildCount: > 0 } && !game.kill, 5);
    }

    /// <summary>Taps a card and waits until its turn has ended.</summary>
    public static IEnumerable<PlayWait> Turn(PlayContext c, SceneObject card)
    {
        c.Tap(card);
        yield return PlayWait.Until($"{card.Name} turned", () => c.IsStill(card), 2);
    }

    /// <summary>Finds every pair, waiting each time until touches count again.</summary>
    public static IEnumerable<PlayWait> SolveBoard(PlayContext c, Memory game)
    {
        foreach (var pair in Cards(game).GroupBy(card => CardOf(card).name).ToList())
        {
            foreach (var card in pair)
            {
                yield return PlayWait.Until("touches accepted", () => !game.kill, 3);
                foreach (var w in Turn(c, card)) yield return w;
            }
        }
    }
}
