/*
 * Plays the whole lotto from its rounds screen, which loads one board screen after another, and
 * checks what carries over between boards: order, levels, progress marks, voices and the return to
 * the menu. Each test starts its own host, since the first screen and the content differ.
 * LotoPlayer remembers the last board it waited for, so calling WaitForDeal again waits for the
 * next one. Screen loads are counted from a ScreenLoaded handler that has to be attached before
 * the first board loads.
 */
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Game;

[Collection(TestCollections.Engine)]
public class LotoRoundsTests
{
    /// <summary>
    /// Voices stopped at the instant they started are left out, so only those that could be heard
    /// are counted.
    /// </summary>
    private static List<string> Voices(HeadlessHost host) =>
        host.Sounds.Where(s => s.Kind() == "voix" && s.StoppedAt != s.Time).Select(s => s.Name).ToList();

    private static int BoardLoads(HeadlessHost host, List<string> loaded) => loaded.Count(n => n == Maxiloto.BoardScreen);

    [Fact]
    public void Every_board_is_played_once_at_levels_1_2_3_4_4_4_each_lighting_its_mark_until_one_return_to_the_menu()
    {
        using var host = GameHost.Start("loto");
        var loaded = new List<string>();
        host.Engine.Screens.ScreenLoaded += s => loaded.Add(s.Name);
        var player = new LotoPlayer(host);
        var boards = new List<int>();
        var levels = new List<int>();
        var praise = new List<string>();
        for (int round = 1; round <= 6; round++)
        {
            var board = player.WaitForDeal();
            boards.Add(board.numPlanche);
            levels.Add(board.niveau);
            Assert.Equal(round == 6, Maxiloto.isLast());
            player.PlaceAll();
            // The progress bar belongs to the rounds screen, so it stays while the boards change.
            // After round 3 the expected pattern is three marks in the lit colour and three not.
            var marks = host.Require("loto/Loto/progressBar");
            var on = marks.GetComponent<Progress>()!.couleurOn;
            Assert.Equal(Enumerable.Range(1, 6).Select(i => i <= round), marks.Children.Select(m => m.GetComponent<Image>()!.Color == on));
            if (round < 6)
            {
                // The last round ends on the closing voice instead of praise, so it is skipped.
                // The count taken here makes the wait end on a new voice, not on one already said.
                int before = Voices(host).Count;
                host.RunUntil("the praise", () => Voices(host).Count > before, 3);
                praise.Add(Voices(host).Last());
            }
        }
        host.RunUntil("the game over", () => host.WasPosted(GameEvents.ReturnToMenu), 15);
        // A little extra time, so that a second return to the menu or one more board load would
        // show in the counts below.
        host.RunFor(0.2f);

        Assert.Equal(new[] { 1, 2, 3, 4, 4, 4 }, levels);
        Assert.Equal(Enumerable.Range(1, 6), boards.Order());
        Assert.Equal(6, host.Notifications.Count(n => n.Name == Maxiloto.AffichePicto));
        Assert.Single(host.Notifications, n => n.Name == GameEvents.ReturnToMenu);
        Assert.Equal(6, BoardLoads(host, loaded));
        Assert.Null(host.Engine.Screens.Find(Maxiloto.BoardScreen));
        Assert.Single(Voices(host), v => v == "loto_title");
        Assert.Equal("loto_fin", Voices(host).Last());
        Assert.All(praise, p => Assert.Contains(p, SoundsUtils.arrayBravo));
        // Only neighbours are compared: the same praise may come back later in the game, but not
        // twice in a row.
        for (int i = 1; i < praise.Count; i++) Assert.NotEqual(praise[i - 1], praise[i]);
        Assert.Equal(GameData.colorNormal.R, host.Require("loto/Loto/progressBar").GetComponent<Progress>()!.couleurOn.R, 2);
    }

