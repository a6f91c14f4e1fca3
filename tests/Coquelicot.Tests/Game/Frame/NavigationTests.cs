/*
 * Drives the interface layer, InterfGame, through screen changes on a headless host and checks its
 * buttons, its cover and the screens that remain loaded. The classes start their hosts on
 * different screens (the default one, main, infos, intrus), because the layer has to settle
 * correctly from each of those starts. Tests reach the layer through its static instance, which is
 * not ready at once, so they run frames until the instance and its back button exist. State is
 * read between explicit runs of frames, so the order of taps, frames and assertions is part of
 * what is checked.
 */
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Pictures;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Game;

/// <summary>A game screen made in code: reports ready at its first frame.</summary>
public sealed class FakeGameScreen : SceneBase
{
    /// <summary>
    /// SceneInited is what makes the layer show its buttons for this screen. The list holds the
    /// voice the instruction button replays, and a test below counts the attempts at exactly this
    /// name.
    /// </summary>
    protected override void OnFirstFrame()
    {
        SceneInited();
        InitObservers();
        instruction = new List<string> { "imagier_instruction" };
    }
}

[Collection(TestCollections.Engine)]
public class NavigationTests : IDisposable
{
    private readonly HeadlessHost _host = GameHost.Start();
    private InterfGame Layer => InterfGame.instance!;

    /// <summary>
    /// Both the instance and its back button are awaited, so no test starts while the button is
    /// still null.
    /// </summary>
    public NavigationTests() => _host.RunUntil("the interface layer ready", () => InterfGame.instance != null && InterfGame.instance.back != null, 2);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The component is added directly, without loadScreen, so no transition is in progress. The
    /// single frame lets OnFirstFrame run and report ready; without it the buttons would still be
    /// hidden.
    /// </summary>
    private void ShowGameScreen()
    {
        new SceneObject("game").AddComponent<FakeGameScreen>();
        _host.Frames(1);
    }

    [Fact]
    public void A_game_screen_shows_both_buttons_and_a_menu_report_hides_them_and_lifts_the_cover()
    {
        ShowGameScreen();
        Assert.True(Layer.back!.Owner.ActiveSelf);
        Assert.True(Layer.instruction!.Owner.ActiveSelf);
        Assert.Equal("hide", Layer.Owner.Find("Transition1")!.GetComponent<Animator>()!.Current);

        Layer.loadScreen("infos", TransitionType.no);
        // The flag rises within the call itself, before any frame, and falls once the new screen
        // has reported ready.
        Assert.True(Layer.loadingScreen);
        _host.Frames(2);
        Assert.False(Layer.loadingScreen);
        Assert.False(Layer.back.Owner.ActiveSelf);
        Assert.False(Layer.instruction.Owner.ActiveSelf);
        // The new screen takes the place of home, while main, which holds the root, stays loaded
        // beside it.
        Assert.NotNull(_host.Engine.Screens.Find("infos"));
        Assert.NotNull(_host.Engine.Screens.Find("main"));
        Assert.Null(_host.Engine.Screens.Find("home"));
    }

    // Frames drawn as the window does, each reported with its pictures still being prepared or all shown.
    private void FramesDrawn(int frames, bool behind)
    {
        for (int i = 0; i < frames; i++)
        {
            _host.Frames(1);
            _host.Engine.FrameDrawn(behind);
        }
    }

    [Fact]
    public void A_ready_screen_stays_covered_until_it_is_drawn_whole_or_for_a_second_at_most()
    {
        var cover = Layer.Owner.Find("Transition1")!.GetComponent<Animator>()!;
        Layer.loadScreen("infos", TransitionType.t1);
        // The bound of 600 frames keeps a screen that never gets ready from hanging the test; the
        // assertion after the loop then fails instead.
        for (int i = 0; i < 600 && Layer.loadingScreen; i++) FramesDrawn(1, behind: true);
        Assert.False(Layer.loadingScreen);
        // Loading is over but the pictures are still behind, so the cover must stay: being ready
        // and being drawn whole are two separate conditions.
        FramesDrawn(20, behind: true);
        Assert.Equal("show", cover.Current);
        FramesDrawn(1, behind: false);
        FramesDrawn(1, behind: false);
        Assert.Equal("hide", cover.Current);

        Layer.LoadMenu();
        for (int i = 0; i < 600 && Layer.loadingScreen; i++) FramesDrawn(1, behind: true);
        // The wait is measured from the end of loading, not from the request. Every frame is
        // reported as behind, so only the limit DrawnWaitSeconds can lift the cover, and 0.05
        // seconds either way allows for the frame step.
        float readyAt = _host.Time;
        for (int i = 0; i < 600 && cover.Current != "hide"; i++) FramesDrawn(1, behind: true);
        Assert.InRange(_host.Time - readyAt, InterfGame.DrawnWaitSeconds - 0.05f, InterfGame.DrawnWaitSeconds + 0.05f);
    }

