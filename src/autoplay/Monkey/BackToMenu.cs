using Coquelicot.Game;
using Coquelicot.Platform;

namespace Coquelicot.Autoplay;

/// <summary>
/// From wherever random play left the game, back to the menu standing still: closes a gate on its sheet, waits out a
/// load, and takes the way back of the screen shown (play on the title, back elsewhere).
/// </summary>
public sealed class BackToMenu : IPlayer
{
    private const float LimitSeconds = 30f;

    public IEnumerable<PlayWait> Play(PlayContext c)
    {
        float end = c.Time + LimitSeconds;
        while (!MenuStill(c.Engine))
        {
            if (c.Time > end) throw new PlayTimeout("back on the menu", LimitSeconds, c.Time);
            var layer = InterfGame.instance;
            if (layer is null || layer.loadingScreen) { yield return PlayWait.Seconds(0.2f); continue; }
            if (PGate.parental != null && PGate.parental.GetComponent<PGate>()?.fond is { } sheet)
                c.Input.Tap(c.Engine.Camera.WorldToScreen(sheet.Position));
            else if (Way(c.Engine) is { } way)
                c.Input.Tap(c.Engine.Camera.WorldToScreen(way.Position));
            yield return PlayWait.Seconds(0.5f);
        }
    }

    // The button that leads towards the menu on the screen shown.
    private static SceneObject? Way(Engine engine)
    {
        if (engine.Screens.Find("home") is { } home) return home.Roots[0].FindDeep("bt_play");
        if (engine.Screens.Find("infos") is { } infos) return infos.Roots[0].FindDeep("Back");
        var back = InterfGame.instance?.back?.Owner;
        return back is not null && back.ActiveInHierarchy ? back : null;
    }

    /// <summary>The menu is shown, its cover lifted, no gate over it, its carousel at rest and its zoom over.</summary>
    public static bool MenuStill(Engine engine)
    {
        if (engine.Screens.Find("games") is not { } menu || InterfGame.instance is not { loadingScreen: false }) return false;
        if (PGate.parental != null) return false;
        var carousel = menu.Roots[0].FindDeep("Carousel")?.GetComponent<PagedCarousel>();
        var root = menu.Roots[0].FindDeep("Menu");
        return carousel is { IsGliding: false } && root is not null && MathF.Abs(root.LocalScale.X - 1) < 1e-3f;
    }
}
