using System.Numerics;
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Game;

/// <summary>The menu's carousel as a small child swipes it: anywhere, at once after a tap, and hearing each game's name.</summary>
[Collection(TestCollections.Engine)]
public class MenuSwipeTests : IDisposable
{
    private HeadlessHost _host = null!;

    public void Dispose() => _host.Dispose();

    private void RunToRest() => _host.RunUntil("the carousel at rest", () => !_host.Carousel().IsGliding, 3);

    /// <summary>The carousel rests on a real page, with that page's game in the middle of the view.</summary>
    private void AssertRestsOnAGame()
    {
        var carousel = _host.Carousel();
        int page = carousel.CurrentPage;
        Assert.InRange(page, 0, _host.Menu().buttonList.Count - 1);
        Assert.Equal(-page * carousel.PageWidth, carousel.Content!.LocalPosition.X, 2);
        Assert.Equal(_host.Engine.ViewWidth / 2f, _host.ScreenPointOf(_host.GameButton(page)).X, 1);
    }

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1280, 800)]
    public void A_quick_swipe_while_the_menu_plays_its_sounds_never_rests_past_the_last_game(int width, int height)
    {
        _host = GameHost.Start("home", "fr", width: width, height: height);
        _host.OpenMenuFromTitle();
        var carousel = _host.Carousel();
        carousel.JumpToPage(4);
        _host.Frames(1);
        var centre = _host.ScreenPointOf(_host.GameButton(4));

        // The tap on the game to the left plays "clic2" as a child of the carousel's content; the swipe comes at once.
        _host.Tap(_host.GameButton(3));
        Assert.Equal(5, carousel.PageCount);
        _host.Drag(centre, centre - new Vector2(300, 0), steps: 6);
        RunToRest();
        AssertRestsOnAGame();
        _host.RunFor(2);
        AssertRestsOnAGame();

        // A glide asked past the end stops on the last game.
        carousel.GlideToPage(9);
        RunToRest();
        Assert.Equal(4, carousel.CurrentPage);
        AssertRestsOnAGame();
    }

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1280, 800)]
    public void A_swipe_started_between_the_games_or_below_them_moves_the_menu_and_one_on_a_game_launches_nothing(int width, int height)
    {
        _host = GameHost.Start("home", "fr", width: width, height: height);
        _host.OpenMenuFromTitle();
        var carousel = _host.Carousel();
        var centre = _host.ScreenPointOf(_host.GameButton(0));
        var neighbour = _host.ScreenPointOf(_host.GameButton(1));
        var label = _host.ScreenPointOf(_host.GameButton(0).Find("Text")!);
        var icons = _host.ScreenPointOf(_host.Require(MenuScript.MenuRoot + "/iconselection"));
        var between = new Vector2((centre.X + neighbour.X) / 2 + 10, centre.Y);
        var below = new Vector2(centre.X + 40, (label.Y + icons.Y) / 2);

        int expected = 0;
        foreach (var start in new[] { between, below, centre })
        {
            _host.Drag(start, start - new Vector2(260, 0), steps: 8);
            RunToRest();
            Assert.Equal(++expected, carousel.CurrentPage);
            AssertRestsOnAGame();
        }
        _host.Drag(below, below + new Vector2(260, 0), steps: 8);
        RunToRest();
        Assert.Equal(2, carousel.CurrentPage);
        Assert.False(InterfGame.instance!.loadingScreen);
        Assert.DoesNotContain(_host.LogLines, l => l.StartsWith("launchGame", StringComparison.Ordinal));

        // A tap beside the games does nothing; the buttons around the carousel still answer.
        _host.Tap(between);
        _host.RunFor(0.5f);
        Assert.Equal(2, carousel.CurrentPage);
        _host.Tap(_host.Require(MenuScript.MenuRoot + "/infos"));
        Assert.Equal("infos", InterfGame.instance.screenToLoad);
    }

    [Fact]
    public void A_game_brought_to_the_middle_by_a_swipe_or_a_tap_says_its_title_but_the_glide_after_the_title_screen_says_none()
    {
        _host = GameHost.Start("home", "fr");
        _host.OpenMenuFromTitle();
        string[] titles = ["imagier_title", "intrus_title", "loto_title", "memory_title", "silhouette_title"];
        Assert.DoesNotContain(_host.Sounds, s => titles.Contains(s.Name));

        var centre = _host.ScreenPointOf(_host.GameButton(0));
        _host.Drag(centre, centre - new Vector2(260, 0), steps: 8);
        RunToRest();
        Assert.Equal(["intrus_title"], Said());

        // The next move cuts the title: a swipe started while it is said.
        _host.Drag(centre, centre - new Vector2(260, 0), steps: 8);
        var cut = _host.Sounds.Single(s => s.Name == "intrus_title");
        Assert.NotNull(cut.StoppedAt);
        RunToRest();
        Assert.Equal(["intrus_title", "loto_title"], Said());

        // A tap on a side game names it once it is in the middle; a swipe that comes back to the same game says nothing.
        _host.Tap(_host.GameButton(3));
        RunToRest();
        _host.Drag(centre, centre - new Vector2(20, 0), steps: 4);
        RunToRest();
        Assert.Equal(["intrus_title", "loto_title", "memory_title"], Said());
        Assert.DoesNotContain(_host.LogLines, l => l.Contains("son manquant"));
    }

    private string[] Said() => _host.Sounds.Where(s => s.Kind() == "voix" && s.Name != "app_title").Select(s => s.Name).ToArray();
}
