/*
 * Plays the odd-one-out game, Intrus, and checks its steps, voices, reminder and end of board.
 * IntrusPlayer ties the look-ups and moves of IntrusFinisher to one host and one game, so a test
 * can stop between steps and look. A step ends when its last answer is tapped; the kill flag then
 * opens a busy window in which taps are ignored, the other pictures leave the card and the next
 * clue is prepared. Answers depend on the current question, so tests read them from the game, and
 * they tell right taps from wrong ones by counting the effects good2 and bad3.
 */
using System.Globalization;
using System.Numerics;
using Coquelicot.Autoplay;
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Game;

/// <summary>The odd-one-out finisher's steps and look-ups on one host, for tests that look between the steps.</summary>
internal sealed class IntrusPlayer(HeadlessHost host, Intrus game)
{
    public Intrus Game { get; } = game;

    public int Board => IntrusFinisher.Board(Game);

    public int StepCount => IntrusFinisher.Steps(Game).Count;

    /// <summary>The answers of step <paramref name="step"/> of the question being played.</summary>
    public List<string> Answers(int step) => IntrusFinisher.Answers(Game, step);

    public SceneObject Token(int i) => IntrusFinisher.Token(Game, i);

    public IEnumerable<SceneObject> Tokens => IntrusFinisher.AllTokens(Game);

    /// <summary>
    /// The name shown by a picture, in the form used by the lists of answers, so the two can be
    /// compared directly.
    /// </summary>
    public static string NameOf(SceneObject token) => IntrusFinisher.NameOf(token);

    public SceneObject TokenShowing(string name) => IntrusFinisher.TokenShowing(Game, name);

    /// <summary>
    /// Pictures that left in earlier steps are still among the tokens, hence the test for being on
    /// the card. Throws if every picture left there is an answer.
    /// </summary>
    public SceneObject AnyWrongToken(int step) => Tokens.First(t => !Answers(step).Contains(NameOf(t)) && OnCard(t));

    /// <summary>
    /// Looks at the horizontal position only: pictures leave the card sideways, to 600 units or
    /// more from its centre.
    /// </summary>
    public bool OnCard(SceneObject token) => Math.Abs(token.LocalPosition.X) < 600;

    public string Voice(int step) => IntrusFinisher.Voice(Game, step);

    public void WaitForClue() => host.Play(c => IntrusFinisher.WaitForClue(c, Game));

    /// <summary>
    /// Callers look at the game straight after this, while the busy window opened by the last
    /// answer is still running.
    /// </summary>
    public void TapAnswers(int step) => host.Queue(c => IntrusFinisher.TapAnswers(c, Game, step));

    /// <summary>Answers every step of the board and runs until its conclusion begins.</summary>
    public void SolveBoard() => host.Play(c => IntrusFinisher.SolveBoard(c, Game));
}

[Collection(TestCollections.Engine)]
public class IntrusTests : IDisposable
{
    private readonly GameScreen<Intrus> _screen = new("intrus");
    private HeadlessHost _host => _screen.Host;
    private readonly IntrusPlayer _player;

    /// <summary>
    /// Built here because a field initialiser cannot read _host, an instance property.
    /// </summary>
    public IntrusTests() => _player = new IntrusPlayer(_host, _screen.Game);

    private Intrus Game => _player.Game;

    public void Dispose() => _screen.Dispose();

    [Fact]
    public void The_opening_announces_the_screen_says_title_and_instruction_then_the_first_clue()
    {
        Assert.True(_host.WasPosted(GameEvents.SceneInited));
        Assert.Equal(6, Game.progressBar!.ChildCount);
        // The boards come in a random order, so they are sorted before being compared with 1 to 6.
        Assert.Equal(Enumerable.Range(1, 6), Game.numPlanches.Order());
        Assert.InRange(Game.numQuestion, 1, 2);
        _player.WaitForClue();
        var voices = _host.Sounds.Where(s => s.Kind() == "voix").Select(s => s.Name);
        // The list is compared whole and in order, so an extra voice or one said too early fails
        // too.
        Assert.Equal(new[] { "intrus_title", "intrus_instruction", _player.Voice(1) }, voices);
        Assert.Equal(new[] { _player.Voice(1) }, Game.instruction);
        Assert.All(_player.Tokens, t => Assert.True(_player.OnCard(t)));
    }

