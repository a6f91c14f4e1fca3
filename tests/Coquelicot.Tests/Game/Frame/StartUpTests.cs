/*
 * Covers the start of the program: the title screen up to the opening of the menu, the host's
 * record of a voice cut short, and the background's fit to the view. The title test follows one
 * path in order, from the tap on play, through the cover closing and the menu replacing the title,
 * to the cover lifting again. The other two classes start a host with no screen, so that only the
 * objects they create are involved.
 */
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Game;

[Collection(TestCollections.Engine)]
public class StartUpTests : IDisposable
{
    /// <summary>
    /// Started inside the test because each language needs a host of its own.
    /// </summary>
    private HeadlessHost _host = null!;

    public void Dispose() => _host.Dispose();

    [Theory]
    [MemberData(nameof(PlayThroughTests.Languages), MemberType = typeof(PlayThroughTests))]
    public void Title_screen_says_the_title_keeps_the_layer_hidden_and_play_asks_for_the_menu_behind_the_cover(string language)
    {
        _host = GameHost.Start("home", language);
        _host.RunUntil("the interface layer ready", () => InterfGame.instance != null && InterfGame.instance.back != null, 2);
        var layer = InterfGame.instance!;
        Assert.True(layer.fromHome);
        Assert.False(layer.loadingScreen);
        Assert.False(layer.back!.Owner.ActiveSelf);
        Assert.False(layer.instruction!.Owner.ActiveSelf);
        // The notification was posted while nothing was listening for it, and the log line is the
        // trace of that.
        Assert.Contains(_host.LogLines, l => l == "Notify list not found in PostNotification: MenuInited");
        var title = Assert.Single(_host.Sounds, s => s.Name == "app_title");
        // French voices lie directly in the voices folder and other languages in a subfolder named
        // by their code, so "en" would give sounds/voices/en/app_title.
        Assert.Equal(language == "fr" ? "sounds/voices/app_title" : $"sounds/voices/{language}/app_title", title.Path);
        Assert.Empty(_host.MissingSounds);

        _host.Tap(_host.Require("home/Home/bt_play"));
        Assert.True(_host.WasPosted(GameEvents.LoadMenu));
        Assert.True(layer.loadingScreen);
        Assert.Equal("games", layer.screenToLoad);
        var cover = layer.Owner.Find("Transition1")!;
        Assert.True(cover.ActiveSelf);
        Assert.Equal("show", cover.GetComponent<Animator>()!.Current);
        // The cover slides, and a local Y of 0 means it has reached its place over the screen. The
        // animation's state already reads "show" before that, so the position is what has to be
        // awaited.
        _host.RunUntil("the screen covered", () => cover.Find("Cover")!.LocalPosition.Y == 0, 1);
        _host.RunUntil("the menu loaded", () => _host.Engine.Screens.Find("games") is not null, 1);
        Assert.Null(_host.Engine.Screens.Find("home"));

        // The menu reports ready: the cover lifts and the layer's buttons stay hidden.
        _host.Frames(1);
        Assert.False(layer.loadingScreen);
        Assert.Equal("hide", cover.GetComponent<Animator>()!.Current);
        Assert.False(layer.back.Owner.ActiveSelf);
    }
}

[Collection(TestCollections.Engine)]
public class SoundRecordTests
{
    [Fact]
    public void The_host_records_when_a_voice_is_cut_by_the_next_one()
    {
        using var host = GameHost.Start(screen: null);
        host.Frames(1);
        ClipSon.create("chat", "voix", 1, false);
        // The second voice starts 0.2 seconds into the first, hence the recorded length of 0.15 to
        // 0.25 seconds below.
        host.RunFor(0.2f);
        ClipSon.create("chien", "voix", 1, false);
        host.Frames(1);
        var cat = Assert.Single(host.Sounds, s => s.Name == "chat");
        Assert.Equal("voix", cat.Kind());
        Assert.NotNull(cat.StoppedAt);
        Assert.InRange(cat.StoppedAt!.Value - cat.Time, 0.15f, 0.25f);
        // Nothing has replaced the second voice, so it has no stop time yet.
        Assert.Null(Assert.Single(host.Sounds, s => s.Name == "chien").StoppedAt);
    }
}

[Collection(TestCollections.Engine)]
public class BackgroundTests
{
    /// <summary>
    /// The expected sizes follow from a view of at least 2048 by 1536 units and a 4:3 picture. At
    /// 1600 by 900 the view is 1536 high and 2730.7 wide, so the picture needs a height of 2730.7 *
    /// 3 / 4 = 2048. At 800 by 900 the view is 2048 wide and 2304 high, so the picture needs a
    /// width of 2304 * 4 / 3 = 3072.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 2048, 1536)]   // 4:3: the whole picture, exactly
    [InlineData(1600, 900, 2730.7, 2048)] // wider: cut at the top and bottom
    [InlineData(800, 900, 3072, 2304)]    // taller: cut at the sides
    public void A_background_covers_the_view_whatever_its_shape(int width, int height, float expectedWidth, float expectedHeight)
    {
        using var host = GameHost.Start(screen: null);
        host.Engine.SetViewSize(width, height);
        var o = new SceneObject("fond");
        o.AddComponent<Image>().Sprite = host.Engine.Resources.Sprite("textures/fond_home");
        o.AddComponent<FillView>();
        // The size is set when FillView runs, so it can be read only after a frame.
        host.Frames(1);
        Assert.Equal(expectedWidth, o.Size.X, 0);
        Assert.Equal(expectedHeight, o.Size.Y, 0);
    }
}
