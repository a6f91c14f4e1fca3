using Coquelicot.Game;
using Coquelicot.Platform;

namespace Coquelicot.Tests.Game;

/// <summary>The steps that menu scripts share: reaching the menu, finding its parts, answering the gate.</summary>
internal static class MenuScript
{
    public const string MenuRoot = "games/Games/Menu";

    public static PagedCarousel Carousel(this HeadlessHost host) =>
        host.Require(MenuRoot + "/Carousel").GetComponent<PagedCarousel>()!;

    public static GameMenu Menu(this HeadlessHost host) => host.Require(MenuRoot + "/Carousel/Content").GetComponent<GameMenu>()!;

    /// <summary>The game button of a page: the object that carries its picture and click.</summary>
    public static SceneObject GameButton(this HeadlessHost host, int page) => host.Menu().buttonList[page].GetChild(0);

    /// <summary>Taps play on the title screen and waits until the menu stands still on its first game.</summary>
    public static void OpenMenuFromTitle(this HeadlessHost host)
    {
        host.RunUntil("the title screen ready", () => InterfGame.instance != null && InterfGame.instance.back != null, 2);
        host.Tap(host.Require("home/Home/bt_play"));
        host.WaitForMenu();
        host.RunUntil("the glide to the first game over", () => host.Carousel().CurrentPage == 0 && !host.Carousel().IsGliding, 10);
    }

    /// <summary>Waits until the menu is shown and its entry zoom over.</summary>
    public static void WaitForMenu(this HeadlessHost host) => host.WaitForScreen("games");

    /// <summary>Waits until a screen is loaded and the cover over it lifted.</summary>
    public static void WaitForScreen(this HeadlessHost host, string screen)
    {
        host.RunUntil($"the screen \"{screen}\" shown", () => host.Engine.Screens.Find(screen) is not null && !InterfGame.instance!.loadingScreen, 3);
        host.RunFor(0.45f);
    }

    /// <summary>Waits for the gate's panel, types the right answer or a wrong one, and waits for the outcome.</summary>
    public static void AnswerGate(this HeadlessHost host, bool right)
    {
        host.TypeGateAnswer(right);
        host.RunFor(1.1f);
    }

    /// <summary>Waits for the gate's panel, then types the right answer or a wrong one.</summary>
    public static void TypeGateAnswer(this HeadlessHost host, bool right)
    {
        host.RunUntil("the parental gate shown", () => PGate.parental != null, 1);
        var gate = PGate.parental!.GetComponent<PGate>()!;
        host.RunFor(1f);
        int answer = right ? gate.rez : gate.rez + 1;
        host.Tap(gate.operation!.Find("bt" + answer / 10)!);
        host.Tap(gate.operation.Find("bt" + answer % 10)!);
    }

    public static bool Observes(this HeadlessHost host, Component observer, string name) =>
        host.Engine.Notifications.ObserversOf(name)?.Contains(observer) == true;
}