    [Fact]
    public void Tapping_every_answer_completes_the_step_the_others_leave_and_the_next_clue_follows_after_the_busy_window()
    {
        _player.WaitForClue();
        // Kept before tapping, while the question and step they belong to are the current ones.
        var answers = _player.Answers(1);
        var wrong = _player.AnyWrongToken(1);
        _host.Tap(wrong);
        Assert.Equal(1, _host.Effects("bad3"));
        Assert.False(wrong.GetComponent<Jeton>()!.isSelected());

        _player.TapAnswers(1);
        Assert.Equal(answers.Count, _host.Effects("good2"));
        Assert.True(Game.kill);
        Assert.All(answers, a => Assert.True(_player.TokenShowing(a).GetComponent<Jeton>()!.isSelected()));
        // Outside the busy window, tapping a selected answer counts as wrong; here the count of
        // bad3 stays at 1, which shows that the tap was ignored.
        _host.Tap(_player.TokenShowing(answers[0]));
        Assert.Equal(1, _host.Effects("bad3"));

        // Long enough for the other pictures to have left, but before the selections are cleared
        // for the next step.
        _host.RunFor(1.5f);
        var others = _player.Tokens.Where(t => !answers.Contains(IntrusPlayer.NameOf(t))).ToList();
        Assert.All(others, t => Assert.False(_player.OnCard(t)));
        Assert.All(answers, a => Assert.True(_player.OnCard(_player.TokenShowing(a))));

        _host.RunUntil("the busy window over", () => !Game.kill, 2);
        Assert.Equal(2, Game.indiceNumber);
        // The answers just found stay on the card and are candidates again, so their selection has
        // to be cleared.
        Assert.All(_player.Tokens, t => Assert.False(t.GetComponent<Jeton>()!.isSelected()));
        _host.RunUntil("the second clue said", () => _host.WasSaid(_player.Voice(2)), 1);
    }

    [Fact]
    public void A_selected_answer_tapped_again_is_wrong_and_changes_no_count()
    {
        _player.WaitForClue();
        var first = _player.TokenShowing(_player.Answers(1)[0]);
        _host.Tap(first);
        _host.Tap(first);
        // The second tap is judged wrong, but it neither raises the count nor removes the
        // selection. The flag stays clear because this step has further answers to find.
        Assert.Equal(1, Game.founded);
        Assert.Equal(1, _host.Effects("good2"));
        Assert.Equal(1, _host.Effects("bad3"));
        Assert.True(first.GetComponent<Jeton>()!.isSelected());
        Assert.False(Game.kill);
    }

    [Fact]
    public void The_step_completes_on_the_last_answer_even_during_the_opening_voices()
    {
        // Waits only until the pictures have stopped moving, so that taps land on them; the next
        // assertion confirms that the opening voices are still playing.
        _host.RunUntil("the pictures on the card", () => _player.Tokens.All(t => !_host.Engine.Tweens.IsTweening(t)), 2);
        Assert.True(ClipSonArray.isPlaying);
        _player.TapAnswers(1);
        Assert.True(Game.kill);
        // The count keeps its full value during the busy window.
        Assert.Equal(_player.Answers(1).Count, Game.founded);
    }

    [Fact]
    public void The_reminder_comes_once_twelve_seconds_after_the_clue_or_the_last_tap()
    {
        _player.WaitForClue();
        _host.RunFor(8);
        // The tap restarts the delay. After 11.5 more seconds the clue is 19.5 seconds old and
        // there is still no reminder; one second later the tap is 12.5 seconds old and the
        // reminder has been said.
        _host.Tap(_player.AnyWrongToken(1));
        _host.RunFor(11.5f);
        Assert.False(_host.WasSaid("intrus_encore"));
        _host.RunFor(1);
        Assert.True(_host.WasSaid("intrus_encore"));
        // Far longer than a second delay would take, so a repeated reminder would be counted.
        _host.RunFor(30);
        Assert.Equal(1, _host.Sounds.Count(s => s.Name == "intrus_encore"));
    }

    [Fact]
    public void The_reminder_swells_the_instruction_button_three_times_while_it_is_said()
    {
        _player.WaitForClue();
        var button = InterfGame.instance!.instruction!.Owner;
        Assert.True(button.ActiveInHierarchy);
        _host.RunUntil("the reminder said", () => _host.WasSaid("intrus_encore"), 13);
        var reminder = _host.Sounds.Single(s => s.Name == "intrus_encore");
        // The length of the voice itself sets how long the button is watched.
        float length = (float)_host.Engine.Resources.Clip(reminder.Path)!.Length;

        // Count the swells: each one rises past 1.15 and comes back under 1.05.
        int swells = 0;
        // Starts at 1, the normal scale, and keeps the largest scale seen on any frame.
        float largest = 1;
        bool up = false;
        while (_host.Time < reminder.Time + length)
        {
            _host.Frames(1);
            float scale = button.LocalScale.X;
            largest = Math.Max(largest, scale);
            // Two separate thresholds keep a small wobble around one value from being counted as
            // several swells.
            if (!up && scale > 1.15f) { up = true; swells++; }
            else if (up && scale < 1.05f) up = false;
        }
        Assert.Equal(3, swells);
        // The peak is 1.2. A frame may fall just beside it, hence the lower bound of 1.19, and the
        // upper bound leaves room only for rounding.
        Assert.InRange(largest, 1.19f, 1.2001f);
        Assert.Equal(Vector3.One, button.LocalScale);
    }

