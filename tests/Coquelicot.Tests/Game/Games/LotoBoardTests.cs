/*
 * Drives the lotto board screen by itself on a headless host and checks its deal, drops, pinches,
 * voices and exit. Open writes the round into Maxiloto's static fields and then waits for the
 * deal, because the board takes its number, level and opening voices from them. The steps go
 * through LotoPlayer, or through raw finger events where a test must stop between press, move and
 * release. Simulated time advances as a test runs the host, so the place of each assertion between
 * those runs is part of what it checks. The two comparers at the end serve the position checks.
 */
using System.Numerics;
using Coquelicot.Desktop.Input;
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Game;

/// <summary>The board screen opened on its own, with the round state a game would give it.</summary>
[Collection(TestCollections.Engine)]
public class LotoBoardTests : IDisposable
{
    /// <summary>
    /// The field initialiser runs before the constructor body, which hands this host to the player.
    /// xUnit creates a new instance of the class for each test case, so the host, its clock and its
    /// recorded sounds start afresh each time.
    /// </summary>
    private readonly HeadlessHost _host = GameHost.Start("lotoQuestion");
    private readonly LotoPlayer _player;

    public LotoBoardTests() => _player = new LotoPlayer(_host);

    public void Dispose() => _host.Dispose();

    /// <summary>Sets the rounds up as round <paramref name="round"/> of six, boards in document order, and waits for the pile.</summary>
    private MaxilotoQuestion Open(int round)
    {
        // These fields are static and outlive the host, so all four are set, before the wait below
        // runs the frames in which the board starts. nQuestion counts from zero: round 3 gives 2,
        // and with the order 1 to 6 that is board 3.
        Maxiloto.nombreDeQuestions = 6;
        Maxiloto.ordre = Enumerable.Range(1, 6).ToList();
        Maxiloto.nQuestion = round - 1;
        Maxiloto.first = round == 1;
        return _player.WaitForDeal();
    }

    /// <summary>
    /// A voice stopped at the very moment it started was never heard and is left out; one cut off
    /// later still counts.
    /// </summary>
    private List<string> Voices() => _host.Sounds.Where(s => s.Kind() == "voix" && s.StoppedAt != s.Time).Select(s => s.Name).ToList();

    private void Press(int finger, SceneObject o)
    {
        // The point is worked out at the moment of the press, and the frame that follows lets the
        // engine handle the event before the test looks at the result.
        var p = _host.ScreenPointOf(o);
        _host.Engine.PushInput(new InputEvent(InputKind.FingerDown, finger, p.X, p.Y));
        _host.Frames(1);
    }

    private void Release(int finger, SceneObject o)
    {
        // The point is taken again here, so the finger lifts over the object where it now lies,
        // even if it has moved since the press.
        var p = _host.ScreenPointOf(o);
        _host.Engine.PushInput(new InputEvent(InputKind.FingerUp, finger, p.X, p.Y));
        _host.Frames(1);
    }

