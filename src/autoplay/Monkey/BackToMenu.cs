using Coquelicot.Game;
using Coquelicot.Platform;

namespace Coquelicot.Autoplay;

/// <summary>
/// From wherever random play left the game, back to the menu standing still: closes a gate on its sheet, then
/// takes the way back of the screen shown.
/// </summary>
public sealed class BackToMenu : IPlayer
{
    private const float GateLimitSeconds = 5f;

    public IEnumerable<PlayWait> Play(PlayContext c)
    {
        float end = c.Time + GateLimitSeconds;
        while (PGate.parental?.GetComponent<PGate>() is { } gate)
        {
            if (c.Time > end) throw new PlayTimeout("the parental gate closed by its sheet", GateLimitSeconds, c.Time);
            // The sheet covers the view; its corner lies outside the question's panel.
            if (gate.fond is not null) c.Input.Tap(new System.Numerics.Vector2(4, 4));
            yield return PlayWait.Seconds(0.2f);
        }
        // A tap on the cover as it slides away would be lost.
        yield return PlayWait.Until("the loading cover lifted", () => !Cover.IsUp(), PlayHealth.LoadingLimitSeconds + 1);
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
