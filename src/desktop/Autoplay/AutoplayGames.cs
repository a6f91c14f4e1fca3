using System.Globalization;
using Coquelicot.Autoplay;

namespace Coquelicot.Desktop.Autoplay;

/// <summary>The games <c>--autoplay</c> can play, by the names of their screens, each by its finishing player.</summary>
internal static class AutoplayGames
{
    public static IReadOnlyList<string> Names => Finishers.Games;

    /// <summary>The player of a name: a game's, or memory's at a level ("memory:6", "memory:9"; "memory" plays 3 pairs).</summary>
    public static IPlayer For(string name) => name.Split(':') is [var game, var pairs] ? Finishers.For(game, int.Parse(pairs, CultureInfo.InvariantCulture)) : Finishers.For(name);

    /// <summary>
    /// "all" (the five in the menu's order, memory at its three levels in turn), or known names separated by commas,
    /// memory's levels among them; none for anything else.
    /// </summary>
    public static IReadOnlyList<string>? Parse(string list)
    {
        if (list == "all") return [.. Names.SelectMany(n => n == MemoryFinisher.Scene ? MemoryLevels : [n])];
        var names = list.Split(',', StringSplitOptions.TrimEntries);
        return names.All(n => Names.Contains(n) || MemoryLevels.Contains(n)) ? names : null;
    }

    static readonly string[] MemoryLevels = [MemoryFinisher.Scene, MemoryFinisher.Scene + ":6", MemoryFinisher.Scene + ":9"];
}
