using Coquelicot.Autoplay;

namespace Coquelicot.Desktop.Autoplay;

/// <summary>The games <c>--autoplay</c> can play, by the names of their screens, and their players.</summary>
internal static class AutoplayGames
{
    public static IReadOnlyList<string> Names { get; } = ["imagier", "intrus", "loto", "memory", "silhouettes"];

    public static IPlayer For(string name) => new MenuTour(name);

    /// <summary>"all", or known names separated by commas; none for anything else.</summary>
    public static IReadOnlyList<string>? Parse(string list)
    {
        if (list == "all") return Names;
        var names = list.Split(',', StringSplitOptions.TrimEntries);
        return names.All(Names.Contains) ? names : null;
    }
}
