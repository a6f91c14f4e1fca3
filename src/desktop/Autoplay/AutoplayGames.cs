using Coquelicot.Autoplay;

namespace Coquelicot.Desktop.Autoplay;

/// <summary>The games <c>--autoplay</c> can play, by the names of their screens, each by its finishing player.</summary>
internal static class AutoplayGames
{
    public static IReadOnlyList<string> Names => Finishers.Games;

    public static IPlayer For(string name) => Finishers.For(name);

    /// <summary>"all" (the five in the menu's order), or known names separated by commas; none for anything else.</summary>
    public static IReadOnlyList<string>? Parse(string list)
    {
        if (list == "all") return Names;
        var names = list.Split(',', StringSplitOptions.TrimEntries);
        return names.All(Names.Contains) ? names : null;
    }
}
