/*
 * Plays the picture book, Imagier, on its own screen with simulated taps and drags, and checks
 * which picture is current, which voices are heard and how the buttons look. The list of pictures
 * is shuffled, so tests take names from objetsList instead of writing them down. Most tests first
 * call PassOpening, because touches are ignored while the game's kill flag is set, and then Arrive
 * after each page turn, which waits for the same flag to clear. The page-turn sound clic2 serves
 * as the count of accepted moves.
 */
using System.Numerics;
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Game;

/// <summary>The picture book on its own screen: the opening, the tap-or-swipe rule, the busy flag and the buttons.</summary>
[Collection(TestCollections.Engine)]
public class ImagierTests : IDisposable
{
    private readonly GameScreen<Imagier> _screen = new("imagier");
    private HeadlessHost _host => _screen.Host;
    private Imagier _game => _screen.Game;

    public void Dispose() => _screen.Dispose();

    /// <summary>
    /// The first cell of a row is the picture's name, which is also the name of its voice; the
    /// second says whether it has a noise, as "True" or "False".
    /// </summary>
    private string Name(int i) => _game.objetsList[i][0];
    private SceneObject Picture => _game.jetonDuMillieu!;
    private Vector2 Centre => _host.ScreenPointOf(Picture);

    /// <summary>Voices started, without those cut in the frame they began (a new voice replaced them at once).</summary>
    private List<string> Heard() =>
        _host.Sounds.Where(s => s.Kind() == "voix" && s.StoppedAt != s.Time).Select(s => s.Name).ToList();

    /// <summary>Runs until the first name has been said after the opening, and the buttons have faded to their state.</summary>
    private void PassOpening()
    {
        // The name is also started and cut at once during the opening; Heard leaves that one out,
        // so a count of one means the name was really said.
        _host.RunUntil("the first name said after the opening", () => Heard().Count(v => v == Name(0)) == 1 && !_game.kill, 20);
        _host.RunFor(ButtonFade);
    }

    /// <summary>
    /// Seconds to run before reading a button, so that its alpha has settled and is not caught in
    /// the middle of a fade.
    /// </summary>
    const float ButtonFade = 0.15f;

    private void Arrive(int index)
    {
        // The index alone is not enough, since the picture may still be sliding in. The game takes
        // the next touch only once the flag is clear, and the picture is at rest at the zero
        // position.
        _host.RunUntil($"picture {index} in place", () => _game.n == index && !_game.kill && _game.jetonDuMillieu!.LocalPosition == Vector3.Zero, 5);
        _host.RunFor(ButtonFade);
    }

    private static (float Alpha, bool Touchable) State(SceneObject button)
    {
        // Rounding to two decimals lets the tests compare the pair exactly with values such as
        // 0.4.
        var image = button.GetComponent<Image>()!;
        return (MathF.Round(image.Alpha, 2), image.RaycastTarget);
    }

    /// <summary>Keeps the first <paramref name="count"/> pictures of the shuffled list.</summary>
    private void KeepFirst(int count) => _game.objetsList.RemoveRange(count, _game.objetsList.Count - count);

    [Fact]
    public void The_opening_says_title_instruction_and_name_and_ignores_touches_until_the_title_pause_ends()
    {
        Assert.True(_host.WasPosted(GameEvents.SceneInited));
        _host.RunUntil("the title voice started", () => _host.WasSaid("imagier_title"), 2);
        Assert.Equal("jeton_" + Name(0), Picture.Name);
        _host.RunFor(ButtonFade);
        // The button looks usable and takes touches, so the taps below are refused by the game's
        // busy flag and not by the button.
        Assert.Equal((1f, true), State(_game.btNext!));
        _host.Tap(_game.btNext!);
        _host.Tap(Centre);
        Assert.Equal(0, _game.n);
        Assert.Equal(0, _host.Attempts("clic2"));

        PassOpening();
        Assert.Equal(new[] { "imagier_title", "imagier_instruction", Name(0) }, Heard());
        // The voice that Heard filters out: the first name, replaced in the very frame it began.
        var cut = _host.Sounds.Single(s => s.Kind() == "voix" && s.StoppedAt == s.Time);
        Assert.Equal(Name(0), cut.Name);
        Assert.Equal(new[] { "imagier_instruction" }, _game.instruction);
        Assert.Contains("gros", _host.LogLines);
    }

