/*
 * Drives the real menu by taps, as an iterator: the code between two waits runs only when the
 * caller asks for the next wait, so each tap is sent after the state before it has been reached.
 * The path is title screen if needed, menu, the game's page, the game, then back. Screens are
 * looked up afresh by name inside the waits.
 */
using Coquelicot.Autoplay;
using Coquelicot.Game;
using Coquelicot.Platform;

namespace Coquelicot.Desktop.Autoplay;

/// <summary>Opens one game from the menu (from the title screen on the first visit), lets it run a few seconds and goes back.</summary>
internal sealed class MenuTour(string screen) : IPlayer
{
    public IEnumerable<PlayWait> Play(PlayContext context)
    {
        var engine = context.Engine;
        SceneObject? Find(string screenName, string path) => engine.Screens.Find(screenName)?.Roots.Select(r => r.Find(path)).FirstOrDefault(o => o != null);
        // A screen can be found while its loading screen is still up, so both are checked.
        bool Shown(string name) => engine.Screens.Find(name) != null && InterfGame.instance is { loadingScreen: false };

        if (engine.Screens.Find("games") == null)
        {
            yield return PlayWait.Until("the title screen ready", () => Find("home", "Home/bt_play") != null && InterfGame.instance?.back != null, 5);
            context.Input.Tap(engine.Camera.WorldToScreen(Find("home", "Home/bt_play")!.Position));
        }
        yield return PlayWait.Until("the menu shown", () => Shown("games"), 5);
        var carousel = Find("games", "Games/Menu/Carousel")!.GetComponent<PagedCarousel>()!;
        var menu = Find("games", "Games/Menu/Carousel/Content")!.GetComponent<GameMenu>()!;
        // Tap points come from where a button stands now; a gliding carousel would move it away.
        yield return PlayWait.Until("the menu still", () => !carousel.IsGliding, 10);
        // The game's place in the game document serves as both carousel page and button index.
        int page = GameData.dataJson!["games"]!.Items.Select(g => g["scene"]!.String).ToList().IndexOf(screen);
        if (carousel.CurrentPage != page)
        {
            // This tap only brings the page to the centre; the one after it opens the game.
            context.Input.Tap(engine.Camera.WorldToScreen(menu.buttonList[page].GetChild(0).Position));
            yield return PlayWait.Until($"the page of {screen} centred", () => carousel.CurrentPage == page && !carousel.IsGliding, 5);
        }
        context.Input.Tap(engine.Camera.WorldToScreen(menu.buttonList[page].GetChild(0).Position));
        yield return PlayWait.Until($"{screen} shown", () => Shown(screen), 5);
        yield return PlayWait.Seconds(4);
        context.Input.Back();
        yield return PlayWait.Until("the menu shown again", () => engine.Screens.Find(screen) == null && Shown("games"), 5);
        yield return PlayWait.Seconds(0.5f);
    }
}
