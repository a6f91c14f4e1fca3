/*
 * Drives the whole game through a headless host with input actions, plus a few taps, and checks
 * where the keyboard focus lands. The tests start at the title, mostly reach the menu through
 * ToMenuByKeys, then open a game, the information screen or the parental gate. Because screens,
 * carousel and voices take game time, nearly every step waits with RunUntil or a WaitFor helper
 * before it reads Focus.Current; the last number given to RunUntil is its time limit.
 */
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Input;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Game;

/// <summary>The title, the menu, the information screen and the parental gate played with keys alone.</summary>
[Collection(TestCollections.Engine)]
public class KeyboardMenuTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test starts its own game at
    /// the title, and Dispose ends it.
    /// </summary>
    private readonly HeadlessHost _host = GameHost.Start("home", "fr");

    public void Dispose() => _host.Dispose();

    private FocusNavigator Focus => _host.Engine.Focus;

    private void ToMenuByKeys()
    {
        // Select is sent only once the title exists and its loading cover has gone.
        _host.RunUntil("the title's play button", () => _host.Engine.Screens.Find("home") is not null && InterfGame.instance is { loadingScreen: false }, 5);
        _host.Act(InputAction.Select);
        _host.WaitForMenu();
    }

    [Fact]
    public void Select_on_the_title_opens_the_menu_whose_carousel_turns_with_the_arrows_and_launches_with_select()
    {
        ToMenuByKeys();
        Assert.Same(_host.GameButton(0), Focus.Current);
        int ticks = _host.Effects(FocusRing.TickSound);
        // Two presses in a row move the focus by two games and sound two ticks, while the carousel
        // glides on to page 2. The page is read only when the glide is over.
        _host.Act(InputAction.Right, InputAction.Right);
        _host.RunUntil("the carousel on page 2", () => !_host.Carousel().IsGliding, 3);
        Assert.Equal(2, _host.Carousel().CurrentPage);
        Assert.Same(_host.GameButton(2), Focus.Current);
        Assert.Equal(ticks + 2, _host.Effects(FocusRing.TickSound));
        _host.Act(InputAction.Left);
        _host.RunUntil("the carousel on page 1", () => !_host.Carousel().IsGliding, 3);
        Assert.True(Ring.ActiveInHierarchy);
        _host.Act(InputAction.Select);
        // No ring is drawn over the cover of the change.
        var ringUnderCover = new List<bool>();
        // The limit of 600 frames keeps a cover that never lifts from hanging the test.
        while (InterfGame.instance!.loadingScreen && ringUnderCover.Count < 600)
        {
            _host.Frames(1);
            ringUnderCover.Add(Ring.ActiveInHierarchy);
        }
        Assert.DoesNotContain(true, ringUnderCover);
        _host.WaitForScreen("intrus");
        // A game screen's focus starts on the game, not on the buttons over every screen.
        _host.RunUntil("the focus on a picture", () => Focus.Current?.Screen?.Name == "intrus", 10);
        Assert.StartsWith("img", Focus.Current!.Name, StringComparison.Ordinal);
        Assert.True(Ring.ActiveInHierarchy);
    }

    /// <summary>
    /// Looked up afresh at each use: the one object carrying a FocusRing, then its child named
    /// Ring, whose visibility the tests read.
    /// </summary>
    private SceneObject Ring => _host.Engine.AllObjects().Single(o => o.GetComponent<FocusRing>() is not null).Find("Ring")!;

    [Fact]
    public void The_ring_pulses_a_few_beats_after_each_move_then_rests_and_the_menu_goes_still()
    {
        var engine = _host.Engine;
        ToMenuByKeys();
        // NextFrameDue later than the present time means that nothing on the screen asks for a new
        // frame. While the ring pulses, the next frame is already due.
        _host.RunUntil("the menu still", () => engine.NextFrameDue > engine.Time, 6);
        Assert.True(Ring.ActiveInHierarchy);
        _host.Act(InputAction.Right);
        _host.RunUntil("the carousel on page 1", () => !_host.Carousel().IsGliding, 3);
        Assert.True(engine.NextFrameDue <= engine.Time, "the ring pulses after a move");
        _host.RunUntil("the menu still again", () => engine.NextFrameDue > engine.Time, 6);
        Assert.True(Ring.ActiveInHierarchy);
    }

    [Fact]
    public void Escape_does_what_each_screen_s_own_back_button_does()
    {
        ToMenuByKeys();
        // The menu opens with its first game focused, so Select leads to imagier.
        _host.Act(InputAction.Select);
        _host.WaitForScreen("imagier");
        _host.PressBack();
        _host.WaitForMenu();
        _host.Tap(_host.Require(MenuScript.MenuRoot + "/infos"));
        _host.WaitForScreen("infos");
        _host.PressBack();
        _host.WaitForMenu();
        _host.PressBack();
        _host.WaitForScreen("home");
        // The title has no back button: Esc leaves the game where it is.
        _host.PressBack();
        _host.RunFor(1);
        Assert.NotNull(_host.Engine.Screens.Find("home"));
    }

    [Fact]
    public void The_gate_takes_the_focus_its_keys_and_the_number_keys_and_escape_closes_it()
    {
        ToMenuByKeys();
        // Next is pressed until the focus arrives on the purchase button, so the test does not
        // depend on how many targets lie before it.
        var buy = _host.Require(MenuScript.MenuRoot + "/btAchat");
        while (!ReferenceEquals(Focus.Current, buy)) _host.Act(InputAction.Next);
        _host.Act(InputAction.Select);
        _host.RunUntil("the gate shown", () => PGate.parental != null, 1);
        _host.RunFor(1);
        var gate = PGate.parental!.GetComponent<PGate>()!;
        var reachable = Focus.Reachable();

        // While the gate is shown, its ten keys are the only targets. The 36 moves below try to
        // leave it in three directions and must stay inside.
        Assert.Equal(10, reachable.Count);
        Assert.All(reachable, key => Assert.True(key.IsInSubtreeOf(gate.operation!)));
        for (int i = 0; i < 12; i++) _host.Act(InputAction.Next, InputAction.Down, InputAction.Left);
        Assert.True(Focus.Current!.IsInSubtreeOf(gate.operation!));

        // Esc: the sheet's way out.
        _host.PressBack();
        _host.RunFor(0.5f);
        Assert.True(PGate.parental == null);
        // Closing the gate with Esc must not count as passing it, so no link has been opened.
        Assert.Empty(_host.OpenedLinks.Opened);

        // The digits typed on the number keys; the focus's own key works as well.
        _host.Tap(buy);
        _host.RunUntil("the gate shown", () => PGate.parental != null, 1);
        _host.RunFor(1);
        gate = PGate.parental!.GetComponent<PGate>()!;
        // rez is the two-digit answer. For 42, 42 / 10 gives the number key 4 and 42 % 10 gives
        // the button bt2, so the first digit is typed and the second chosen through the focus.
        _host.Act(InputActions.ForDigit(gate.rez / 10));
        var second = gate.operation!.Find("bt" + gate.rez % 10)!;
        while (!ReferenceEquals(Focus.Current, second)) _host.Act(InputAction.Next);
        _host.Act(InputAction.Select);
        _host.RunFor(1.1f);
        Assert.Single(_host.OpenedLinks.Opened);
    }

    [Fact]
    public void After_a_memory_level_is_chosen_the_focus_goes_to_the_first_card_once_the_cards_are_in()
    {
        ToMenuByKeys();
        // Three moves to the right bring the fourth game, memory, to the middle.
        _host.Act(InputAction.Right, InputAction.Right, InputAction.Right);
        _host.RunUntil("memory centred", () => !_host.Carousel().IsGliding, 3);
        _host.Act(InputAction.Select);
        _host.WaitForScreen("memory");
        _host.RunUntil("the focus on a level", () => Focus.Current?.Screen?.Name == "memory", 10);
        _host.Act(InputAction.Select);
        var game = _host.Require("memory/Memory").GetComponent<Memory>()!;
        // A positive niveau shows that a level was taken. The wait also needs kill to be false
        // before the cards count as dealt.
        _host.RunUntil("the cards dealt", () => game.niveau > 0 && !game.kill, 10);
        _host.Frames(2);
        // The expected card is the first object named "back" in the order in which the focus
        // visits its targets.
        Assert.Equal(Focus.Reachable().First(o => o.Name == "back"), Focus.Current);
    }

    [Fact]
    public void Scanning_steps_on_the_menu_every_step_and_a_touch_anywhere_selects()
    {
        // Scanning is set to a 2 s step before the menu opens, so the focus moves on by itself
        // there.
        Focus.Mode = InputMode.Parse("scan:2")!;
        ToMenuByKeys();
        // A voice holds the scan back, so timing starts only after the menu has stopped speaking.
        _host.RunUntil("the menu quiet", () => !ClipSon.voicePlaying, 5);
        _host.RunFor(0.1f);
        // Each step waits its 2 s, and longer while the game arriving in the middle says its title.
        var first = Focus.Current;
        _host.RunUntil("the scan's first step", () => Focus.Current != first, 8);
        var seen = new List<SceneObject?> { Focus.Current };
        float stepped = _host.Engine.Time;
        for (int i = 0; i < 3; i++)
        {
            var last = Focus.Current;
            _host.RunUntil("the scan's next step", () => Focus.Current != last, 8);
            // 1.9 s instead of 2 leaves room for frame rounding. There is no upper check but the 8
            // s limit, because a spoken title may lengthen a step.
            Assert.True(_host.Engine.Time - stepped >= 1.9f, $"a step after {_host.Engine.Time - stepped:0.00} s");
            stepped = _host.Engine.Time;
            seen.Add(Focus.Current);
        }
        // Four different targets in four steps show that the scan moves forward and does not swing
        // between two.
        Assert.Equal(4, seen.Distinct().Count());
        // A tap far from everything is the switch: the focused target is selected.
        while (Focus.Current is not { Name: "infos" }) _host.Frames();
        _host.Tap(new System.Numerics.Vector2(3, 3));
        _host.WaitForScreen("infos");
    }
}
