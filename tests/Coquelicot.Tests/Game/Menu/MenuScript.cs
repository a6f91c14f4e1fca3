using Coquelicot.Autoplay;
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Game;

/// <summary>The steps that menu scripts share: reaching the menu, finding its parts, answering the gate.</summary>
internal static class MenuScript
{
    public const string MenuRoot = MenuSteps.MenuRoot;

    public static PagedCarousel Carousel(this HeadlessHost host) => host.Context().Carousel();

    public static GameMenu Menu(this HeadlessHost host) => host.Context().Menu();

    /// <summary>The game button of a page: the object that carries its picture and click.</summary>
    public static SceneObject GameButton(this HeadlessHost host, int page) => host.Context().GameButton(page);

    /// <summary>Taps play on the title screen and waits until the menu stands still on its first game.</summary>
    public static void OpenMenuFromTitle(this HeadlessHost host)
    {
        host.Play(MenuSteps.ToMenu);
        Assert.Equal(0, host.Carousel().CurrentPage);
    }

    /// <summary>Waits until the menu is shown, its entry zoom over and its carousel still.</summary>
    public static void WaitForMenu(this HeadlessHost host) => host.Play(c => MenuSteps.WaitForMenu(c));

    /// <summary>Waits until a screen is loaded and the cover over it lifted.</summary>
    public static void WaitForScreen(this HeadlessHost host, string screen) => host.Play(c => MenuSteps.WaitForScreen(c, screen));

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
