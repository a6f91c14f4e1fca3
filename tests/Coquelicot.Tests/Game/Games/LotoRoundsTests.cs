using Coquelicot.Game;
using Coquelicot.Platform;

namespace Coquelicot.Tests.Game;

public class LotoRoundsTests : IDisposable
{
    private HeadlessHost _host = GameHost.Start("loto");

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Every_board_is_played_once_with_levels_1_2_3_4_4_4_and_the_game_returns_to_the_menu()
    {
        var player = new LotoPlayer(_host);
        var boards = new List<int>();
        var levels = new List<int>();
        for (int round = 1; round <= 6; round++)
        {
            var board = player.WaitForDeal();
            boards.Add(board.numPlanche);
            levels.Add(board.niveau);
            player.PlaceAll();
        }
        _host.RunUntil("the game over", () => _host.WasPosted(GameEvents.ReturnToMenu), 15);
        Assert.Equal(new[] { 1, 2, 3, 4, 4, 4 }, levels);
        Assert.Equal(Enumerable.Range(1, 6), boards.Order());
    }
}
