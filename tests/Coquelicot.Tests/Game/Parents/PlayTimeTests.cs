/*
 * Lets the day's play time run out in a headless game and follows what comes next, up to the
 * resting screen and the ways out of it. Start writes a settings file whose seconds already played
 * today leave just the time wanted, then starts the host on it. PlayRound holds one script for
 * each game, which waits for the time to be up and then plays on to the end of the round, since
 * only that end brings the rest. The other tests cover the title, an idle game, the change of day
 * and the screens where time stands still.
 */
using Coquelicot.Autoplay;
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Files;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Game;

/// <summary>The day's play time running out: the round ends, the goodbye is said, the resting screen stays, a grown-up adds time.</summary>
[Collection(TestCollections.Engine)]
public class PlayTimeTests : SettingsFolderTest
{
    /// <summary>
    /// The date on which the simulated calendar starts. Start asserts it, because seconds filed
    /// under another day would leave today's time whole.
    /// </summary>
    private const string Today = "2026-01-05";

    /// <summary>Starts with a limit of ten minutes of which <paramref name="secondsLeft"/> are left today.</summary>
    private HeadlessHost Start(float secondsLeft, string screen = "home", int minutes = 10)
    {
        // The file holds the time used, not the time left: with 10 minutes and 25 seconds left it
        // says 600 - 25 = 575.
        File.WriteAllText(Path.Combine(_config, SettingsStore.FileName),
            $"{{\"PlayMinutes\": {minutes}, \"Week\": {{\"{Today}\": {{\"seconds\": {minutes * 60 - secondsLeft}}}}}}}");
        _host = GameHost.Start(screen, configFolder: _config);
        Assert.Equal(Today, _host.Calendar.Today.ToString("yyyy-MM-dd"));
        return _host;
    }

    private PlayTime Clock => PlayTime.instance!;

    private bool Resting => _host.Engine.Screens.Find(PlayTime.RestScreen) is not null;

    private void WaitForTimeUp() => _host.RunUntil("the time up", () => Clock.TimeUp, 60);

    /// <summary>
    /// Each name needs its own case in PlayRound; a scene without one would be opened and then not
    /// played at all.
    /// </summary>
    public static TheoryData<string> Games => ["imagier", "intrus", "loto", "memory", "silhouettes"];

    [Theory]
    [MemberData(nameof(Games))]
    public void The_time_running_out_in_a_game_ends_its_round_then_the_goodbye_and_the_rest_that_stays_until_a_grown_up_adds_time(string scene)
    {
        // Long enough to cross the title and the menu and open the game, so that the time runs out
        // inside it and not before.
        Start(secondsLeft: 25);
        _host.Play(c => MenuSteps.OpenGame(c, scene));
        _host.Play(c => PlayRound(c, scene));
        Assert.True(Clock.TimeUp);

        _host.RunUntil("the rest", () => Resting, 20);
        _host.WaitForScreen(PlayTime.RestScreen);
        _host.RunUntil("the goodbye said", () => _host.WasSaid(RestScreen.GoodbyeVoice), 3);
        Assert.Null(_host.Engine.Screens.Find(scene));
        Assert.False(InterfGame.instance!.back!.Owner.ActiveInHierarchy);
        // The rest stays: a tap anywhere and the system's back action lead nowhere.
        _host.Tap(_host.Require("repos/Repos/Poppy"));
        _host.PressBack();
        // Longer than the grace time, so that a hand-over still pending would show itself; the
        // count below proves that the goodbye was not said again.
        _host.RunFor(PlayTime.GraceSeconds + 30);
        Assert.True(Resting);
        Assert.Equal(1, _host.Sounds.Count(s => s.Name == RestScreen.GoodbyeVoice));

        _host.Tap(_host.Require("repos/Repos/AddTime"));
        _host.AnswerGate(right: true);
        _host.WaitForMenu();
        // A right answer after AddTime gives 15 minutes. Up to ten seconds may already have gone
        // while the menu was coming.
        Assert.InRange(Clock.SecondsLeft, 15 * 60 - 10, 15 * 60);
        // The round ended after the time was up and still counts as a finished game of the week,
        // under its level.
        if (scene == "memory") Assert.Equal(1, Clock.Week.FinishedOver(Clock.Today)["memory1"]);
    }

