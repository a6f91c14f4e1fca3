/*
 * Drives the game menu through a headless host and checks what a player would see: the zoom and
 * glide on entry, the launch of a game, the stored page, the layout for each view shape and the
 * buy button. A test starts the host on a settings folder, reaches the menu with the steps from
 * MenuScript, then taps and advances time by frames or seconds before it asserts. Tests that need
 * other games, colours or links build a gameData.json with GameDocument and lay it over the normal
 * content. StoredPage reads the settings back from disk, apart from the running game, so it shows
 * what was really saved.
 */
using System.Numerics;
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Files;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Pictures;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Game;

[Collection(TestCollections.Engine)]
public class GameMenuTests : SettingsFolderTest
{
    /// <summary>
    /// Keeps the host in _host, where the helpers here look for it, and hands over _config so that
    /// the game writes its settings in the folder StoredPage reads.
    /// </summary>
    private HeadlessHost Start(string language = "fr", string? content = null) =>
        _host = GameHost.Start("home", language, content, _config);

    /// <summary>
    /// Opens a new store on each read, so a value held only in the running game's memory does not
    /// count. The default of -1 becomes null, which keeps "nothing stored" apart from page 0.
    /// </summary>
    private int? StoredPage => new SettingsStore(_config).GetInt(GameMenu.MenuPositionKey, -1) is var p and >= 0 ? p : null;

    /// <summary>
    /// Child i of the icon row stands for page i, so the current page's icon can be told from the
    /// others by its colour.
    /// </summary>
    private Color IconColor(int i) => _host.Require(MenuScript.MenuRoot + "/iconselection").GetChild(i).GetComponent<Image>()!.Color;

    [Fact]
    public void From_the_title_the_menu_zooms_in_on_the_last_game_then_glides_slowly_to_the_first()
    {
        Start();
        _host.RunUntil("the title screen ready", () => InterfGame.instance?.back != null, 2);
        _host.Tap(_host.Require("home/Home/bt_play"));
        _host.RunUntil("the menu loaded", () => _host.Engine.Screens.Find("games") is not null, 2);
        var root = _host.Require(MenuScript.MenuRoot);
        var carousel = _host.Carousel();
        Assert.Equal(5, _host.Menu().buttonList.Count);
        Assert.Equal(5, _host.Require(MenuScript.MenuRoot + "/iconselection").ChildCount);

        // One frame is enough for the menu to use up the fromHome mark and stand on the last of
        // its five games, page 4.
        _host.Frames(1);
        Assert.False(InterfGame.instance!.fromHome);
        Assert.Equal(4, carousel.CurrentPage);
        // One frame of the 0.3 s zoom from three times the size and 300 units below.
        Assert.Equal(3f - 2f / 18f, root.LocalScale.X, 3);
        // The zoom's 0.3 s make 18 frames of 1/60 s, so after one frame the scale has gone 1/18 of
        // the way from 3 to 1, to about 2.889, and the height 1/18 of the way from -300 to 0, to
        // about -283.33.
        Assert.Equal(-300f + 300f / 18f, root.LocalPosition.Y, 2);
        Assert.Contains(_host.Sounds, s => s.Name == "carte");
        Assert.Equal(ColorOf("#E8542A"), IconColor(4));
        Assert.Equal(ColorOf("#FFDDB0"), IconColor(0));

        // With the frame already run this comes to about 0.27 s, still inside the zoom. The next
        // 0.1 s passes 0.3 s, which shows that the glide waits for the zoom to end.
        _host.RunFor(0.25f);
        Assert.False(carousel.IsGliding);
        _host.RunFor(0.1f);
        Assert.True(carousel.IsGliding);
        Assert.Equal(2f, carousel.DecelerationRate);
        Assert.Equal(Vector3.One, root.LocalScale);
        Assert.Equal(0f, root.LocalPosition.Y);

        _host.RunUntil("the glide to the first game over", () => !carousel.IsGliding, 10);
        Assert.True(_host.Time > 2, "a slow glide shows every game on the way");
        Assert.Equal(0, carousel.CurrentPage);
        Assert.Equal(ColorOf("#E8542A"), IconColor(0));
        Assert.Equal(0.75f, _host.Menu().buttonList[0].LocalScale.X, 3);
        Assert.Equal(0.45f, _host.Menu().buttonList[1].LocalScale.X, 3);
        // Neither opening the menu nor its own glide counts as a choice, so nothing is saved yet.
        Assert.Null(StoredPage);
    }

