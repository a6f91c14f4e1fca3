using System.Globalization;
using Coquelicot.Autoplay;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Resources;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Desktop.Autoplay;

/// <summary>The games <c>--autoplay</c> can play: those of the game document, by the names of their screens, each by its finishing player.</summary>
internal static class AutoplayGames
{
    /// <summary>"all", or names separated by commas with none empty; none for anything else.</summary>
    public static IReadOnlyList<string>? Parse(string list)
    {
        if (list == "all") return [list];
        var names = list.Split(',', StringSplitOptions.TrimEntries);
        return names.All(n => n.Length > 0 && n != "all") ? names : null;
    }

    /// <summary>
    /// The games to play from what <see cref="Parse"/> gave: every game of the content's game document for "all"
    /// (memory at its three levels in turn), else the names ("memory:6" and "memory:9" for memory's other levels),
    /// each with a finisher; an error naming the first without one.
    /// </summary>
    public static (IReadOnlyList<string>? Games, string? Error) Resolve(IReadOnlyList<string> asked, IReadOnlyList<string> games)
    {
        if (asked is ["all"]) return ([.. games.SelectMany(n => n == MemoryFinisher.Scene ? MemoryLevels : [n])], null);
        foreach (var name in asked)
            if (!Finishers.Has(name) && !MemoryLevels.Contains(name))
                return (null, $"bad game list '{string.Join(",", asked)}': no player for '{name}' (the game document's games: {string.Join(", ", games)})");
        return (asked, null);
    }

    /// <summary>The player of a name: a game's, or memory's at a level ("memory:6", "memory:9"; "memory" plays 3 pairs).</summary>
    public static IPlayer For(string name) => name.Split(':') is [var game, var pairs] ? Finishers.For(game, int.Parse(pairs, CultureInfo.InvariantCulture)) : Finishers.For(name);

    /// <summary>The games of the content's game document.</summary>
    public static IReadOnlyList<string> Of(string content) => Finishers.Games(new ResourceStore(content));

    static readonly string[] MemoryLevels = [MemoryFinisher.Scene, MemoryFinisher.Scene + ":6", MemoryFinisher.Scene + ":9"];
}