    /// <summary>
    /// The distance is measured in a straight line and 100 itself still counts as a tap. The last
    /// case moves less than 100 on each axis, but √(80² + 70²) is about 106, so it is a swipe.
    /// </summary>
    [Theory]
    [InlineData(-100, 0, 0, true)]
    [InlineData(0, 100, 0, true)]
    [InlineData(-101, 0, 1, false)]
    [InlineData(-80, 70, 1, false)]
    public void A_release_within_100_pixels_of_the_press_says_the_name_and_farther_left_goes_to_the_next(float dx, float dy, int expected, bool named)
    {
        PassOpening();
        // The opening has already said the name, so only the difference from this count tells
        // whether the release said it again.
        int before = Heard().Count(v => v == Name(0));
        _host.Drag(Centre, Centre + new Vector2(dx, dy), steps: 4);
        _host.RunFor(0.1f);
        Assert.Equal(expected, _game.n);
        Assert.Equal(named ? before + 1 : before, Heard().Count(v => v == Name(0)));
        Assert.Equal(named ? 0 : 1, _host.Attempts("clic2"));
    }

    [Fact]
    public void Swipes_past_either_end_change_nothing_and_say_nothing_and_a_vertical_swipe_goes_back()
    {
        // Three pictures bring both ends within reach of two swipes.
        KeepFirst(3);
        PassOpening();
        int said = Heard().Count;
        // At the first picture, going back has nowhere to go. The upward or downward swipe has no
        // leftward part, so it too asks for the previous picture and changes nothing.
        _host.Drag(Centre, Centre + new Vector2(300, 0), steps: 6);
        _host.Drag(Centre, Centre + new Vector2(0, -300), steps: 6);
        _host.RunFor(1);
        Assert.Equal(0, _game.n);
        Assert.Equal(said, Heard().Count);

        _host.Drag(Centre, Centre - new Vector2(300, 0), steps: 6);
        Arrive(1);
        _host.Drag(Centre, Centre - new Vector2(300, 0), steps: 6);
        Arrive(2);
        said = Heard().Count;
        _host.Drag(Centre, Centre - new Vector2(300, 0), steps: 6);
        _host.RunFor(1);
        Assert.Equal(2, _game.n);
        Assert.Equal(said, Heard().Count);

        _host.Drag(Centre, Centre + new Vector2(0, 300), steps: 6);
        Arrive(1);
        Assert.Equal("jeton_" + Name(1), Picture.Name);
        // After several turns the container holds a single picture, so those that slid away have
        // been removed.
        Assert.Single(_game.container!.Children, c => c.Name.StartsWith("jeton_", StringComparison.Ordinal));
    }

    [Fact]
    public void The_arrows_dim_and_refuse_touches_at_the_ends_and_the_sound_button_shows_only_for_a_noise()
    {
        KeepFirst(2);
        PassOpening();
        Assert.Equal((0.4f, false), State(_game.btPrev!));
        Assert.Equal((1f, true), State(_game.btNext!));
        // The list is shuffled, so whether the first picture has a noise is read from its row.
        Assert.Equal(_game.objetsList[0][1] == "True" ? (1f, true) : (0f, false), State(_game.btSon!));

        _host.Tap(_game.btNext!);
        Arrive(1);
        Assert.Equal((1f, true), State(_game.btPrev!));
        Assert.Equal((0.4f, false), State(_game.btNext!));
        // A tap on the dimmed arrow must leave both the index and the sound count as the first
        // move left them.
        _host.Tap(_game.btNext!);
        _host.RunFor(1);
        Assert.Equal(1, _game.n);
        Assert.Equal(1, _host.Attempts("clic2"));
    }