    /// <summary>
    /// The level is the round capped at 4, so rounds 4 and 6 both expect level 4 and 12 decoys.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 3)]
    [InlineData(3, 6)]
    [InlineData(4, 12)]
    [InlineData(6, 12)]
    public void The_pile_holds_the_six_pictures_and_the_level_s_decoys_from_other_boards_tilted_on_the_level_s_spots(int round, int decoys)
    {
        var board = Open(round);
        Assert.Equal(round, board.numPlanche);
        Assert.Equal(Math.Min(round, 4), board.niveau);
        var names = board.lesJetons.Select(t => t.Name).ToList();
        // Counting distinct names also catches repeats: round 3 needs 6 + 6 = 12 different
        // pictures, round 6 needs 18.
        Assert.Equal(6 + decoys, names.Distinct().Count());
        // The list starts with the board's own pictures in board order; the decoys follow, which
        // is why Skip(6) selects them below.
        Assert.Equal(board.planche, names.Take(6));
        // Leaving out index round - 1 removes the current board only because Open put the boards
        // in document order.
        var others = board.planches.Where((_, i) => i != round - 1).SelectMany(p => p).ToList();
        Assert.All(names.Skip(6), n => Assert.Contains(n, others));

        var group = board.niveauVrac!;
        Assert.Equal("niveau" + board.niveau, group.Name);
        Assert.All(board.envrac!.Children, g => Assert.Equal(g == group, g.ActiveSelf));
        // A child counts as a spot when the group also holds a child with the same name plus an
        // underscore. The tokens lie in the same group, so this filter keeps them out of the list.
        var spots = group.Children.Where(c => group.Find(c.Name + "_") is not null).Select(c => c.LocalPosition).ToList();
        // Which token gets which spot does not matter, so both lists are sorted; equality then
        // means that each spot is taken exactly once.
        Assert.Equal(spots.Order(PositionOrder.Instance), board.lesJetons.Select(t => t.LocalPosition).Order(PositionOrder.Instance));
        foreach (var token in board.lesJetons)
        {
            Assert.Same(group, token.Parent);
            Assert.Equal(1.1f, token.LocalScale.X, 4);
            // Angles read back as 0 to 360, so a tilt to the other side is brought below zero
            // first: 335 becomes -25, inside the allowed range.
            float tilt = token.LocalEulerAngles.Z > 180 ? token.LocalEulerAngles.Z - 360 : token.LocalEulerAngles.Z;
            Assert.InRange(tilt, -30.01f, 29.01f);
            Assert.Equal("textures/" + token.Name, token.Find("img")!.GetComponent<Image>()!.Sprite!.ResourcePath);
            // A decoy is not on the board, so IndexOf gives -1 and its destination must be zero; a
            // board picture must aim at its own place on the card.
            int p = board.planche.IndexOf(token.Name);
            var expected = p < 0 ? Vector3.Zero : _player.PlaceOf(token.Name).LocalPosition;
            Assert.Equal(expected, token.GetComponent<Jeton>()!.destinationPosition);
        }
    }

