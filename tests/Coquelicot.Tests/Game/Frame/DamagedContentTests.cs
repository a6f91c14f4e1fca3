/*
 * Damages one file in a private copy of the content, starts the game on it, and checks both the
 * log or error text and what still works. Two tests go through StartTitle, which waits for the
 * interface layer; the truncated layout test installs the game itself, since there the title never
 * loads. The copy and the host are fields, so Dispose cleans up after a failed assertion too.
 */
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Game;

/// <summary>The game on a damaged copy of its content: one bad file stops at most the screen that needs it.</summary>
[Collection(TestCollections.Engine)]
public class DamagedContentTests : IDisposable
{
    /// <summary>
    /// 7000 bytes of plain text (14 characters, 500 times), so the file exists and has a size but
    /// holds no picture.
    /// </summary>
    private static readonly byte[] Garbage = System.Text.Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("not a picture ", 500)));
    private readonly ContentCopy _content = new();
    private HeadlessHost? _host;

    public void Dispose()
    {
        // The host goes first because it runs on the folder that the content copy then deletes. It
        // is null when a test fails before starting one.
        _host?.Dispose();
        _content.Dispose();
    }

    private HeadlessHost StartTitle()
    {
        _host = GameHost.Start("home", contentRoot: _content.Root);
        _host.RunUntil("the interface layer ready", () => InterfGame.instance?.back != null, 2);
        return _host;
    }

    [Theory]
    [InlineData("garbage", "fond_home", "Home/Fond", "is not a readable PNG or WebP picture")]
    [InlineData("missing", "titre", "Home/Titre", null)]
    public void A_damaged_or_missing_picture_is_logged_and_the_title_screen_still_plays(string damage, string picture, string objectPath, string? reason)
    {
        string file = $"textures/{picture}.png";
        if (damage == "garbage") _content.Write(file, Garbage);
        else _content.Delete(file);
        var host = StartTitle();

        Assert.Contains($"layouts/home.json: {objectPath}: picture \"textures/{picture}\" of field \"sprite\" of Image is missing or unreadable; left empty", host.LogLines);
        if (reason is not null) Assert.Contains(host.LogLines, l => l.EndsWith($"{file} {reason}"));
        Assert.Null(host.Require("home/" + objectPath).GetComponent<Image>()!.Sprite);
        Assert.True(host.WasSaid("app_title"));
        host.Tap(host.Require("home/Home/bt_play"));
        Assert.True(host.WasPosted(GameEvents.LoadMenu));
    }

    [Fact]
    public void A_truncated_first_layout_fails_the_first_request_naming_the_file_and_the_position()
    {
        _content.Truncate("layouts/home.json", 0.5);
        // GameHost.Start does this reset too, but it drops the request that Install returns, and
        // the error is read from that request.
        GameSetup.ResetClassState();
        _host = new HeadlessHost(_content.Root);
        var first = GameSetup.Install(_host.Engine);
        _host.Frames(1);
        Assert.False(first.Succeeded);
        Assert.Matches(@"^layouts/home\.json: not valid JSON at line \d+, column \d+ \(", first.Error);
        Assert.Empty(_host.Engine.Screens.Loaded);
    }

    [Fact]
    public void A_broken_screen_asked_for_by_play_lifts_the_cover_again_over_the_title_which_still_answers()
    {
        // Well-formed JSON with an unknown component type, so the failure is reported at an
        // object, Menu/Carousel, and not at a line and column.
        _content.Write("layouts/games.json", """{ "objects": [ { "name": "Menu", "children": [ { "name": "Carousel", "components": [ { "type": "NoSuchCarousel" } ] } ] } ] }""");
        var host = StartTitle();
        var layer = InterfGame.instance!;
        var cover = layer.Owner.Find("Transition1/Cover")!;

        host.Tap(host.Require("home/Home/bt_play"));
        host.RunUntil("the failed load reported", () => host.LogLines.Contains("layouts/games.json: Menu/Carousel: unknown component type \"NoSuchCarousel\""), 2);
        host.RunUntil("the cover lifted", () => !layer.loadingScreen && cover.LocalPosition.Y <= -2999, 2);
        Assert.NotNull(host.Engine.Screens.Find("home"));

        // The first tap already posted LoadMenu; without clearing, the check below could pass on
        // that old notification.
        host.Notifications.Clear();
        host.Tap(host.Require("home/Home/bt_play"));
        Assert.True(host.WasPosted(GameEvents.LoadMenu));
        Assert.True(layer.loadingScreen);
    }
}
