/*
 * Checks that games still start and finish when pictures are deleted from a private copy of the
 * content. Most tests call Open, which deletes one texture, starts the game on the copy and runs a
 * frame; they then read the game's state, and several play on with a finisher until the menu is
 * asked for. KeepObjects, where a test uses it, has to come before Open so that the game starts on
 * the shortened list. The content copy and the host are fields, released by Dispose after the
 * test.
 */
using Coquelicot.Autoplay;
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Json;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Game;

/// <summary>
/// An object whose picture is missing from the content is left out of the games (the store logs it): a child never
/// meets an empty token, and a puzzle or a round never waits for a picture that cannot be shown.
/// </summary>
[Collection(TestCollections.Engine)]
public class MissingPictureTests : IDisposable
{
    private readonly ContentCopy _content = new();
    private HeadlessHost? _host;

    public void Dispose()
    {
        // The host goes first because it runs on the copied content. It is null if a test failed
        // before starting one.
        _host?.Dispose();
        _content.Dispose();
    }

    private HeadlessHost Open(string screen, string missing)
    {
        // The picture has to be gone before the host starts, so that the game chooses its objects
        // without it.
        _content.Delete($"textures/{missing}.png");
        _host = GameHost.Start(screen, contentRoot: _content.Root);
        _host.Frames(1);
        return _host;
    }

    /// <summary>
    /// Reads the host's log, so it can only be called once _host is set.
    /// </summary>
    private void AssertLogged(string missing) => Assert.Contains($"Resources: no picture textures/{missing} (.png or .webp)", _host!.LogLines);

    /// <summary>An object document of the first <paramref name="count"/> objects of the real one.</summary>
    private void KeepObjects(int count)
    {
        // Takes the names from the original document, in its order, and keeps only the "obj" field
        // of each. The object whose picture is deleted must be among those kept, or the test
        // proves nothing.
        var names = JsonValue.Parse(System.Text.Encoding.UTF8.GetString(_content.Original("documents/objets.json")))["objets"]!.Items
            .Take(count).Select(o => $"{{\"obj\": \"{o["obj"]!.String}\"}}");
        _content.Write("documents/objets.json", $"{{\"objets\": [{string.Join(",", names)}]}}");
    }

    [Fact]
    public void The_picture_book_leaves_the_object_out()
    {
        var host = Open("imagier", "chien");
        var game = host.Require("imagier/Imagier").GetComponent<Imagier>()!;
        Assert.DoesNotContain(game.objetsList, o => o[0] == "chien");
        Assert.Contains(game.objetsList, o => o[0] == "chat");
        AssertLogged("chien");
    }

    [Fact]
    public void Memory_deals_its_nine_pairs_from_the_objects_it_can_show()
    {
        // Ten objects less the missing one leave exactly the nine pairs of level 3 (18 cards), so
        // no spare object can hide a wrong deal.
        KeepObjects(10);
        var host = Open("memory", "chat");
        var game = host.Require("memory/Memory").GetComponent<Memory>()!;
        host.Play(c => MemoryFinisher.ChooseLevel(c, game, 3));
        Assert.Equal(18, game.cards!.ChildCount);
        Assert.DoesNotContain("chat", MemoryFinisher.Cards(game).Select(c => MemoryFinisher.CardOf(c).name));
        host.Play(c => MemoryFinisher.SolveBoard(c, game));
        host.RunUntil("the menu asked for", () => host.WasPosted(GameEvents.ReturnToMenu), 10);
        AssertLogged("chat");
    }

    [Fact]
    public void Shadows_never_show_it_as_a_silhouette_or_a_candidate_and_all_six_rounds_are_won()
    {
        // Seven objects less the missing one leave six, just enough for six rounds with a
        // different object in each.
        KeepObjects(7);
        var host = Open("silhouettes", "chat");
        var game = host.Require("silhouettes/Silhouettes").GetComponent<Silhouettes>()!;
        var shown = new List<string>();
        for (int round = 1; round <= 6; round++)
        {
            host.Play(c => SilhouettesFinisher.WaitForRound(c, game, round));
            shown.Add(game.objet);
            shown.AddRange(SilhouettesFinisher.AllTokens(game).Select(SilhouettesFinisher.NameOf));
            host.Play(c => SilhouettesFinisher.SolveRound(c, game));
        }
        Assert.DoesNotContain("chat", shown);
        Assert.DoesNotContain("", shown);
        host.RunUntil("the menu asked for", () => host.WasPosted(GameEvents.ReturnToMenu), 10);
        AssertLogged("chat");
    }

    [Fact]
    public void The_odd_one_out_leaves_out_the_board_that_shows_it_and_plays_the_others_to_the_end()
    {
        var host = Open("intrus", "banane");
        var game = host.Require("intrus/Intrus").GetComponent<Intrus>()!;
        // Board 2 is the one left out of the six. Sorting makes the check independent of the order
        // in which the boards are played.
        Assert.Equal(new[] { 1, 3, 4, 5, 6 }, game.numPlanches.Order());
        // The bar has one mark for each playable board, so five here and not six.
        Assert.Equal(5, game.progressBar!.ChildCount);
        host.Play(c => IntrusFinisher.PlayToEnd(c, game));
        host.RunUntil("the menu asked for", () => host.WasPosted(GameEvents.ReturnToMenu), 20);
        AssertLogged("banane");
    }

    [Fact]
    public void The_lotto_leaves_out_the_card_that_shows_it_and_never_deals_it_as_a_decoy()
    {
        var host = Open("loto", "banane");
        Assert.Equal(new[] { 1, 3, 4, 5, 6 }, Maxiloto.ordre.Order());
        Assert.Equal(5, Maxiloto.nombreDeQuestions);
        var dealt = new List<string>();
        // The Select runs as each step of the finisher is taken, so the tokens are sampled all
        // through the game and on each board in turn. Steps with no board on screen add nothing,
        // and repeated names do no harm since only an absence is checked.
        host.Play(c => LotoFinisher.PlayToEnd(c).Select(w =>
        {
            if (LotoFinisher.Board(c) is { } board) dealt.AddRange(board.lesJetons.Select(t => t.Name));
            return w;
        }));
        Assert.DoesNotContain("banane", dealt);
        host.RunUntil("the menu asked for", () => host.WasPosted(GameEvents.ReturnToMenu), 20);
        Assert.Single(host.Notifications, n => n.Name == GameEvents.ReturnToMenu);
        AssertLogged("banane");
    }

    [Theory]
    [InlineData("intrus")]
    [InlineData("loto")]
    public void With_no_board_left_to_play_the_game_goes_back_to_the_menu(string screen)
    {
        // With the whole folder gone no board can be complete, which Open, deleting a single
        // picture, could not bring about.
        Directory.Delete(Path.Combine(_content.Root, "textures"), recursive: true);
        _host = GameHost.Start(screen, contentRoot: _content.Root);
        // The limit of 1, against 10 or 20 in the other tests, makes sure the game leaves at once
        // instead of trying to play.
        _host.RunUntil("the menu asked for", () => _host.WasPosted(GameEvents.ReturnToMenu), 1);
        Assert.Contains($"{screen}: no board has all its pictures", _host.LogLines);
        Assert.Null(_host.Engine.Screens.Find(Maxiloto.BoardScreen));
    }
}