    [Fact]
    public void The_card_swings_in_from_the_upper_right_and_the_tokens_fly_in_from_off_the_screen_within_a_second()
    {
        // Open would run past the arrival, so this test runs a single frame and takes the board
        // straight from the screen to catch the card at its starting point.
        _host.Frames(1);
        var board = _player.Board;
        var card = board.carte!;
        var rest = card.GetComponent<DestinationProperties>()!.initialPosition;
        Assert.Equal(new Vector3(980, 1150, 0), card.LocalPosition, Near.Instance);
        // Zero decimals compares whole degrees, which leaves room for the little the card has
        // turned in the first frame.
        Assert.Equal(25f, card.LocalEulerAngles.Z, 0);
        _host.RunUntil("the deal", () => board.lesJetons.Count > 0, 1.4f);
        Assert.InRange(_host.Time, 1.3f, 1.4f);
        // Half the width of the view, from half its height and the 1024 by 768 shape. A token is
        // out of view when it lies beyond either half extent.
        var view = _host.Engine.Camera.ViewHeight / 2 * 1024 / 768;
        Assert.All(board.lesJetons, t => Assert.True(MathF.Abs(t.Position.X) > view || MathF.Abs(t.Position.Y) > _host.Engine.Camera.ViewHeight / 2, $"{t.Name} starts in view"));
        // One second for the flight and a hundredth more, so that the last frame of the movement
        // is included.
        _host.RunFor(1.01f);
        Assert.All(board.lesJetons, t => Assert.Equal(t.GetComponent<InitialProperties>()!.initialPosition, t.LocalPosition));
        Assert.Equal(new Vector3(rest.X, rest.Y, 0), card.LocalPosition, Near.Instance);
        Assert.Equal(0f, card.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void A_board_picture_snaps_onto_its_place_under_15_and_goes_back_tilted_at_15_or_more()
    {
        var board = Open(2);
        var (near, far) = (_player.Token(board.planche[0]), _player.Token(board.planche[1]));
        var home = far.GetComponent<InitialProperties>()!;

        // 14 units from the centre is just inside the limit of 15; the drop further down uses 16,
        // just outside it.
        _player.DragTo(near, _player.PlaceOf(near.Name), new Vector2(0, -14));
        // The sound is counted straight after the drop, while the position is checked only after
        // the quarter second the snap is given.
        Assert.Equal(1, _player.Effects("good2"));
        _host.RunFor(0.25f);
        Assert.True(LotoPlayer.IsPlaced(near));
        Assert.Equal(_player.PlaceOf(near.Name).Position, near.Position, Near.Instance);
        Assert.True(near.GetComponent<Jeton>()!.isSelected());
        Assert.Equal(board.colorSelection, near.Find("select")!.GetComponent<Image>()!.Color);
        Assert.Equal(1, board.numPoses);
        // Nothing of the cell's own picture shows around the token that covers it; the other cells keep theirs.
        Assert.False(_player.PlaceOf(near.Name).Find("img")!.ActiveSelf || _player.PlaceOf(near.Name).Find("ombre")!.ActiveSelf);
        Assert.True(_player.PlaceOf(far.Name).Find("img")!.ActiveSelf);

        _player.DragTo(far, _player.PlaceOf(far.Name), new Vector2(16, 0));
        Assert.Equal(1, _player.Effects("bad1"));
        // The tilt is back at once on a refused drop; the position needs the 0.45 s below to
        // return to the pile.
        Assert.Equal(home.initialRotation, far.LocalRotation);
        _host.RunFor(0.45f);
        Assert.Equal(home.initialPosition, far.LocalPosition, Near.Instance);
        Assert.False(LotoPlayer.IsPlaced(far));

        // A placed token stays put; a token pressed where it lies in the pile is judged like any drop.
        _player.DragTo(near, far);
        _host.Tap(far);
        _host.RunFor(0.5f);
        Assert.True(LotoPlayer.IsPlaced(near));
        // The drag of the placed token adds no sound. Only the tap on the other one does, taking
        // bad1 from 1 to 2.
        Assert.Equal((1, 2), (_player.Effects("good2"), _player.Effects("bad1")));
        Assert.Equal(1, board.numPoses);
    }

    [Fact]
    public void A_decoy_goes_back_wherever_it_is_dropped_even_on_a_picture_of_the_card()
    {
        var board = Open(3);
        var decoys = _player.Decoys.ToList();
        Assert.Equal(6, decoys.Count);
        for (int i = 0; i < 3; i++)
        {
            _player.DragTo(decoys[i], _player.PlaceOf(board.planche[i]));
            // Waits for the flight back to end, so the position is compared at rest and the next
            // decoy is dragged over a quiet board.
            _host.RunFor(0.45f);
            Assert.Equal(decoys[i].GetComponent<InitialProperties>()!.initialPosition, decoys[i].LocalPosition, Near.Instance);
        }
        Assert.Equal((0, 3), (_player.Effects("good2"), _player.Effects("bad1")));
        Assert.Equal(0, board.numPoses);
    }

    [Fact]
    public void A_press_during_a_pinch_is_ignored_and_a_second_press_settles_the_token_held()
    {
        var board = Open(2);
        var card = board.carte!;
        var centre = _host.ScreenPointOf(card);
        _host.Engine.PushInput(new InputEvent(InputKind.FingerDown, 1, centre.X - 60, centre.Y));
        _host.Engine.PushInput(new InputEvent(InputKind.FingerDown, 2, centre.X + 60, centre.Y));
        _host.Frames(1);
        // The fingers move from 120 to 180 pixels apart and stay down, so the pinch is still going
        // on when the third finger presses the token.
        _host.Engine.PushInput(new InputEvent(InputKind.FingerMove, 1, centre.X - 90, centre.Y));
        _host.Engine.PushInput(new InputEvent(InputKind.FingerMove, 2, centre.X + 90, centre.Y));
        _host.Frames(1);
        Assert.True(PinchToZoom.zooming);
        var token = _player.Token(board.planche[2]);
        Press(3, token);
        Assert.Null(board.currentJeton);
        Assert.False(ClipSonArray.killed);
        // Its release is still judged: it lies in the pile, far from its place.
        Release(3, token);
        Assert.Equal(1, _player.Effects("bad1"));
        _host.Engine.PushInput(new InputEvent(InputKind.FingerUp, 1, centre.X - 90, centre.Y));
        _host.Engine.PushInput(new InputEvent(InputKind.FingerUp, 2, centre.X + 90, centre.Y));
        _host.RunFor(0.5f);
        Assert.False(PinchToZoom.zooming);

        // A first token held on its place, then a second pressed: the first is placed at once.
        var first = _player.Token(board.planche[0]);
        var second = _player.Token(board.planche[1]);
        Press(4, first);
        Assert.Same(first, board.currentJeton);
        Assert.True(ClipSonArray.killed);
        // The drag is fed by hand, in ten moves without a release, because the token must still be
        // held over its place when the second one is pressed.
        var from = _host.ScreenPointOf(first);
        var to = _host.ScreenPointOf(_player.PlaceOf(first.Name));
        for (int i = 1; i <= 10; i++)
        {
            var p = Vector2.Lerp(from, to, i / 10f);
            _host.Engine.PushInput(new InputEvent(InputKind.FingerMove, 4, p.X, p.Y));
            _host.Frames(1);
        }
        Press(5, second);
        Assert.True(LotoPlayer.IsPlaced(first));
        Assert.Same(second, board.currentJeton);
        Release(5, second);
        Release(4, first);
        // good2 comes from the first token. bad1 comes from the token released during the pinch
        // and from the second one released in the pile. Finger 4 lifting last adds nothing, as its
        // token was already settled.
        Assert.Equal((1, 2, 1), (_player.Effects("good2"), _player.Effects("bad1"), board.numPoses));
    }

    [Fact]
    public void The_sixth_placement_lights_the_round_sends_the_decoys_away_and_the_card_off_after_the_praise()
    {
        var board = Open(2);
        // Copied to a list before any placement, so the same decoys can be followed after the
        // round has ended.
        var decoys = _player.Decoys.ToList();
        foreach (var name in board.planche.Take(5)) _player.DragTo(_player.Token(name), _player.PlaceOf(name));
        Assert.False(_host.WasPosted(Maxiloto.AffichePicto));
        _player.DragTo(_player.Token(board.planche[5]), _player.PlaceOf(board.planche[5]));
        // The reference for the timings below, taken as soon as the sixth drop has been played.
        float done = _host.Time;
        Assert.Single(_host.Notifications, n => n.Name == Maxiloto.AffichePicto);
        Assert.All(decoys, d => Assert.False(d.GetComponent<DragHandler>()!.IsDragable));

        _host.RunFor(1.31f);
        Assert.All(decoys, d => Assert.Equal(d.GetComponent<DestinationProperties>()!.initialPosition, d.LocalPosition, Near.Instance));
        var card = board.carte!;
        _host.RunUntil("the card settled", () => card.LocalPosition.Y == -30, 1);
        _host.RunUntil("the card leaving", () => card.LocalPosition.Y < -30.01f, 3);
        // The card settles 1.3 s after the last drop and waits 2 s more, so it leaves between 3.3
        // and 3.35 s; the margin covers the frame steps.
        Assert.InRange(_host.Time - done, 1.3f + 2, 1.3f + 2.05f);
        string praise = Voices().Last();
        Assert.Contains(praise, SoundsUtils.arrayBravo);
        _host.RunUntil("the board over", () => _host.WasPosted(Maxiloto.NextQuestion), 8);
        Assert.True(card.LocalPosition.Y < -1000, $"the card is off the screen: {card.LocalPosition}");
        // Finding the token under the card's img1 shows that it became the card's child, which is
        // what carries it off the screen.
        Assert.True(_player.Board.carte!.Find("img1/" + board.planche[0]) is not null, "the placed tokens leave with the card");
        Assert.Single(_host.Notifications, n => n.Name == Maxiloto.AffichePicto);
    }

    [Fact]
    public void The_last_board_ends_on_the_final_voice_and_the_card_leaves_3_5_s_after_settling()
    {
        var board = Open(6);
        _player.PlaceAll();
        float done = _host.Time;
        var card = board.carte!;
        _host.RunUntil("the final voice", () => _host.WasSaid("loto_fin"), 1.5f);
        _host.AssertCelebratingWith(_host.Sounds.Last(s => s.Name == "loto_fin"));
        _host.RunUntil("the card settled", () => card.LocalPosition.Y == -30, 1);
        _host.RunUntil("the card leaving", () => card.LocalPosition.Y < -30.01f, 5);
        // The same 1.3 s to settle, then 3.5 s instead of 2: between 4.8 and 4.85 s after the last
        // drop.
        Assert.InRange(_host.Time - done, 1.3f + 3.5f, 1.3f + 3.55f);
        _host.RunUntil("the board over", () => _host.WasPosted(Maxiloto.NextQuestion), 8);
        Assert.DoesNotContain(Voices(), v => SoundsUtils.arrayBravo.Contains(v));
    }

    [Fact]
    public void Only_the_first_board_of_a_game_says_the_title_and_the_instruction_is_replayed_on_request()
    {
        // Round 1 makes Open set Maxiloto.first, which is what brings the title before the
        // instruction.
        Open(1);
        _host.RunUntil("the opening said", () => !ClipSonArray.isPlaying, 8);
        Assert.Equal(new[] { "loto_title", "loto_instruction" }, Voices());
        // The base screen shows the interface layer's buttons; on its own, the board hears the button's notification.
        _host.Engine.Notifications.Post(null, GameEvents.ReadInstruction);
        _host.RunFor(0.1f);
        Assert.Equal("loto_instruction", Voices().Last());
        // Two opening voices and one replay make three, so the title was not said again.
        Assert.Equal(3, Voices().Count);
    }

    [Fact]
    public void A_later_board_says_the_short_instruction()
    {
        Open(3);
        _host.RunFor(3);
        Assert.Equal(new[] { "instruction" }, Voices());
    }

    [Fact]
    public void A_drag_on_the_card_at_normal_size_leaves_it_where_it_arrived()
    {
        var board = Open(1);
        var card = board.carte!;
        var rest = card.Position;
        var centre = _host.ScreenPointOf(card);
        // One finger moves 200 by 150 pixels in six steps with no zoom before it. The second that
        // follows gives any late movement time to show before the positions are compared.
        _host.Drag(centre, centre + new Vector2(200, 150), steps: 6);
        _host.RunFor(1);
        Assert.Equal(rest, card.Position, Near.Instance);
    }

    [Fact]
    public void The_mouse_wheel_and_the_mirrored_second_finger_of_a_desktop_zoom_the_card()
    {
        var board = Open(1);
        var zoom = board.carte!.GetComponent<PinchToZoom>()!;
        var input = new InputTranslator();
        input.SetViewSize(1024, 768);
        // Takes the translator's events once per engine frame and pushes them before that frame
        // runs, so desktop input reaches the board at the pace of the frames.
        void Feed(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                foreach (var e in input.TakeFrame()) _host.Engine.PushInput(e);
                _host.Frames(1);
            }
        }
        input.Wheel(3, 512, 384);
        Feed(12);
        float wheel = zoom.parentObject!.LocalScale.X;
        Assert.InRange(wheel, 1.3f, 2.5f);

        // The right button holds a second finger mirrored through the centre: moving away from it spreads the pinch.
        input.MouseDown(right: true, 512 - 60, 384, ctrl: false);
        Feed(1);
        for (int i = 1; i <= 10; i++)
        {
            // The cursor goes from 452 to 352 while its mirror image goes from 572 to 672, so the
            // fingers spread from 120 to 320 pixels and the scale must rise above what the wheel
            // left.
            input.MouseMove(512 - 60 - i * 10, 384);
            Feed(1);
        }
        input.MouseUp(right: true, 512 - 160, 384);
        Feed(2);
        Assert.True(zoom.parentObject.LocalScale.X > wheel, $"{zoom.parentObject.LocalScale.X} after {wheel}");
        Assert.False(PinchToZoom.zooming);
    }
}

/// <summary>Compares positions to a thousandth of a unit.</summary>
internal sealed class Near : IEqualityComparer<Vector3>
{
    public static readonly Near Instance = new();
    /// <summary>
    /// The tolerance grows with the length of the first vector and never falls below 0.001. For
    /// (980, 1150, 0), about 1511 long, it is about 1.5 units. Assert.Equal passes the expected
    /// value first, so that one sets the tolerance.
    /// </summary>
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f * MathF.Max(1, a.Length());
    /// <summary>
    /// Two vectors that are nearly equal must share a hash code, and no hash of their exact values
    /// could promise that, so all share one.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}

/// <summary>Orders positions by x, then y.</summary>
internal sealed class PositionOrder : IComparer<Vector3>
{
    public static readonly PositionOrder Instance = new();
    /// <summary>
    /// Compares exactly, without tolerance, and ignores z. It gives two lists of the same positions
    /// the same order.
    /// </summary>
    public int Compare(Vector3 a, Vector3 b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y);
}
