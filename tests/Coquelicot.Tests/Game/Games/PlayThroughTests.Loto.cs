/*
 * Plays the lotto from the menu through its six boards, in each language. Each round waits for the
 * deal, drops up to two decoys that must return to the pile, then places the right tokens and
 * checks the progress marks. Round 2 zooms and pans the card first, so its drops have to land on a
 * card that has grown and moved. The sound counts are read after the last round and so cover the
 * whole game.
 */
using System.Numerics;
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Game;

public partial class PlayThroughTests
{
    [Theory]
    [MemberData(nameof(Languages))]
    public void The_lotto_is_played_board_by_board_with_a_zoom_and_a_pan_in_round_2_until_the_menu(string language)
    {
        using var host = OpenFromMenu("loto", language);
        var player = new LotoPlayer(host);
        var marks = host.Require("loto/Loto/progressBar");
        var on = marks.GetComponent<Progress>()!.couleurOn;
        for (int round = 1; round <= 6; round++)
        {
            var board = player.WaitForDeal();
            if (round == 2) ZoomAndPan(host, board);
            // A few decoys dropped on the card come back to the pile.
            foreach (var decoy in player.Decoys.Take(2).ToList())
            {
                player.DragTo(decoy, player.PlaceOf(board.planche[0]));
                // Leaves the decoy time to travel back before its position is compared.
                host.RunFor(0.45f);
                Assert.Equal(decoy.GetComponent<InitialProperties>()!.initialPosition, decoy.LocalPosition, Near.Instance);
            }
            player.PlaceAll();
            Assert.Equal(6, board.numPoses);
            // The marks light from the left: after round 2 the expected list is true, true, then
            // four times false.
            Assert.Equal(Enumerable.Range(1, 6).Select(i => i <= round), marks.Children.Select(m => m.GetComponent<Image>()!.Color == on));
        }
        // Ten refusals and not twelve, because Take(2) gives fewer where a board has fewer than
        // two decoys.
        Assert.Equal(2 + 2 * 4, player.Effects("bad1"));
        // Six tokens placed on each of six boards.
        Assert.Equal(36, player.Effects("good2"));
        host.RunUntil("the end of the game", () => host.WasPosted(GameEvents.ReturnToMenu), 15);
        Assert.Single(host.Notifications, n => n.Name == GameEvents.ReturnToMenu);
        AssertNoMissingSound(host);
        AssertBackToMenu(host, "loto");
        Assert.Null(host.Engine.Screens.Find(Maxiloto.BoardScreen));
    }

    /// <summary>Spreads two fingers on the card to twice its size, drags it aside with one, and checks it went.</summary>
    private static void ZoomAndPan(HeadlessHost host, MaxilotoQuestion board)
    {
        var card = board.carte!;
        var zoom = card.GetComponent<PinchToZoom>()!;
        var rest = card.Position;
        // Spreading from 120 to 260 is a ratio of about 2.17, inside the range accepted below.
        host.Pinch(host.ScreenPointOf(card), 120, 260);
        float scale = zoom.parentObject!.LocalScale.X;
        Assert.InRange(scale, 1.9f, 2.3f);
        host.RunFor(0.5f);
        var centre = host.ScreenPointOf(card);
        host.Drag(centre, centre + new Vector2(-80, -60), steps: 8);
        host.RunFor(1);
        Assert.True(card.Position.X < rest.X - 1 && card.Position.Y < rest.Y - 1, $"the card moved from {rest} to {card.Position}");
        // Dragging with one finger moves the card but must leave its scale exactly as it was.
        Assert.Equal(scale, zoom.parentObject.LocalScale.X);
    }
}