    [Fact]
    public void Two_taps_on_back_during_one_transition_load_once_with_a_click_each()
    {
        ShowGameScreen();
        var back = Layer.back!.Owner;
        _host.Tap(back);
        _host.Tap(back);
        Assert.Equal(2, _host.Attempts("clic3"));
        // A further request for the menu during the same transition, this time by notification,
        // must not start a second load either.
        _host.Engine.Notifications.Post(null, GameEvents.ReturnToMenu);
        _host.RunUntil("the menu loaded", () => _host.Engine.Screens.Find("games") is not null, 2);
        // The extra second gives a second load, if there were one, time to report before the
        // count. Filtering on the sender leaves out posts of the same name that do not come from
        // the menu.
        _host.RunFor(1);
        Assert.Equal(1, _host.Notifications.Count(n => n.Name == GameEvents.MenuInited && n.Sender is GameMenu));
    }

    [Fact]
    public void Escape_goes_back_only_while_the_back_button_is_shown()
    {
        // No game screen has been shown yet, so the back button is hidden and the key must do
        // nothing.
        _host.PressBack();
        Assert.False(Layer.loadingScreen);
        ShowGameScreen();
        _host.PressBack();
        Assert.True(Layer.loadingScreen);
        Assert.Equal("games", Layer.screenToLoad);
    }

    [Fact]
    public void Going_back_to_the_title_makes_no_second_root_and_says_the_title_again()
    {
        var root = MainGame.instance;
        // Cleared by hand, so that finding it true afterwards can only come from the title screen
        // having been loaded again.
        Layer.fromHome = false;
        Layer.loadScreen("home", TransitionType.no);
        _host.Frames(3);
        Assert.Same(root, MainGame.instance);
        Assert.Single(_host.Engine.Screens.Loaded, s => s.Name == "main");
        Assert.True(Layer.fromHome);
        // One attempt comes from the start of the host and one from the return to the title.
        Assert.Equal(2, _host.Attempts("app_title"));
    }

    [Fact]
    public void The_instruction_button_replays_the_instruction_unless_a_sequence_plays()
    {
        ShowGameScreen();
        // A sequence is now playing, so the first tap posts its notification but starts no voice.
        // The 1.2 seconds run afterwards outlast the sequence, and the same tap then replays the
        // instruction.
        ClipSonArray.create(new List<string> { "delay1" });
        _host.Tap(Layer.instruction!.Owner);
        Assert.True(_host.WasPosted(GameEvents.ReadInstruction));
        Assert.Equal(0, _host.Attempts("imagier_instruction"));
        _host.RunFor(1.2f);
        _host.Tap(Layer.instruction.Owner);
        Assert.Equal(1, _host.Attempts("imagier_instruction"));
    }
}

[Collection(TestCollections.Engine)]
public class MainAloneTests : IDisposable
{
    private readonly HeadlessHost _host = GameHost.Start("main");

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Main_started_alone_loads_the_menu_at_once_and_the_menu_sees_from_home()
    {
        _host.RunUntil("the menu loaded", () => _host.Engine.Screens.Find("games") is not null, 1);
        // The menu can be found before it has reported ready; one more frame lets it do so, which
        // ends the loading state.
        _host.Frames(1);
        Assert.False(InterfGame.instance!.fromHome);
        Assert.False(InterfGame.instance.loadingScreen);
        Assert.Equal(4, _host.Require("games/Games/Menu/Carousel").GetComponent<PagedCarousel>()!.CurrentPage);
    }
}

[Collection(TestCollections.Engine)]
public class ScreenOpenedDirectlyTests : IDisposable
{
    private readonly HeadlessHost _host = GameHost.Start("infos");

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_screen_opened_directly_gets_the_interface_layer_and_stays_until_its_back_button_is_tapped()
    {
        _host.RunUntil("the interface layer ready", () => InterfGame.instance?.back != null, 2);
        var layer = InterfGame.instance!;
        Assert.NotNull(MainGame.instance);
        Assert.False(layer.back!.Owner.ActiveSelf);
        Assert.False(layer.loadingScreen);
        // A request for the menu would either load it or leave this line in the log, so its
        // absence helps show that the screen stays where it is.
        Assert.DoesNotContain("Screen not found: games", _host.LogLines);

        _host.Tap(_host.Require("infos/Infos/Back"));
        Assert.Equal(1, _host.Attempts("clic3"));
        Assert.True(layer.loadingScreen);
        Assert.Equal("games", layer.screenToLoad);
        // Either outcome will do, the menu loaded or the log saying it was not found, because the
        // point is only that the tap asked for it.
        _host.RunUntil("the menu asked for", () => _host.LogLines.Contains("Screen not found: games") || _host.Engine.Screens.Find("games") != null, 2);
        Assert.Single(_host.Engine.Screens.Loaded, s => s.Name == "main");
    }
}

[Collection(TestCollections.Engine)]
public class GameScreenOpenedDirectlyTests : IDisposable
{
    private readonly HeadlessHost _host = GameHost.Start("intrus");

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_game_screen_opened_directly_shows_the_layers_buttons_in_the_themes_colours()
    {
        _host.RunUntil("the game reported ready", () => _host.WasPosted(GameEvents.SceneInited) && InterfGame.instance?.back != null, 2);
        _host.Frames(2);
        Assert.True(InterfGame.instance!.back!.Owner.ActiveSelf);
        Assert.True(InterfGame.instance.instruction!.Owner.ActiveSelf);
        // The expected colour is read from the loaded theme instead of being written here, so a
        // change of theme does not break the test.
        Assert.True(ColorConversions.TryParseHtml(GameData.dataJson!["colors"]!["normal"]!.String, out var normal));
        Assert.Equal(normal, GameData.colorNormal);
    }
}
