/*
 * Tests the silhouettes game between its steps: the opening, the distance that wins, wrong drops,
 * the pause after a right drop, the six rounds and the spoken names. SilhouettesPlayer binds the
 * finisher's steps to one host and one game, and the test class builds one on the screen its
 * constructor opens. Tests that drag tokens first call WaitForRound, because the tokens move to
 * their places as a round begins. Time passes only as the host is run, so a check placed right
 * after a drop sees the game at that moment.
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

/// <summary>The shadows finisher's steps and look-ups on one host, for tests that look between the steps.</summary>
internal sealed class SilhouettesPlayer(HeadlessHost host, Silhouettes game)
{
    public Silhouettes Game { get; } = game;

    public SceneObject Token(int i) => SilhouettesFinisher.Token(Game, i);

    public IEnumerable<SceneObject> Tokens => SilhouettesFinisher.AllTokens(Game);

    public SceneObject Silhouette => SilhouettesFinisher.Silhouette(Game);

    public static string NameOf(SceneObject token) => SilhouettesFinisher.NameOf(token);

    public SceneObject Matching => SilhouettesFinisher.Matching(Game);

    public SceneObject AnyWrong => SilhouettesFinisher.AnyWrong(Game);

    /// <summary>
    /// Compares local positions with the starting place stored on the token itself, with a small
    /// tolerance for rounding.
    /// </summary>
    public bool AtHome(SceneObject token) =>
        Vector3.Distance(token.LocalPosition, token.GetComponent<InitialProperties>()!.initialPosition) < 0.01f;

    /// <summary>Runs until round <paramref name="round"/> (from 1) is laid out and nothing moves.</summary>
    public void WaitForRound(int round) => host.Play(c => SilhouettesFinisher.WaitForRound(c, Game, round));

    /// <summary>Drags a token by its centre and releases it <paramref name="offset"/> world units from the silhouette's centre.</summary>
    public void DropNear(SceneObject token, Vector3 offset) => host.Queue(c => SilhouettesFinisher.DropNear(c, Game, token, offset));

    /// <summary>
    /// Counts the marks by their exact colour, wherever they stand in the bar, so it gives how many
    /// are lit and not which.
    /// </summary>
    public int LitMarks => Enumerable.Range(0, Game.progressBar!.ChildCount)
        .Count(i => Game.progressBar.GetChild(i).GetComponent<Image>()!.Color == Jeton.SelectionOrange);

    /// <summary>Drops the matching token on the silhouette and runs until the drop is taken.</summary>
    public void SolveRound() => host.Play(c => SilhouettesFinisher.SolveRound(c, Game));
}

/// <summary>
/// xUnit creates a new instance for each test case, so each one starts on a freshly opened screen.
/// </summary>
[Collection(TestCollections.Engine)]
public class SilhouettesTests : IDisposable
{
    /// <summary>
    /// Null when the game runs on the real content; otherwise owned by this instance, which
    /// disposes it.
    /// </summary>
    private readonly ContentCopy? _content;
    private readonly GameScreen<Silhouettes> _screen;
    private HeadlessHost _host => _screen.Host;
    private readonly SilhouettesPlayer _player;

    public SilhouettesTests() : this(null) { }

    /// <summary>
    /// Reached from the public constructor with no content, and from the lower-case name test with
    /// a copy of its own.
    /// </summary>
    private SilhouettesTests(ContentCopy? content)
    {
        _content = content;
        _screen = new("silhouettes", content?.Root);
        // _host reads _screen, so the screen has to be assigned first.
        _player = new SilhouettesPlayer(_host, _screen.Game);
    }

    private Silhouettes Game => _player.Game;

    public void Dispose()
    {
        // The screen closes before the content it runs on is removed.
        _screen.Dispose();
        _content?.Dispose();
    }

    [Fact]
    public void The_opening_shows_a_black_silhouette_among_five_different_candidates_and_a_press_cuts_the_voice()
    {
        Assert.True(_host.WasPosted(GameEvents.SceneInited));
        Assert.Equal(6, Game.progressBar!.ChildCount);
        // The shadow is the object's own picture coloured opaque black, so its sprite name gives
        // the answer away to the test.
        var shadow = _player.Silhouette.Find("img")!.GetComponent<Image>()!;
        Assert.Equal(Game.objet, shadow.Sprite!.Name);
        Assert.Equal(Color.FromBytes(0, 0, 0, 255), shadow.Color);
        var names = _player.Tokens.Select(SilhouettesPlayer.NameOf).ToList();
        Assert.Equal(5, names.Distinct().Count());
        Assert.Contains(Game.objet, names);
        Assert.Equal(0.4f, _host.Sounds.Single(s => s.Name == "carte").Volume);

        _player.WaitForRound(1);
        Assert.All(_player.Tokens, t => Assert.True(_player.AtHome(t)));
        _host.RunUntil("the instruction said", () => _host.WasSaid("silhouette_instruction"), 5);
        Assert.Equal(new[] { "silhouette_title", "silhouette_instruction" }, _host.Sounds.Where(s => s.Kind() == "voix").Select(s => s.Name));
        var instruction = _host.Sounds.Last(s => s.Name == "silhouette_instruction");
        // Any press will do here; a wrong token is used so that the round is not won.
        _host.Drag(_player.AnyWrong, _host.ScreenPointOf(_player.AnyWrong) + new Vector2(0, 60));
        _host.RunFor(1.2f);
        // The voice must end at least half a second before its clip would have run out, which
        // tells a cut from a natural end.
        Assert.True(instruction.StoppedAt < instruction.Time + _host.Engine.Resources.Clip(instruction.Path)!.Length - 0.5f, "the press fades the voice out");
        Assert.Equal(new[] { "silhouette_instruction" }, Game.instruction);
    }

    [Theory]
    [InlineData(14.9f, true)]
    [InlineData(15.05f, false)]
    [InlineData(40f, false)]
    public void The_right_picture_is_won_just_under_15_world_units_from_the_silhouette_and_goes_back_silently_farther(float distance, bool won)
    {
        _player.WaitForRound(1);
        var token = _player.Matching;
        string name = Game.objet.ToLowerInvariant();
        // The factors 0.6 and -0.8 make an offset exactly as long as the distance: 14.9 gives
        // (8.94, -11.92), whose length is 14.9.
        _player.DropNear(token, new Vector3(distance * 0.6f, -distance * 0.8f, 0));
        _host.RunFor(0.5f);
        // The right picture makes no error sound, even when it is released too far away.
        Assert.Equal(0, _host.Effects("bad1"));
        Assert.Equal(won ? 1 : 0, _player.LitMarks);
        if (won) Assert.True(Vector3.Distance(token.Position, _player.Silhouette.Position) < 0.01f);
        else Assert.True(_player.AtHome(token));
        // The name is given two more seconds to be said, and a second sparkle the time to show
        // itself.
        _host.RunFor(2);
        Assert.Equal(won, _host.WasSaid(name));
        // One sparkle, not two at once.
        Assert.Equal(won ? 1 : 0, _host.Effects("magie"));
    }

    [Fact]
    public void A_wrong_picture_plays_bad1_only_when_released_on_the_silhouette_and_goes_back_lighting_nothing()
    {
        _player.WaitForRound(1);
        var wrong = _player.AnyWrong;
        _player.DropNear(wrong, new Vector3(30, 0, 0));
        _host.RunFor(0.5f);
        Assert.Equal(0, _host.Effects("bad1"));
        // An offset of (5, 5) is about 7.1 units, well under the 15 at which the right picture
        // wins, whereas the 30 above is clearly outside.
        _player.DropNear(wrong, new Vector3(5, 5, 0));
        // Checked before time is run on, so the sound has to come with the release itself.
        Assert.Equal(1, _host.Effects("bad1"));
        _host.RunFor(0.5f);
        Assert.True(_player.AtHome(wrong));
        Assert.Equal(0, _player.LitMarks);
        // The round number has not moved on, so the same object is still to be found.
        Assert.Equal(0, Game.numobjet);
    }

    [Fact]
    public void After_a_right_drop_no_token_moves_until_the_next_round_has_started()
    {
        _player.WaitForRound(1);
        _player.SolveRound();
        var other = _player.AnyWrong;
        var before = other.Position;
        int drags = _host.Effects("drag");
        _host.Drag(other, _host.ScreenPointOf(other) + new Vector2(0, 120));
        // An unchanged position could also mean that the token went back, so the drag sound is
        // counted too: the token must not even be picked up.
        Assert.Equal(before, other.Position);
        Assert.Equal(drags, _host.Effects("drag"));

        // numobjet is 0 during the first round, so 1 means that the second has begun.
        _host.RunUntil("round 2 begun", () => Game.numobjet == 1 && _host.Sounds.Count(s => s.Name == "carte") >= 3, 5);
        var token = _player.Token(1);
        // Waits for this token only, not for the whole layout as WaitForRound does, so it must be
        // free to move as soon as it has arrived.
        _host.RunUntil("a token arrived", () => !_host.Engine.Tweens.IsTweening(token), 3);
        var home = token.Position;
        _host.Drag(token, _host.ScreenPointOf(token) + new Vector2(0, 120));
        Assert.NotEqual(home, token.Position);
    }

    [Fact]
    public void Six_rounds_show_six_different_objects_and_light_the_first_k_marks_after_round_k_then_the_closing_voice_leads_to_the_menu()
    {
        var objects = new List<string>();
        for (int round = 1; round <= 6; round++)
        {
            _player.WaitForRound(round);
            // Read before the round is solved, while it still names this round's object.
            objects.Add(Game.objet);
            var names = _player.Tokens.Select(SilhouettesPlayer.NameOf).ToList();
            Assert.Equal(5, names.Distinct().Count());
            Assert.Contains(Game.objet, names);
            _player.SolveRound();
            Assert.Equal(round, _player.LitMarks);
        }
        Assert.Equal(6, objects.Distinct().Count());
        _host.RunUntil("the closing voice", () => _host.WasSaid("silhouette_end"), 5);
        _host.AssertCelebratingWith(_host.Sounds.Last(s => s.Name == "silhouette_end"));
        // The menu must wait for the closing voice, so this is checked as soon as the voice has
        // begun.
        Assert.False(_host.WasPosted(GameEvents.ReturnToMenu));
        _host.RunUntil("the menu asked for", () => _host.WasPosted(GameEvents.ReturnToMenu), 10);
    }

    [Fact]
    public void The_name_said_after_a_right_drop_is_the_object_name_in_lower_case()
    {
        // The capitals are placed differently from name to name, so the voice can be found only if
        // the whole name is put in lower case.
        var names = new[] { "Chat", "CHIEN", "Vache", "coChon", "Mouton", "Canard" };
        var content = new ContentCopy();
        var objets = string.Join(",", names.Select(n => $"{{\"obj\": \"{n}\"}}"));
        content.Write("documents/objets.json", $"{{\"objets\": [{objets}]}}");
        // Each picture is written again under the name the document uses, since an object without
        // its picture is left out of the game.
        foreach (var n in names) content.Write($"textures/{n}.png", content.Original($"textures/{n.ToLowerInvariant()}.png"));
        // A second instance opens its own screen on this content, so the files must all be written
        // before it. Disposing it closes that screen and removes the copy.
        using var capitals = new SilhouettesTests(content);
        capitals._player.WaitForRound(1);
        string objet = capitals.Game.objet;
        Assert.Contains(objet, names);
        capitals._player.SolveRound();
        capitals._host.RunUntil("the name said", () => capitals._host.WasSaid(objet.ToLowerInvariant()), 3);
        Assert.Equal(1, capitals._player.LitMarks);
    }
}