    [Theory]
    [InlineData("True", 1f, true)]
    [InlineData("False", 0f, false)]
    public void The_sound_button_plays_the_noise_only_where_the_document_gives_one(string son, float alpha, bool touchable)
    {
        KeepFirst(2);
        PassOpening();
        // The row is replaced before its picture is shown, so the button's state on arrival comes
        // from this one and the noise to expect is bruit_chat.
        _game.objetsList[1] = new List<string> { "chat", son };
        _host.Tap(_game.btNext!);
        Arrive(1);
        Assert.Equal((alpha, touchable), State(_game.btSon!));
        // The sound button must remain the last child even though a new picture has just been
        // added to the container.
        Assert.Equal(_game.container!.ChildCount - 1, _game.btSon!.SiblingIndex);
        _host.Tap(_game.btSon!);
        Assert.Equal(touchable ? 1 : 0, _host.Attempts("bruit_chat"));
    }

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1280, 800)]
    public void A_swipe_beside_the_picture_turns_the_page_by_the_same_rule_and_a_tap_there_says_the_name(int width, int height)
    {
        _host.Engine.SetViewSize(width, height);
        PassOpening();
        // Pixels per layout unit for this view height. Offsets given in units are scaled by it, so
        // both points keep the same place relative to the picture at either view size.
        float unit = height / Camera.ReferenceHeight;
        var beside = Centre + new Vector2(490 * unit, 0);
        var below = Centre + new Vector2(-300 * unit, -370 * unit);
        // Makes sure the point really misses the picture; otherwise the swipes would only repeat
        // what the earlier tests check.
        Assert.Null(_host.Engine.Pointers.RaycastAll(beside).Select(g => g.Owner).FirstOrDefault(o => o.Name.StartsWith("jeton_", StringComparison.Ordinal)));

        _host.Drag(beside, beside - new Vector2(250, 0), steps: 6);
        Arrive(1);
        _host.Drag(below, below - new Vector2(250, 0), steps: 6);
        Arrive(2);
        _host.Drag(below, below + new Vector2(250, 0), steps: 6);
        Arrive(1);
        Assert.Equal(3, _host.Attempts("clic2"));

        // Picture 1 has been reached twice by now and its name said, so the tap is judged by the
        // increase.
        int named = Heard().Count(v => v == Name(1));
        _host.Tap(beside);
        _host.RunFor(0.1f);
        Assert.Equal(1, _game.n);
        Assert.Equal(named + 1, Heard().Count(v => v == Name(1)));
    }

    [Fact]
    public void Two_quick_clicks_on_next_move_one_picture()
    {
        PassOpening();
        _host.Tap(_game.btNext!);
        // The first tap has set the busy flag, so this one is dropped and not kept for later; the
        // extra second below would reveal a delayed move.
        _host.Tap(_game.btNext!);
        Arrive(1);
        _host.RunFor(1);
        Assert.Equal(1, _game.n);
        Assert.Equal(1, _host.Attempts("clic2"));
        Assert.Equal(1, Heard().Count(v => v == Name(1)));
    }

    [Fact]
    public void A_press_made_while_busy_and_released_once_free_is_judged_from_where_it_was_made()
    {
        PassOpening();
        _host.Tap(_game.btNext!);
        // Catches the incoming picture near the end of its slide, while the flag is still set, so
        // that the press falls in the busy time.
        _host.RunUntil("the next picture in view", () => _game.jetonDuMillieu!.LocalPosition.X < 500, 2);
        Assert.True(_game.kill);
        int finger = 900;
        var press = _host.ScreenPointOf(Picture);
        _host.Engine.PushInput(new InputEvent(InputKind.FingerDown, finger, press.X, press.Y));
        _host.Frames(1);
        Arrive(1);
        // The release is 150 pixels left of the press, beyond the limit of 100. If the press had
        // been forgotten because the game was busy, the index would stay at 1.
        var release = press - new Vector2(150, 0);
        _host.Engine.PushInput(new InputEvent(InputKind.FingerMove, finger, release.X, release.Y));
        _host.Engine.PushInput(new InputEvent(InputKind.FingerUp, finger, release.X, release.Y));
        _host.Frames(1);
        Assert.Equal(2, _game.n);
    }
}