    [Fact]
    public void A_wrong_tap_shakes_the_picture_briefly_and_a_picture_that_left_the_card_takes_no_tap()
    {
        _player.WaitForClue();
        var wrong = _player.AnyWrongToken(1);
        _host.Tap(wrong);
        // The largest tilt to either side is kept, since the shake passes through zero and a
        // single reading could miss it.
        float widest = 0;
        float start = _host.Time;
        while (_host.Time - start < 0.5f)
        {
            widest = Math.Max(widest, MathF.Abs(Tilt(wrong)));
            _host.Frames(1);
        }
        Assert.InRange(widest, 3f, 10f);
        Assert.Equal(0f, Tilt(wrong), 3);
        Assert.Equal(1, _host.Effects("bad3"));

        _player.TapAnswers(1);
        _host.RunUntil("the busy window over", () => !Game.kill, 4);
        Assert.False(_player.OnCard(wrong));
        // The picture is off the card but a touch can still hit it, so the silence after the tap
        // is the game's refusal and not a missed target.
        Assert.Contains(_host.Engine.Pointers.RaycastAll(_host.ScreenPointOf(wrong)), g => g.Owner == wrong || g.Owner.IsInSubtreeOf(wrong));
        _host.Tap(wrong);
        Assert.Equal(1, _host.Effects("bad3"));
        Assert.Equal(0f, Tilt(wrong), 3);
    }

    /// <summary>The picture's tilt in degrees, from −180 to 180.</summary>
    private static float Tilt(SceneObject token)
    {
        // The remainder keeps the sign of the angle, so both ends need correcting: 350 becomes −10
        // and −190 becomes 170. A plain maximum would otherwise read a small tilt to the other
        // side as nearly a full turn.
        float z = token.LocalEulerAngles.Z % 360;
        return z > 180 ? z - 360 : z < -180 ? z + 360 : z;
    }

    [Fact]
    public void A_board_concludes_on_the_last_picture_enlarged_and_the_next_board_shows_it_at_normal_size_after_the_busy_time()
    {
        _player.SolveBoard();
        var last = Game.lastSelected!;
        Assert.True(Game.kill);
        _host.RunFor(0.5f);
        // Half a second is enough for the last picture to reach the centre and its full size of
        // 2.4.
        Assert.Equal(new Vector3(2.4f), last.LocalScale);
        Assert.Equal(Vector3.Zero, last.LocalPosition);
        // The last step of a board has exactly one answer; Single throws otherwise.
        Assert.Equal(_player.Answers(_player.StepCount).Single(), IntrusPlayer.NameOf(last));
        Assert.Equal(Jeton.SelectionOrange with { }, Game.progressBar!.GetChild(0).GetComponent<Image>()!.Color);

        // Both effects are added up, so a tap taken as either right or wrong would change the
        // total.
        int wrongTaps = _host.Effects("bad3") + _host.Effects("good2");
        _host.Tap(last);
        _host.RunUntil("the next board", () => Game.indexPlanche == 1, 4);
        Assert.All(_player.Tokens, t => Assert.Equal(Vector3.One, t.LocalScale));
        // The new board is already shown after 1.1 seconds but still busy, so the tap on one of
        // its pictures must make no sound; the flag is clear once the clue has been said.
        _host.RunFor(1.1f);
        _host.Tap(_player.Token(1));
        Assert.Equal(wrongTaps, _host.Effects("bad3") + _host.Effects("good2"));
        Assert.True(Game.kill);
        _player.WaitForClue();
        Assert.False(Game.kill);
    }

    [Fact]
    public void The_last_board_ends_with_a_pause_its_conclusion_and_the_final_voice_before_the_menu_is_asked_for()
    {
        // Leaves one board, so that solving it ends the whole game.
        Game.numPlanches.RemoveRange(1, Game.numPlanches.Count - 1);
        _player.SolveBoard();
        _host.RunUntil("the final voice said", () => _host.WasSaid("intrus_end"), 15);
        _host.AssertCelebratingWith(_host.Sounds.Last(s => s.Name == "intrus_end"));
        Assert.False(_host.WasPosted(GameEvents.ReturnToMenu));
        var voices = _host.Sounds.Where(s => s.Kind() == "voix").ToList();
        // The final voice is the last one recorded at this point, which makes the conclusion the
        // one before it.
        var conclusion = voices[^2];
        // The conclusion is numbered as one step after the last.
        Assert.Equal(_player.Voice(_player.StepCount + 1), conclusion.Name);
        var lastTap = _host.Sounds.Last(s => s.Name == "good2");
        // The conclusion starts 3.1 to 3.2 seconds after the last right tap.
        Assert.InRange(conclusion.Time - lastTap.Time, 2.6f + 0.5f, 2.6f + 0.6f);
        _host.RunUntil("the menu asked for", () => _host.WasPosted(GameEvents.ReturnToMenu), 10);
        var end = voices[^1];
        // The menu may be asked for only once the final voice has run its full length, measured
        // from its start.
        Assert.True(_host.Time - end.Time >= _host.Engine.Resources.Clip(end.Path)!.Length, "the menu was asked for before the final voice ended");
    }
}
