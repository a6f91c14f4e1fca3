using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Resources;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Autoplay;

/// <summary>
/// The finishing players by game, each from the menu (or the title) back to the menu. The games are those of the
/// game document; each finisher registers itself under its game's screen name when its assembly loads.
/// </summary>
public static class Finishers
{
    private static readonly Dictionary<string, Func<int, IPlayer>> ByGame = new(StringComparer.Ordinal);

    /// <summary>
    /// Makes <paramref name="create"/> the finisher of the game whose screen is <paramref name="scene"/>; it is given
    /// the memory game's pairs (3, 6 or 9), which the other games ignore.
    /// </summary>
    public static void Register(string scene, Func<int, IPlayer> create)
    {
        lock (ByGame) ByGame[scene] = create;
    }

    /// <summary>The games of the game document, by their screen names, in the menu's order.</summary>
    public static IReadOnlyList<string> Games(ResourceStore content) => Documents.GameScenes(content);

    /// <summary>True when <paramref name="game"/> has a finisher.</summary>
    public static bool Has(string game)
    {
        lock (ByGame) return ByGame.ContainsKey(game);
    }

    /// <summary>The finisher of a game by its screen name; memory is played with <paramref name="memoryPairs"/> pairs (3, 6 or 9).</summary>
    public static IPlayer For(string game, int memoryPairs = 3)
    {
        Func<int, IPlayer>? create;
        lock (ByGame)
            if (!ByGame.TryGetValue(game, out create))
                throw new ArgumentException($"no finisher for \"{game}\" (finishers: {string.Join(", ", ByGame.Keys.Order(StringComparer.Ordinal))})", nameof(game));
        return create(memoryPairs);
    }

    /// <summary>Every game of the running game's document finished in turn, in the menu's order.</summary>
    public static IPlayer All(int memoryPairs = 3) =>
        new Script(c => Games(c.Engine.Resources).SelectMany(g => For(g, memoryPairs).Play(c)));
}
