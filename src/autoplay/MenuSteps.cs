using System.Numerics;
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Autoplay;

/// <summary>The steps between the screens: the title to the menu, the menu to a game, a game back to the menu.</summary>
public static class MenuSteps
{
    public const string MenuScreen = "games";
    public const string MenuRoot = "games/Games/Menu";
    /// <summary>How long a screen change may take, from the tap to the lifted cover.</summary>
    const float ScreenChangeLimit = 5;
    /// <summary>The menu's entry zoom and a game screen's first settling.</summary>
    const float EntrySeconds = 0.45f;

    public static PagedCarousel Carousel(this PlayContext c) => c.Require<PagedCarousel>(MenuRoot + "/Carousel");

    public static GameMenu Menu(this PlayContext c) => c.Require<GameMenu>(MenuRoot + "/Carousel/Content");

    /// <summary>The game button of a page: the object that carries its picture and click.</summary>
    public static SceneObject GameButton(this PlayContext c, int page) => c.Menu().buttonList[page].GetChild(0);

    /// <summary>The menu page of a game, by its screen name, among the games that the settings show.</summary>
    public static int PageOf(string scene)
    {
        var games = ParentSettings.current?.ShownScenes()
            ?? GameData.dataJson?["games"]?.Items.Select(g => g["scene"]?.String ?? "").ToList() ?? [];
        int page = games.IndexOf(scene);
        return page >= 0 ? page : throw new ArgumentException($"no game \"{scene}\" in the game document (games: {string.Join(", ", games)})", nameof(scene));
    }

    /// <summary>Whether the screen is loaded and no screen change is under way.</summary>
    public static bool Shown(this PlayContext c, string screen) =>
        c.Engine.Screens.Find(screen) is not null && InterfGame.instance is { loadingScreen: false };

    /// <summary>Waits until a screen is loaded and the cover over it lifted, then lets it settle.</summary>
    public static IEnumerable<PlayWait> WaitForScreen(PlayContext c, string screen, float limitSeconds = ScreenChangeLimit)
    {
        yield return PlayWait.Until($"the screen \"{screen}\" shown", () => c.Shown(screen), limitSeconds);
        yield return PlayWait.Seconds(EntrySeconds);
    }

    /// <summary>Waits until the menu is shown, its entry zoom over and its carousel still.</summary>
    public static IEnumerable<PlayWait> WaitForMenu(PlayContext c, float limitSeconds = ScreenChangeLimit)
    {
        foreach (var w in WaitForScreen(c, MenuScreen, limitSeconds)) yield return w;
        // From the title, the menu opens on its last page and glides to the first.
        yield return PlayWait.Until("the menu's carousel still", () => !c.Carousel().IsGliding, ScreenChangeLimit);
    }

    /// <summary>
    /// Reaches the menu from where the game is: closes the parental gate, then takes the title's play button or
    /// the back button of a game or of the information screen; nothing more when the menu is shown already.
    /// </summary>
    public static IEnumerable<PlayWait> ToMenu(PlayContext c)
    {
        // A tap on the cover as it slides away would be lost.
        yield return PlayWait.Until("the loading cover lifted", () => !Cover.IsUp(), ScreenChangeLimit + 1);
        if (PGate.parental != null)
        {
            // A tap on the sheet around the gate's panel closes it, as the back action does.
            if (c.Mode == PlayInput.Pointer) c.Input.Tap(new Vector2(c.Engine.ViewWidth * 0.03f, c.Engine.ViewHeight * 0.5f));
            else c.Input.Back();
            yield return PlayWait.Until("the parental gate closed", () => PGate.parental == null, 2);
        }
        SceneObject? way = null;
        yield return PlayWait.Until("a screen shown", () => InterfGame.instance is { back: not null, loadingScreen: false }
            && (c.Find(MenuScreen) is not null || (way = WayToMenu(c)) is not null), ScreenChangeLimit);
        if (c.Find(MenuScreen) is null) c.Tap(way!);
        foreach (var w in WaitForMenu(c)) yield return w;
    }

    // The button that leads to the menu from the screen shown.
    private static SceneObject? WayToMenu(PlayContext c)
    {
        var back = InterfGame.instance!.back!.Owner;
        return c.Find("home/Home/bt_play") ?? c.Find("infos/Infos/Back") ?? (back.ActiveInHierarchy ? back : null);
    }

    /// <summary>From the title or the menu, launches a game: a first tap on a side page glides it to the centre, a second launches it.</summary>
    public static IEnumerable<PlayWait> OpenGame(PlayContext c, string scene)
    {
        foreach (var w in ToMenu(c)) yield return w;
        int page = PageOf(scene);
        if (c.Carousel().CurrentPage != page)
        {
            c.Tap(c.GameButton(page));
            yield return PlayWait.Until($"the page of {scene} centred", () => c.Carousel().CurrentPage == page && !c.Carousel().IsGliding, 3);
        }
        c.Tap(c.GameButton(page));
        foreach (var w in WaitForScreen(c, scene)) yield return w;
    }

    /// <summary>Leaves a game by the interface layer's back button and waits for the menu.</summary>
    public static IEnumerable<PlayWait> Back(PlayContext c)
    {
        c.Tap(InterfGame.instance!.back!.Owner);
        foreach (var w in WaitForMenu(c)) yield return w;
    }
}
