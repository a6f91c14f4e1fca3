using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Autoplay;

/// <summary>
/// From wherever random play left the game, back to the menu standing still: once the loading cover has lifted,
/// the menu steps' way to the menu (past a gate, from the title, a game or the information screen).
/// </summary>
public sealed class BackToMenu : IPlayer
{
    public IEnumerable<PlayWait> Play(PlayContext c)
    {
        foreach (var w in MenuSteps.ToMenu(c)) yield return w;
        yield return PlayWait.Until("the menu standing still", () => MenuStill(c.Engine), 5);
    }

    /// <summary>The menu is shown, its cover lifted, no gate over it, its carousel at rest and its zoom over.</summary>
    public static bool MenuStill(Engine engine)
    {
        if (engine.Screens.Find(MenuSteps.MenuScreen) is not { } menu || InterfGame.instance is not { loadingScreen: false }) return false;
        if (PGate.parental != null) return false;
        var root = menu.Roots[0].FindDeep("Menu");
        var carousel = root?.Find("Carousel")?.GetComponent<PagedCarousel>();
        return carousel is { IsGliding: false } && MathF.Abs(root!.LocalScale.X - 1) < 1e-3f;
    }
}
