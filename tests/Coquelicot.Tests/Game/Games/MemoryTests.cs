/*
 * Plays the memory game on a headless host, from the level panel to the request for the menu.
 * MemoryPlayer wraps the finisher's steps: ChooseLevel waits until the board takes touches, Turn
 * waits until a card has turned, and SolveBoard finds the pairs. Tests that look inside one of
 * those waits tap through the host instead and run it for short spans. Memory.kill is true while
 * touches are refused, and frontCards holds the cards picked but not yet settled, so most waits
 * and checks rest on these two.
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

/// <summary>The memory finisher's steps and look-ups on one host, for tests that look between the steps.</summary>
internal sealed class MemoryPlayer(HeadlessHost host, Memory game)
{
    public Memory Game { get; } = game;

    public SceneObject LevelButton(int level) => MemoryFinisher.LevelButton(host.Context(), level);

    /// <summary>
    /// Asked of the game on every read, so tests keep the list in a local variable when they need
    /// to follow the same cards.
    /// </summary>
    public List<SceneObject> Cards => MemoryFinisher.Cards(Game);

    public static MemoryCard CardOf(SceneObject card) => MemoryFinisher.CardOf(card);

    public static bool FaceUp(SceneObject card) => MemoryFinisher.FaceUp(card);

    /// <summary>Waits for the level buttons, taps the level's button and waits until the dealt board takes touches.</summary>
    public void ChooseLevel(int level) => host.Play(c => MemoryFinisher.ChooseLevel(c, Game, level));

    /// <summary>Taps a card and runs until its turn has ended.</summary>
    public void Turn(SceneObject card) => host.Play(c => MemoryFinisher.Turn(c, card));

    /// <summary>Finds every pair, waiting each time until touches count again.</summary>
    public void SolveBoard() => host.Play(c => MemoryFinisher.SolveBoard(c, Game));
}

[Collection(TestCollections.Engine)]
public class MemoryTests : IDisposable
{
    /// <summary>
    /// Opens the memory screen for each test; the host and the game are both reached through it,
    /// and disposing it ends the test's run.
    /// </summary>
    private readonly GameScreen<Memory> _screen = new("memory");
    private HeadlessHost _host => _screen.Host;
    private readonly MemoryPlayer _player;

    public MemoryTests() => _player = new MemoryPlayer(_host, _screen.Game);

    private Memory Game => _player.Game;

    public void Dispose() => _screen.Dispose();

    [Fact]
    public void The_level_panel_names_each_level_while_its_button_is_enlarged_and_asks_again_on_the_instruction_button()
    {
        Assert.True(_host.WasPosted(GameEvents.SceneInited));
        // Touches on the cards are refused from the start, while the level panel is up.
        Assert.True(Game.kill);
        var buttons = Enumerable.Range(1, 3).Select(_player.LevelButton).ToList();
        foreach (var (label, n) in new[] { ("facile", 1), ("moyen", 2), ("difficile", 3) })
        {
            _host.RunUntil($"{label} said", () => _host.WasSaid(label), 15);
            // While "moyen" is said the scales must read 1, 1.3, 1: the button being named is
            // enlarged and the one before it is already back to normal.
            Assert.Equal(Enumerable.Range(1, 3).Select(i => i == n ? 1.3f : 1f), buttons.Select(b => b.LocalScale.X));
        }
        _host.RunUntil("the level voices ended", () => !ClipSonArray.isPlaying, 5);
        Assert.All(buttons, b => Assert.Equal(Vector3.One, b.LocalScale));
        Assert.Equal(new[] { "memory_title", "memory_niveau", "facile", "moyen", "difficile" },
            _host.Sounds.Where(s => s.Kind() == "voix").Select(s => s.Name));
        Assert.Equal(150, _host.Require("memory/Memory/container/choixNiveau/pictos").LocalPosition.Y, 3);
        // With the panel up, the instruction to repeat is the question about the level; once a
        // board is dealt it becomes the game's own instruction.
        Assert.Equal(new[] { "memory_niveau" }, Game.instruction);
    }

    /// <summary>
    /// Each row gives a level, the x of its columns and the y of its rows. The grids are 3 by 2, 4
    /// by 3 and 6 by 3, which makes 3, 6 and 9 pairs.
    /// </summary>
    public static TheoryData<int, float[], float[]> Grids() => new()
    {
        { 1, [-450, 0, 450], [-300, 150] },
        { 2, [-450, -150, 150, 450], [-380, -80, 220] },
        { 3, [-575, -345, -115, 115, 345, 575], [-300, -70, 160] },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void Each_level_deals_its_grid_of_pairs_face_down_and_takes_touches_once_the_card_with_index_1_has_turned(int level, float[] xs, float[] ys)
    {
        _host.RunUntil("the level panel up", () => _host.WasSaid("memory_niveau"), 10);
        _host.Tap(_player.LevelButton(level));
        float chosen = _host.Time;
        // The tap on the level cuts the question short, so no voice is playing right after it.
        Assert.False(ClipSonArray.isPlaying);
        Assert.Equal(1, _host.Sounds.Count(s => s.Name == "clic2"));
        _host.RunUntil("the board built", () => Game.cards is { ChildCount: > 0 }, 1.5f);
        float dealt = _host.Time;
        Assert.InRange(dealt - chosen, 0.85f, 0.95f);

        var cards = _player.Cards;
        Assert.Equal(xs.Length * ys.Length, cards.Count);
        // The cards' positions are relative to their container, so its own position is added
        // before comparing with the grid.
        Vector3 InContainer(SceneObject c) => Game.cards!.LocalPosition + c.LocalPosition;
        // The order counts as well as the places: cards run along x within a row, starting with
        // the row of lowest y. Rounding removes small float errors.
        Assert.Equal(ys.SelectMany(y => xs.Select(x => (x, y))), cards.Select(c => (MathF.Round(InContainer(c).X), MathF.Round(InContainer(c).Y))));
        Assert.All(cards.GroupBy(c => MemoryPlayer.CardOf(c).name), pair => Assert.Equal(2, pair.Count()));

        int n = cards.Count;
        // Cards come into view 0.1 s apart and the one with index 0 comes last. With 6 cards it is
        // still hidden at 0.55 s and must show by about 0.65 s.
        _host.RunFor(n * 0.1f - 0.05f);
        Assert.False(cards[0].ActiveSelf);
        _host.RunUntil("the last card in view", () => cards[0].ActiveSelf, 0.1f);
        Assert.True(Game.kill);
        // The board still refuses touches here, so this tap must not produce the sound of a
        // turning card.
        _host.Tap(cards[2]);
        Assert.DoesNotContain(_host.Sounds, s => s.Name == "carte");
        _host.RunUntil("touches accepted", () => !Game.kill, 1);
        // Touches open 0.3 s after the last but one card appears: about 0.8 s after the deal for 6
        // cards and 2.0 s for 18.
        Assert.InRange(_host.Time - dealt, (n - 1) * 0.1f + 0.3f - 0.05f, (n - 1) * 0.1f + 0.3f + 0.05f);
        Assert.True(_host.Engine.Tweens.IsTweening(cards[0]), "touches come 0.1 s before the last card's turn ends");
        // The card with index 0 is left out because it is still turning, as the line above has
        // just checked.
        Assert.All(cards.Skip(1), c => Assert.Equal(180, c.LocalEulerAngles.Y, 2));
        _host.RunUntil("the speech after the deal", () => _host.WasSaid("memory_instruction"), 2);
        Assert.Equal(new[] { "memory_instruction" }, Game.instruction);
    }

    [Fact]
    public void Two_different_cards_stay_up_ignoring_a_third_touch_then_turn_back_and_picking_resumes()
    {
        _player.ChooseLevel(2);
        var cards = _player.Cards;
        var first = cards[0];
        // Chosen by name, so the two cards cannot form a pair wherever the shuffle has put them.
        var second = cards.First(c => MemoryPlayer.CardOf(c).name != MemoryPlayer.CardOf(first).name);
        var third = cards.First(c => c != first && c != second);
        _player.Turn(first);
        Assert.Equal(1, _host.Effects("carte"));
        // Tapped directly and not through Turn, which would wait for the turn to end; the third
        // card has to be touched while this one is still turning.
        _host.Tap(second);
        float secondAt = _host.Time;
        _host.Tap(third);
        _host.RunFor(0.5f);
        // A second try, now that both cards lie face up. It must be ignored too, so the count of
        // "carte" stays at two.
        _host.Tap(third);
        Assert.True(MemoryPlayer.FaceUp(first) && MemoryPlayer.FaceUp(second));
        Assert.False(MemoryPlayer.FaceUp(third));
        Assert.Equal(2, _host.Effects("carte"));

        // frontCards empties when the pair starts turning back, about 1.2 s after the second tap.
        // The cards need the further half second below to be face down.
        _host.RunUntil("the two cards turning back", () => Game.frontCards.Count == 0, 2);
        Assert.InRange(_host.Time - secondAt, 1.15f, 1.3f);
        Assert.Equal(1f, _host.Sounds.Last(s => s.Name == "carte").Volume);
        _host.RunFor(0.5f);
        Assert.False(MemoryPlayer.FaceUp(first) || MemoryPlayer.FaceUp(second));
        Assert.All(cards, c => Assert.False(MemoryPlayer.CardOf(c).founded));
        _player.Turn(third);
        Assert.True(MemoryPlayer.FaceUp(third));
    }

    [Fact]
    public void A_found_pair_stays_up_and_takes_no_touch_and_the_other_cards_can_still_be_paired()
    {
        _player.ChooseLevel(1);
        var cards = _player.Cards;
        // The first card matches its own name, so the list holds it and its twin.
        var pair = cards.Where(c => MemoryPlayer.CardOf(c).name == MemoryPlayer.CardOf(cards[0]).name).ToList();
        _player.Turn(pair[0]);
        _player.Turn(pair[1]);
        Assert.Equal(1, _host.Effects("good3"));
        Assert.All(pair, c => Assert.True(MemoryPlayer.CardOf(c).founded));
        Assert.Empty(Game.frontCards);
        // A found pair is marked for good; the other cards are not.
        _host.RunFor(0.7f);
        Assert.All(pair, c => Assert.Equal(Vector3.One, c.Find("front/found")!.LocalScale));
        Assert.All(cards, c => Assert.Equal(pair.Contains(c), c.Find("front/found")!.ActiveInHierarchy));

        // The count is taken before the taps, so any turn they caused would show as a difference.
        int turns = _host.Effects("carte");
        foreach (var card in pair) _host.Tap(card);
        _host.RunFor(2);
        Assert.Equal(turns, _host.Effects("carte"));
        Assert.Empty(Game.frontCards);

        var others = cards.Except(pair).ToList();
        // Four cards are left at level 1, two pairs, so a card that differs from the first always
        // exists.
        var mismatch = others.First(c => MemoryPlayer.CardOf(c).name != MemoryPlayer.CardOf(others[0]).name);
        _player.Turn(others[0]);
        _player.Turn(mismatch);
        // Long enough for the mismatch to be shown and turned back, so what is still face up
        // afterwards is there because it was found.
        _host.RunFor(2);
        Assert.All(pair, c => Assert.True(MemoryPlayer.FaceUp(c)));
        Assert.False(MemoryPlayer.FaceUp(others[0]));
        Assert.All(pair, c => Assert.True(c.Find("front/found")!.ActiveInHierarchy));
        Assert.False(others[0].Find("front/found")!.ActiveInHierarchy);
    }

    [Fact]
    public void The_last_pair_ends_the_game_after_a_second_of_silence_and_the_closing_voice_before_the_menu_is_asked_for()
    {
        _player.ChooseLevel(1);
        _player.SolveBoard();
        // The sound of the last pair marks the moment it was found, from which the second of
        // silence is measured.
        float found = _host.Sounds.Last(s => s.Name == "good3").Time;
        _host.RunUntil("the closing voice", () => _host.WasSaid("memory_end"), 3);
        Assert.InRange(_host.Time - found, 0.95f, 1.1f);
        Assert.False(_host.WasPosted(GameEvents.ReturnToMenu));
        var end = _host.Sounds.Last(s => s.Name == "memory_end");
        _host.AssertCelebratingWith(end);
        _host.RunUntil("the menu asked for", () => _host.WasPosted(GameEvents.ReturnToMenu), 10);
        // Time since the closing voice started, less the length of its clip, gives the time since
        // it ended: about one second before the menu is asked for.
        double after = _host.Time - end.Time - _host.Engine.Resources.Clip(end.Path)!.Length;
        Assert.InRange(after, 0.95f, 1.15f);
    }

    [Fact]
    public void A_second_level_button_tapped_while_the_buttons_drop_away_builds_no_second_board()
    {
        _host.RunUntil("the level panel up", () => _host.WasSaid("memory_niveau"), 10);
        _host.Tap(_player.LevelButton(1));
        // Comes right after the first tap, well before the board is built about 0.9 s after the
        // choice. The 2 s below would leave time for a second board to appear.
        _host.Tap(_player.LevelButton(3));
        _host.RunFor(2);
        Assert.Equal(1, Game.niveau);
        // Level 1 has 6 cards; level 3 would give 18, and both boards together 24.
        Assert.Equal(6, _player.Cards.Count);
        Assert.Equal(1, _host.Effects("clic2"));
    }
}
