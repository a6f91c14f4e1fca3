namespace Coquelicot.Autoplay;

/// <summary>The finishing players by game, each from the menu (or the title) back to the menu.</summary>
public static class Finishers
{
    /// <summary>The games in the menu's order, by their screen names.</summary>
    public static IReadOnlyList<string> Games { get; } =
        [ImagierFinisher.Scene, IntrusFinisher.Scene, LotoFinisher.Scene, MemoryFinisher.Scene, SilhouettesFinisher.Scene];

    /// <summary>The finisher of a game by its screen name; memory is played with <paramref name="memoryPairs"/> pairs (3, 6 or 9).</summary>
    public static IPlayer For(string game, int memoryPairs = 3) => game switch
    {
        ImagierFinisher.Scene => new ImagierFinisher(),
        IntrusFinisher.Scene => new IntrusFinisher(),
        LotoFinisher.Scene => new LotoFinisher(),
        MemoryFinisher.Scene => new MemoryFinisher(memoryPairs),
        SilhouettesFinisher.Scene => new SilhouettesFinisher(),
        _ => throw new ArgumentException($"no finisher for \"{game}\" (games: {string.Join(", ", Games)})", nameof(game)),
    };

    /// <summary>The five games finished in turn, in the menu's order.</summary>
    public static IPlayer All(int memoryPairs = 3) => new Script(c => Games.SelectMany(g => For(g, memoryPairs).Play(c)));
}
