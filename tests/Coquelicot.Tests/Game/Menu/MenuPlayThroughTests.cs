using System.Numerics;
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Translations;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Game;

/// <summary>The menu played as a grown-up and a child would, from the title screen, in each language.</summary>
[Collection(TestCollections.Engine)]
public class MenuPlayThroughTests : IDisposable
{
    private HeadlessHost _host = null!;

    public void Dispose() => _host.Dispose();

    [Theory]
    [MemberData(nameof(PlayThroughTests.Languages), MemberType = typeof(PlayThroughTests))]
    public void Title_menu_buy_gate_credits_and_a_swipe_through_every_game(string language)
    {
        _host = GameHost.Start("home", language);
        var opened = _host.OpenedLinks.Opened;
        string buyLink = language == "fr" ? _host.Engine.Localization.Get("buylink_android") : GameData.dataJson!["buylink_export"]!.String!;
        _host.OpenMenuFromTitle();
        var buy = _host.Require(MenuScript.MenuRoot + (language == "fr" ? "/btAchat" : "/btAchat_export"));

        // The buy button: a right answer opens the buy link once, a wrong one nothing.
        _host.Tap(buy);
        _host.AnswerGate(right: true);
        Assert.Equal(new[] { buyLink }, opened);
        _host.Tap(buy);
        _host.AnswerGate(right: false);
        Assert.Single(opened);

        // The information screen, a credit link behind the gate, and back.
        _host.Tap(_host.Require(MenuScript.MenuRoot + "/infos"));
        _host.WaitForScreen("infos");
        _host.Tap(_host.Require("infos/Infos/Panneau/Liens/lien_fluent"));
        _host.AnswerGate(right: true);
        Assert.Equal(new[] { buyLink, _host.Engine.Localization.Get("lien_fluent_android") }, opened);
        _host.Tap(_host.Require("infos/Infos/Back"));
        _host.WaitForMenu();

        // Passing the gate from the buy button again opens the buy link alone.
        _host.Tap(_host.Require(MenuScript.MenuRoot + (language == "fr" ? "/btAchat" : "/btAchat_export")));
        _host.AnswerGate(right: true);
        Assert.Equal(3, opened.Count);
        Assert.Equal(buyLink, opened[2]);

        // Swipes: the carousel follows the finger, snaps one page per swipe, and a swipe launches nothing.
        var carousel = _host.Carousel();
        var centre = _host.ScreenPointOf(_host.GameButton(0));
        // The 768-pixel view shows the 1536 units of the canvas; the carousel is scaled up in the layout.
        float pixelsPerUnit = 768f / Camera.ReferenceHeight * carousel.Owner.LocalScale.X;
        Following(centre, centre - new Vector2(100, 0), -100 / pixelsPerUnit);
        Assert.Equal(1, carousel.CurrentPage);
        for (int page = 2; page <= 4; page++) Swipe(centre, -300, page);
        for (int page = 3; page >= 0; page--) Swipe(centre, 300, page);
        Assert.DoesNotContain(_host.LogLines, l => l.StartsWith("launchGame", StringComparison.Ordinal));
        Assert.False(InterfGame.instance!.loadingScreen);

        Assert.Empty(_host.MissingSounds);
        Assert.DoesNotContain(_host.LogLines, l => l.StartsWith("Localization:", StringComparison.Ordinal));
    }

    /// <summary>Presses, moves quickly and checks that the content moved with the finger before it is let go.</summary>
    private void Following(Vector2 from, Vector2 to, float expectedShift)
    {
        var content = _host.Carousel().Content!;
        float start = content.LocalPosition.X;
        _host.Engine.PushInput(new InputEvent(InputKind.FingerDown, 900, from.X, from.Y));
        _host.Frames(1);
        for (int i = 1; i <= 5; i++)
        {
            var p = Vector2.Lerp(from, to, i / 5f);
            _host.Engine.PushInput(new InputEvent(InputKind.FingerMove, 900, p.X, p.Y));
            _host.Frames(1);
        }
        Assert.Equal(start + expectedShift, content.LocalPosition.X, 1);
        _host.Engine.PushInput(new InputEvent(InputKind.FingerUp, 900, to.X, to.Y));
        _host.Frames(1);
        _host.RunUntil("the carousel at rest", () => !_host.Carousel().IsGliding, 3);
    }

    private void Swipe(Vector2 centre, float dx, int expectedPage)
    {
        _host.Drag(centre, centre + new Vector2(dx, 0), steps: 8);
        _host.RunUntil("the carousel at rest", () => !_host.Carousel().IsGliding, 3);
        Assert.Equal(expectedPage, _host.Carousel().CurrentPage);
        Assert.Equal(-expectedPage * _host.Carousel().PageWidth, _host.Carousel().Content!.LocalPosition.X);
    }
}