    [Fact]
    public void A_side_game_glides_to_the_centre_first_and_only_a_launch_writes_the_page_that_a_return_from_the_game_opens_on()
    {
        Start();
        _host.OpenMenuFromTitle();
        var carousel = _host.Carousel();
        var layer = InterfGame.instance!;

        // Moving the carousel and leaving through the information button stores nothing.
        _host.Tap(_host.GameButton(1));
        // A tap on a side game glides at rate 10, against 2 for the entry glide, so one page takes
        // under 2 s, and no load starts.
        Assert.Equal(10f, carousel.DecelerationRate);
        Assert.False(layer.loadingScreen);
        _host.RunUntil("the glide to the second game over", () => !carousel.IsGliding, 2);
        Assert.Equal(1, carousel.CurrentPage);
        _host.Tap(_host.Require(MenuScript.MenuRoot + "/infos"));
        Assert.Equal("infos", layer.screenToLoad);
        _host.WaitForScreen("infos");
        Assert.Null(StoredPage);

        _host.Tap(_host.Require("infos/Infos/Back"));
        _host.WaitForMenu();
        // With no page stored, the return from the information screen opens on the first game,
        // although the carousel was left on page 1.
        Assert.Equal(0, _host.Carousel().CurrentPage);

        // A tap on the centred game launches it and zooms the menu out.
        _host.Carousel().JumpToPage(2);
        // Game 2 has to be in the centre before the tap, since a tap on a side game only glides to
        // it.
        _host.Frames(1);
        _host.Tap(_host.GameButton(2));
        Assert.Equal(2, StoredPage);
        Assert.Equal("loto", layer.screenToLoad);
        Assert.Contains(_host.LogLines, l => l == "launchGame 2 2");
        // The zoom out takes the same 0.3 s as the zoom in and ends at the scale where that one
        // starts.
        _host.RunFor(0.3f);
        Assert.Equal(new Vector3(3), _host.Require(MenuScript.MenuRoot).LocalScale);

        _host.RunUntil("the game's load over", () => !layer.loadingScreen, 3);
        // The test posts the return itself instead of playing the game through to its end.
        _host.Engine.Notifications.Post(null, GameEvents.ReturnToMenu);
        _host.RunUntil("the menu loaded again", () => _host.Engine.Screens.Find("games") is not null, 3);
        _host.Frames(1);
        Assert.Equal(2, _host.Carousel().CurrentPage);
        // A glide back to the first game would start only after the 0.3 s zoom, so the page is
        // checked again a second later.
        _host.RunFor(1);
        Assert.Equal(2, _host.Carousel().CurrentPage);
    }

    /// <summary>
    /// "garbage" is JSON cut off in the middle of a key; "folder" puts a directory where the file
    /// should be, so it can be neither read nor written.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("folder")]
    public void A_damaged_or_unwritable_settings_file_opens_on_defaults_and_a_launch_still_plays_and_is_remembered_for_the_run(string damage)
    {
        var file = Path.Combine(_config, SettingsStore.FileName);
        // The cut text names page 3, so a store that salvaged part of it would show up as a wrong
        // page.
        if (damage == "folder") Directory.CreateDirectory(file);
        else File.WriteAllText(file, "{\"MenuPosition\": 3, \"Oth");
        Start();
        Assert.Single(_host.LogLines, l => l.Contains(file) && l.Contains("using defaults"));
        _host.OpenMenuFromTitle();

        _host.Carousel().JumpToPage(2);
        _host.Frames(1);
        _host.Tap(_host.GameButton(2));
        _host.WaitForScreen("loto");
        // The cut file is simply overwritten, so no save fails and page 2 is on disk. The folder
        // blocks the save: it is logged once, and a fresh store finds nothing.
        Assert.Equal(damage == "folder" ? 1 : 0, _host.LogLines.Count(l => l.StartsWith($"Settings: cannot save {file}")));
        Assert.Equal(damage == "folder" ? null : 2, StoredPage);

        _host.Engine.Notifications.Post(null, GameEvents.ReturnToMenu);
        _host.WaitForMenu();
        // In the folder case page 2 can come only from the running game's memory, as the disk
        // holds nothing.
        Assert.Equal(2, _host.Carousel().CurrentPage);
    }