    [Fact]
    public void A_second_visit_starts_a_new_game_with_its_title_on_its_first_board()
    {
        using var host = GameHost.Start("loto");
        var player = new LotoPlayer(host);
        player.WaitForDeal();
        player.PlaceAll();
        // Leaves the first game in its second round, so that the new visit has a round counter to
        // reset.
        host.RunUntil("round 2", () => Maxiloto.nQuestion == 1, 10);

        InterfGame.instance!.loadScreen("loto", TransitionType.no);
        // The screen's presence is not enough, as the old one was there too; the counter back at 0
        // shows that the new game has started.
        host.RunUntil("the lotto again", () => host.Engine.Screens.Find("loto") is not null && Maxiloto.nQuestion == 0, 3);
        var board = player.WaitForDeal();
        Assert.Equal(1, board.niveau);
        // One title for each visit. Sorting the order on the next line checks that it holds every
        // board once, whatever the shuffle.
        Assert.Equal(2, Voices(host).Count(v => v == "loto_title"));
        Assert.Equal(Enumerable.Range(1, 6), Maxiloto.ordre.Order());
    }

    [Fact]
    public void A_single_board_game_is_first_and_last_at_once()
    {
        // Declared before the host, so it is disposed after it and the files last as long as the
        // host. The document is written before the host starts with this folder as its content.
        using var content = new ContentCopy();
        content.Write("documents/loto.json", """
            { "planches": [ { "planche": ["vache", "cochon", "mouton", "canard", "coq", "cheval"], "col": "#F7C873", "coljeton": "#E8772E" } ] }
            """);
        using var host = GameHost.Start("loto", contentRoot: content.Root);
        var loaded = new List<string>();
        host.Engine.Screens.ScreenLoaded += s => loaded.Add(s.Name);
        var player = new LotoPlayer(host);
        var board = player.WaitForDeal();
        Assert.Equal((1, 1), (board.numPlanche, board.niveau));
        Assert.Equal(1, host.Require("loto/Loto/progressBar").ChildCount);
        player.PlaceAll();
        host.RunUntil("the game over", () => host.WasPosted(GameEvents.ReturnToMenu), 15);
        host.RunFor(0.2f);
        // With one board the round is both first and last: title and instruction open it, and the
        // closing voice follows with no praise in between.
        Assert.Equal(new[] { "loto_title", "loto_instruction", "loto_fin" }, Voices(host));
        Assert.Equal(1, BoardLoads(host, loaded));
        Assert.Single(host.Notifications, n => n.Name == GameEvents.ReturnToMenu);
    }

    [Fact]
    public void Leaving_in_the_middle_of_a_pinch_removes_both_screens_their_observers_and_the_zoom_s_flags()
    {
        using var host = GameHost.Start("home");
        host.RunUntil("the interface layer ready", () => InterfGame.instance?.back != null, 3);
        InterfGame.instance!.loadScreen("loto", TransitionType.no);
        var player = new LotoPlayer(host);
        var board = player.WaitForDeal();
        // Kept from before the exit, because the screen can no longer be looked up when its
        // observers are checked.
        var rounds = host.Require("loto/Loto").GetComponent<Maxiloto>()!;
        var centre = host.ScreenPointOf(board.carte!);
        host.Engine.PushInput(new InputEvent(InputKind.FingerDown, 1, centre.X - 50, centre.Y));
        host.Engine.PushInput(new InputEvent(InputKind.FingerDown, 2, centre.X + 50, centre.Y));
        host.Frames(1);
        // The fingers spread from 100 to 160 pixels and are never lifted, so the screens are
        // removed while the pinch is still active.
        host.Engine.PushInput(new InputEvent(InputKind.FingerMove, 1, centre.X - 80, centre.Y));
        host.Engine.PushInput(new InputEvent(InputKind.FingerMove, 2, centre.X + 80, centre.Y));
        host.Frames(1);
        Assert.True(PinchToZoom.zooming && PinchToZoom.dragging);

        host.Tap(InterfGame.instance.back!.Owner);
        host.RunUntil("the menu", () => host.Engine.Screens.Find("games") is not null, 3);
        Assert.Null(host.Engine.Screens.Find("loto"));
        Assert.Null(host.Engine.Screens.Find(Maxiloto.BoardScreen));
        Assert.False(host.Observes(rounds, Maxiloto.NextQuestion) || host.Observes(rounds, Maxiloto.AffichePicto));
        // These flags are static and outlive the screen, so leaving must clear them or the next
        // board would start as if a pinch were going on.
        Assert.False(PinchToZoom.zooming || PinchToZoom.dragging);
    }
}