    /// <summary>Plays the round (or picture) under way once the time is up; the game hands over to the rest at its end.</summary>
    private IEnumerable<PlayWait> PlayRound(PlayContext c, string scene)
    {
        switch (scene)
        {
            case "imagier":
                var book = ImagierFinisher.Game(c);
                foreach (var w in ImagierFinisher.Arrive(c, book, 0)) yield return w;
                // This game has no board to solve: the swipe to the next picture stands for the
                // end of the round, and must not lead to that picture.
                yield return PlayWait.Until("the time up", () => Clock.TimeUp, 60);
                Assert.False(Resting);
                ImagierFinisher.Move(c, book, +1, swipe: true);
                yield return PlayWait.Seconds(0.5f);
                Assert.Equal(0, book.n);
                break;
            case "intrus":
                yield return PlayWait.Until("the time up", () => Clock.TimeUp, 60);
                foreach (var w in IntrusFinisher.SolveBoard(c, IntrusFinisher.Game(c))) yield return w;
                break;
            case "loto":
                yield return PlayWait.Until("the time up", () => Clock.TimeUp, 60);
                // The board is looked up only after the deal, when there is one to find.
                foreach (var w in LotoFinisher.WaitForDeal(c, null)) yield return w;
                Assert.False(Resting);
                foreach (var w in LotoFinisher.PlaceAll(c, LotoFinisher.Board(c)!)) yield return w;
                break;
            case "memory":
                var memory = MemoryFinisher.Game(c);
                yield return PlayWait.Until("the time up", () => Clock.TimeUp, 60);
                // The level is chosen with the time already up: the game still gives a whole round
                // before the rest.
                foreach (var w in MemoryFinisher.ChooseLevel(c, memory, 1)) yield return w;
                Assert.False(Resting);
                foreach (var w in MemoryFinisher.SolveBoard(c, memory)) yield return w;
                break;
            case "silhouettes":
                var shadows = SilhouettesFinisher.Game(c);
                yield return PlayWait.Until("the time up", () => Clock.TimeUp, 60);
                foreach (var w in SilhouettesFinisher.WaitForRound(c, shadows, 1)) yield return w;
                // The round is solved only once the voice is silent, and until then the rest must
                // not have come.
                yield return PlayWait.Until("the voice ended", () => !ClipSonArray.isPlaying, 15);
                Assert.False(Resting);
                foreach (var w in SilhouettesFinisher.SolveRound(c, shadows)) yield return w;
                // Since && binds tighter than ||, the wait ends with the rest, or with the game
                // gone while numobjet is above zero. The second way out fails at once on the next
                // assertion, instead of waiting for the timeout.
                yield return PlayWait.Until("the rest", () => Resting || shadows.numobjet > 0 && !IsAlive(shadows), 15);
                Assert.Equal(0, shadows.numobjet);
                break;
        }
    }

    private static bool IsAlive(Component c) => c != null && c.IsAlive;

    [Fact]
    public void On_the_title_the_rest_comes_at_once_and_a_game_left_idle_hands_over_after_the_grace_time()
    {
        // Three seconds run out on the title, where no round is under way, so no grace time is
        // waited for.
        Start(secondsLeft: 3);
        _host.WaitForScreen(PlayTime.RestScreen);
        _host.RunUntil("the goodbye said", () => _host.WasSaid(RestScreen.GoodbyeVoice), 3);
        Assert.False(_host.WasSaid("imagier_title"));
        _host.Tap(_host.Require("repos/Repos/AddTime"));
        _host.AnswerGate(right: true);
        _host.WaitForMenu();

        _host.Play(c => MenuSteps.OpenGame(c, "imagier"));
        // The 15 minutes just added must be played out first, hence the bound of 16.
        _host.RunUntil("the time up again", () => Clock.TimeUp, 16 * 60);
        // Checks both sides of the grace time: the game is still there 5 seconds before its end,
        // and the rest has come once 10 more seconds have passed.
        _host.RunFor(PlayTime.GraceSeconds - 5);
        Assert.NotNull(_host.Engine.Screens.Find("imagier"));
        _host.RunFor(10);
        _host.WaitForScreen(PlayTime.RestScreen);
    }

    [Fact]
    public void A_wrong_answer_keeps_the_rest_the_end_of_the_limit_lasts_the_day_and_the_next_day_opens_the_title()
    {
        // With no second left, 600 of 600 are used and the rest comes from the start.
        Start(secondsLeft: 0);
        _host.WaitForScreen(PlayTime.RestScreen);
        _host.Tap(_host.Require("repos/Repos/EndLimit"));
        _host.AnswerGate(right: false);
        _host.RunFor(1);
        Assert.True(Resting);

        _host.Tap(_host.Require("repos/Repos/EndLimit"));
        _host.AnswerGate(right: true);
        _host.WaitForMenu();
        // Two minutes of play take nothing away: without a limit the time left is infinite, not a
        // large number counting down.
        _host.RunFor(120);
        Assert.False(Clock.TimeUp);
        Assert.Equal(double.PositiveInfinity, Clock.SecondsLeft);

        // The next day the limit is back: ten minutes of play, then the rest.
        _host.Calendar.NextDay();
        _host.RunFor(1);
        // The second just run is already counted, so a little under 600 is right.
        Assert.InRange(Clock.SecondsLeft, 598, 600);
        _host.RunUntil("the rest of the next day", () => Resting, 10 * 60 + 10);
        _host.Calendar.NextDay();
        // The resting screen has 61 simulated seconds to notice the new day and give way to the
        // first screen.
        _host.RunFor(61);
        _host.WaitForScreen(GameSetup.FirstScreen);
    }

    [Fact]
    public void Time_counts_on_the_child_screens_even_with_no_frame_to_draw_and_not_on_the_grown_ups_screens()
    {
        Start(secondsLeft: 300, screen: "infos");
        _host.RunFor(60);
        // A minute on the information screen, which is for grown-ups, costs nothing: all 300
        // seconds are left, to one decimal.
        Assert.Equal(300, Clock.SecondsLeft, 1);

        _host.Tap(_host.Require("infos/Infos/Back"));
        _host.WaitForMenu();
        double left = Clock.SecondsLeft;
        // A sleeping loop moves the clock on without frames; the wake-up call falls when the time runs out.
        float due = _host.Engine.NextFrameDue - _host.Engine.Time;
        Assert.InRange(due, left - 1, left + 1);
        // Moves the time on by 100 seconds without a frame; the single frame after it must charge
        // them all at once.
        _host.Engine.PassIdleTime(100);
        _host.Frames(1);
        Assert.Equal(left - 100, Clock.SecondsLeft, 0);
        Assert.Contains(":", File.ReadAllText(Path.Combine(_config, SettingsStore.FileName)));
    }
}