    [Fact]
    public void A_resized_view_lays_the_pages_out_for_its_shape_on_the_same_page_and_the_centred_game_still_launches()
    {
        Start();
        _host.OpenMenuFromTitle();
        var carousel = _host.Carousel();
        carousel.JumpToPage(2);
        _host.Frames(1);
        Assert.Equal(270f, carousel.PageWidth, 2);

        _host.Engine.SetViewSize(1280, 720);
        // The new shape is laid out during a frame, so the widths are read after it.
        _host.Frames(1);

        Assert.Equal(360f, carousel.PageWidth, 2);
        Assert.Equal(2, carousel.CurrentPage);
        // Page n rests with the content at -n times the page width: -2 x 360 = -720. Game 3 sits
        // at 3 x 360 = 1080 within the content.
        Assert.Equal(-720f, carousel.Content!.LocalPosition.X, 2);
        Assert.Equal(1080f, _host.Menu().buttonList[3].LocalPosition.X, 2);
        Assert.Equal(_host.Engine.ViewWidth / 2f, _host.ScreenPointOf(_host.GameButton(2)).X, 1);
        _host.Tap(_host.GameButton(2));
        Assert.Equal("loto", InterfGame.instance!.screenToLoad);
    }

    [Fact]
    public void Either_outcome_of_the_buy_gate_ends_the_observation_one_frame_later_and_a_later_click_observes_again()
    {
        Start();
        _host.OpenMenuFromTitle();
        var menu = _host.Menu();
        var buy = _host.Require(MenuScript.MenuRoot + "/btAchat");
        // The wrong answer goes first because the opened links add up: the list must still be
        // empty after it and hold one link after the right one. Each pass waits for a different
        // event, so the first pass's post cannot satisfy the second.
        foreach (bool right in new[] { false, true })
        {
            _host.Tap(buy);
            Assert.True(_host.Observes(menu, GameEvents.ParentalOK) && _host.Observes(menu, GameEvents.ParentalKO));
            _host.TypeGateAnswer(right);
            // The gate judges one second after the second digit, so 1.2 s leaves a little room.
            _host.RunUntil("the outcome posted", () => _host.WasPosted(right ? GameEvents.ParentalOK : GameEvents.ParentalKO), 1.2f);
            // The menu still observes in the frame of the post; it lets go of both events by the
            // next frame.
            Assert.True(_host.Observes(menu, GameEvents.ParentalOK));
            _host.Frames(1);
            Assert.False(_host.Observes(menu, GameEvents.ParentalOK) || _host.Observes(menu, GameEvents.ParentalKO));
            Assert.Equal(right ? new[] { "https://www.coquelicot-jeux.fr/" } : Array.Empty<string>(), _host.OpenedLinks.Opened);
        }
    }

    /// <summary>
    /// GAMES, COLORS and EXPORT are swapped as plain text. The match is case-sensitive, so keys
    /// such as "games" and "achatbt_export" stay whole; text put in must not contain one of the
    /// capital words.
    /// </summary>
    private const string Document = """
        { "games": [ GAMES ],
          "colors": COLORS,
          "achatbt": {"texture": "textures/bt_achat", "txt": "achat"},
          "achatbt_export": {"texture": "textures/bt_achat_export", "txt": "achat_export"}
          EXPORT }
        """;

    /// <summary>
    /// Scenes are named s0, s1 and so on, names that a test can rely on having no screen. The
    /// export text brings its own leading comma, so leaving it out still gives valid JSON.
    /// </summary>
    private static string GameDocument(int games, string colors, string? exportLink)
    {
        var list = Enumerable.Range(0, games).Select(i => $$"""{"scene": "s{{i}}", "txt": "game_loto", "img": "textures/menu_loto"}""");
        return Document.Replace("GAMES", string.Join(", ", list)).Replace("COLORS", colors)
            .Replace("EXPORT", exportLink is null ? "" : $$""", "buylink_export": "{{exportLink}}" """);
    }

    private const string FullColors = """{"light": "#112233", "normal": "#445566", "dark": "#778899", "menu": "#AABBCC"}""";

    [Theory]
    [InlineData("fr", "btAchat", "achat", "https://www.coquelicot-jeux.fr/")]
    [InlineData("en", "btAchat_export", "achat_export", "https://export.example/buy")]
    public void The_buy_button_and_link_follow_the_language_and_French_ignores_the_export_link(string language, string shown, string term, string link)
    {
        // The export link is present for both languages, so the French case proves that it is
        // ignored and not merely absent.
        using var content = new ContentOverlay(("documents/gameData.json", GameDocument(5, FullColors, "https://export.example/buy")));
        Start(language, content.Root);
        _host.OpenMenuFromTitle();
        var french = _host.Require(MenuScript.MenuRoot + "/btAchat");
        var export = _host.Require(MenuScript.MenuRoot + "/btAchat_export");
        var button = shown == "btAchat" ? french : export;
        Assert.True(button.ActiveSelf);
        Assert.False((shown == "btAchat" ? export : french).ActiveSelf);
        Assert.Same(button, _host.Menu().btAchat);
        Assert.Equal(term, button.Find("label")!.GetComponent<LocalizedText>()!.Term);
        Assert.Equal("textures/" + (shown == "btAchat" ? "bt_achat" : "bt_achat_export"), button.GetComponent<Image>()!.Sprite!.ResourcePath);
        if (language != "fr") Assert.Equal(ColorOf("#AABBCC"), button.Find("label")!.GetComponent<Label>()!.Color);
        Assert.Equal(link, GameData.buyGameLink);

        _host.Tap(button);
        _host.AnswerGate(right: true);
        Assert.Equal(new[] { link }, _host.OpenedLinks.Opened);
    }

