
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Randomness;
using Coquelicot.Platform.Resources;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Autoplay;

/// <summary>
/// A finished game (or another visit) that the monkey plays between its random stretches: a player that starts on
/// the menu and ends back on it, made afresh each time from the monkey's own random source (to pick a level, say).
/// </summary>
public sealed record Finisher(string Name, Func<IntGenerator, IPlayer> Create)
{
    private static readonly int[] MemoryPairs = [3, 6, 9];

    /// <summary>The finisher of every game of the content's game document; memory at a level drawn each time.</summary>
    public static IReadOnlyList<Finisher> EveryGame(ResourceStore content) => Finishers.Games(content)
        .Select(g => new Finisher(g, random => Finishers.For(g, MemoryPairs[random.Next(MemoryPairs.Length)])))
        .ToList();

    /// <summary>
    /// Every screen of the game at its largest: each game finished (memory at each of its levels), the information
    /// screen visited, and the grown-ups' screens.
    /// </summary>
    public static IReadOnlyList<Finisher> EveryScreen(ResourceStore content) => Finishers.Games(content)
        .SelectMany(g => g == MemoryFinisher.Scene
            ? MemoryPairs.Select(p => new Finisher($"{g} ({p} pairs)", _ => Finishers.For(g, p)))
            : [new Finisher(g, _ => Finishers.For(g))])
        .Append(new Finisher("infos", _ => new InfosVisit()))
        .Append(new Finisher("parents", _ => new ParentsVisit()))
        .ToList();
}