    [Fact]
    public void Without_an_export_link_another_language_leaves_the_buy_buttons_dead_and_incomplete_colours_change_nothing()
    {
        // The colours lack "dark". One missing key leaves the others unused too, so the values
        // taken after Start must still hold once the menu is open.
        using var content = new ContentOverlay(("documents/gameData.json", GameDocument(4, """{"light": "#112233", "normal": "#445566", "menu": "#AABBCC"}""", null)));
        Start("en", content.Root);
        var before = (GameData.colorNormal, GameData.colorLight, GameData.colorMenu);
        _host.OpenMenuFromTitle();
        Assert.Equal(before, (GameData.colorNormal, GameData.colorLight, GameData.colorMenu));
        Assert.Equal(4, _host.Require(MenuScript.MenuRoot + "/iconselection").ChildCount);
        Assert.Equal(before.colorNormal, IconColor(0));
        Assert.All(Enumerable.Range(1, 3), i => Assert.Equal(before.colorLight, IconColor(i)));
        Assert.Null(GameData.buyGameLink);

        var french = _host.Require(MenuScript.MenuRoot + "/btAchat");
        // Without the export link the French button stays visible in English, but a tap on it
        // brings up no gate.
        Assert.True(french.ActiveSelf);
        Assert.False(_host.Require(MenuScript.MenuRoot + "/btAchat_export").ActiveSelf);
        _host.Tap(french);
        _host.RunFor(0.5f);
        Assert.True(PGate.parental == null);
        Assert.False(_host.WasPosted(GameEvents.ParentalOK));
    }

    [Fact]
    public void A_game_whose_screen_cannot_be_loaded_leaves_the_menu_zoomed_back_in_on_its_page()
    {
        using var content = new ContentOverlay(("documents/gameData.json", GameDocument(3, FullColors, null)));
        Start("fr", content.Root);
        _host.OpenMenuFromTitle();
        var root = _host.Require(MenuScript.MenuRoot);
        // Scene s0 has no screen, so the launch zooms out and covers the view, the load fails, and
        // the cover lifts on the same menu.
        _host.Tap(_host.GameButton(0));
        _host.RunFor(0.3f);
        Assert.Equal(new Vector3(3), root.LocalScale);
        _host.RunUntil("the cover lifted again", () => !InterfGame.instance!.loadingScreen, 3);
        Assert.Contains(_host.LogLines, l => l == "Screen not found: s0");
        _host.RunFor(0.35f);
        Assert.Equal(Vector3.One, root.LocalScale);
        Assert.Equal(0f, root.LocalPosition.Y);
        // The page is saved at launch, before the load's result is known, so a failed load leaves
        // it stored.
        Assert.Equal(0, StoredPage);
        Assert.Same(root, _host.Require(MenuScript.MenuRoot));
    }

    [Theory]
    [InlineData(1024, 768, 270f)]
    [InlineData(1280, 720, 360f)]
    public void The_carousel_is_as_wide_as_the_screen_shape_asks(int width, int height, float expected)
    {
        // Starts without a screen so that the view has its size before the menu first loads; the
        // resize test covers the opposite order.
        _host = GameHost.Start(null, "fr", null, _config);
        _host.Engine.SetViewSize(width, height);
        _host.Engine.LoadScreen("games");
        _host.Frames(2);
        Assert.Equal(new Vector2(expected, 324), _host.Carousel().Owner.Size);
        Assert.Equal(expected, _host.Menu().buttonList[1].LocalPosition.X, 3);
    }

    private static Color ColorOf(string html)
    {
        // Asserts the parse so that a mistyped colour fails here and not as a puzzling mismatch
        // later.
        Assert.True(ColorConversions.TryParseHtml(html, out var c));
        return c;
    }
}
