/*
 * Plays the grown-ups' settings by taps and compares what the rows show, what ParentSettings holds
 * and what the settings file says. OpenSettings passes the gate; after it Row, Value and TapRow
 * reach the rows by name, and they need the settings screen to be open. SettingsToMenu goes back
 * by way of the information screen. To prove that a value was really saved, a test disposes its
 * host and starts another on the same folder.
 */
using System.Numerics;
using System.Text.Json;
using Coquelicot.Autoplay;
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Files;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Translations;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Game;

/// <summary>The grown-ups' settings played from the information screen, saved, and read back by a new start.</summary>
[Collection(TestCollections.Engine)]
public class SettingsScreenTests : SettingsFolderTest
{
    /// <summary>
    /// Replaces _host without disposing the one before, so a test that starts twice must dispose
    /// the first host itself.
    /// </summary>
    private HeadlessHost Start(string screen = "home", string language = "fr") => _host = GameHost.Start(screen, language, configFolder: _config);

    private SceneObject Row(string name) => _host.Require("reglages/Reglages/Rows/" + name);

    /// <summary>
    /// Some rows carry the label themselves, others have it in a child named "label"; both are
    /// tried, in that order.
    /// </summary>
    private string Value(string name) => Row(name).GetComponent<Label>()?.Text ?? Row(name).Find("label")!.GetComponent<Label>()!.Text;

    private void OpenSettings() => _host.Play(ParentsVisit.OpenSettings);

    private void SettingsToMenu()
    {
        _host.Tap(_host.Require("reglages/Reglages/Back"));
        _host.WaitForScreen("infos");
        _host.Play(c => MenuSteps.ToMenu(c));
    }

    /// <summary>
    /// The short run after the tap lets its effect come through before the caller looks. It also
    /// keeps two taps in a row well apart.
    /// </summary>
    private void TapRow(string name)
    {
        _host.Tap(Row(name));
        _host.RunFor(0.3f);
    }

    /// <summary>
    /// Parsed afresh from the disk at each call; keep the result in a variable to check several
    /// keys of one state.
    /// </summary>
    private JsonElement SavedFile => JsonDocument.Parse(File.ReadAllText(Path.Combine(_config, SettingsStore.FileName))).RootElement;

    [Theory]
    [InlineData("right", "reglages")]
    [InlineData("wrong", "infos")]
    [InlineData("beside", "infos")]
    public void The_settings_open_only_behind_the_gate(string answer, string shown)
    {
        Start("infos");
        _host.Play(c => MenuSteps.WaitForScreen(c, "infos"));
        _host.Tap(_host.Require("infos/Infos/Reglages"));
        if (answer == "beside")
        {
            // Gives the gate a second to be there before the tap in the corner, outside it, which
            // closes it without an answer.
            _host.RunFor(1f);
            _host.Tap(new Vector2(5, 5));
            _host.RunFor(0.2f);
        }
        else _host.AnswerGate(right: answer == "right");
        // Whatever the answer, the gate is gone; only the right one leads on.
        Assert.True(PGate.parental == null);
        _host.RunFor(1.5f);
        Assert.NotNull(_host.Engine.Screens.Find(shown));
        Assert.Equal(shown == "infos", _host.Engine.Screens.Find("reglages") is null);

        // After a wrong or missing answer there are no settings rows to measure, so those cases
        // end here.
        if (shown != "reglages") return;
        // Its own back button leads to the information screen; the rows are big enough for a finger.
        Assert.All(_host.Require("reglages/Reglages/Rows").Children.Where(o => o.GetComponent<Button>() is not null),
            o => Assert.True(o.Size.X >= ParentsUi.TouchSize && o.Size.Y >= ParentsUi.TouchSize, o.Name));
        _host.Tap(_host.Require("reglages/Reglages/Back"));
        _host.WaitForScreen("infos");
    }

    [Fact]
    public void Every_setting_changed_on_the_screen_is_saved_and_read_back_by_a_new_start()
    {
        Start();
        OpenSettings();
        // English comes first, so the values read further down are in English. From the defaults,
        // two steps down take the voices from 100 to 80, one takes the effects to 90, two steps up
        // take the play time from no limit to 20 minutes, and one takes the input from off to the
        // keyboard.
        TapRow("langue_en");
        TapRow("voix_moins");
        TapRow("voix_moins");
        TapRow("effets_moins");
        TapRow("muet");
        TapRow("plein_ecran");
        TapRow("jeu_intrus");
        TapRow("temps_plus");
        TapRow("temps_plus");
        TapRow("entree_plus");
        Assert.Equal("80 %", Value("voix_valeur"));
        Assert.Equal("20 min", Value("temps_valeur"));
        Assert.Equal("Keyboard, gamepad", Value("entree_valeur"));
        Assert.Equal("Yes", Value("muet"));

        var saved = SavedFile;
        Assert.Equal(SettingsStore.CurrentVersion, saved.GetProperty("Version").GetInt32());
        Assert.Equal("en", saved.GetProperty("Language").GetString());
        Assert.Equal("[\"intrus\"]", saved.GetProperty("HiddenGames").GetRawText());
        _host.Dispose();

        // Asks for "fr" again by default: the saved "en" must win over it.
        Start();
        var settings = ParentSettings.current!;
        Assert.Equal("en", _host.Engine.Localization.Language);
        Assert.Equal((80, 90, true, 20, "keys", true), (settings.VoiceVolume, settings.EffectsVolume, settings.Muted, settings.PlayMinutes, settings.Input, settings.Fullscreen));
        Assert.Equal(0.8f, ClipSon.voiceVolume, 3);
        Assert.False(settings.IsShown("intrus"));
        _host.RunUntil("the title said", () => _host.WasSaid("app_title"), 3);
        // The volume is a float, hence the tolerance; the path shows that the voice came from the
        // English folder.
        Assert.Contains(_host.Sounds, s => s.Path == "sounds/voices/en/app_title" && Math.Abs(s.Volume - 0.8f) < 1e-3);
    }

    [Fact]
    public void The_language_changes_at_once_the_texts_and_the_next_voice_with_it()
    {
        Start("infos");
        OpenSettings();
        // The label is taken before the change and read again after it, so the text must change in
        // place, on the screen already open.
        var title = _host.Require("reglages/Reglages/Titre").GetComponent<Label>()!;
        Assert.Equal("Réglages", title.Text);
        // Each language is listed under its own name, whatever the language shown, and the list
        // follows the order of the codes.
        Assert.Equal(["Deutsch", "English", "Español", "Français", "Italiano", "Português"], _host.Engine.Localization.Languages.Select(code => Value("langue_" + code)));

        TapRow("langue_en");
        Assert.Equal("Settings", title.Text);
        Assert.Equal("No limit", Value("temps_valeur"));
        var voice = _host.Sounds.Last(s => s.Kind() == "voix");
        Assert.Equal("sounds/voices/en/app_title", voice.Path);
        _host.RunFor(0.5f);
        Assert.DoesNotContain(_host.LogLines, l => l.StartsWith("Localization:", StringComparison.Ordinal) || l.Contains("son manquant"));
    }

    [Fact]
    public void Volumes_go_in_steps_of_ten_within_0_and_100_each_step_with_its_sample_at_its_new_volume()
    {
        Start("infos");
        OpenSettings();
        // Only the sounds after this point are looked at, since opening the settings has already
        // made some.
        int before = _host.Sounds.Count;
        TapRow("voix_plus");
        Assert.Equal("100 %", Value("voix_valeur"));
        // Ten taps go from 100 to 0, and two more stay at 0 but still play their sample. That is
        // why the list below ends with three zeros; it begins at 0.9 because the sample follows
        // the change.
        for (int i = 0; i < 12; i++) TapRow("effets_moins");
        Assert.Equal("0 %", Value("effets_valeur"));
        var samples = _host.Sounds.Skip(before).Where(s => s.Name == "ting1").Select(s => MathF.Round(s.Volume, 2)).ToList();
        Assert.Equal([0.9f, 0.8f, 0.7f, 0.6f, 0.5f, 0.4f, 0.3f, 0.2f, 0.1f, 0f, 0f, 0f], samples);
        Assert.Contains(_host.Sounds, s => s.Kind() == "voix" && s.Name.StartsWith("ok", StringComparison.Ordinal) && s.Volume == 1f);
        // Clicks are effects: silent now; the voices are not.
        Assert.Equal(0f, _host.Sounds.Last(s => s.Name == "clic3" || s.Name == "clic2" || s.Name == "ting1").Volume);
    }

    [Fact]
    public void A_game_hidden_leaves_the_menu_and_its_page_icons_the_remembered_page_opens_the_nearest_shown_game_and_it_comes_back()
    {
        Start();
        _host.OpenMenuFromTitle();
        _host.Play(c => MenuSteps.OpenGame(c, "intrus"));
        // Position 1 is intrus, counted from 0. The -1 would show that nothing was stored.
        Assert.Equal(1, new SettingsStore(_config).GetInt(GameMenu.MenuPositionKey, -1));
        OpenSettings();
        TapRow("jeu_intrus");
        Assert.Equal(0.3f, Row("jeu_intrus").GetComponent<Image>()!.Alpha, 3);
        SettingsToMenu();

        var menu = _host.Menu();
        // The buttons and the page icons must shrink together, or an icon would stand for no page.
        Assert.Equal(4, menu.buttonList.Count);
        Assert.Equal(4, _host.Require(MenuScript.MenuRoot + "/iconselection").ChildCount);
        Assert.DoesNotContain(menu.buttonList, b => b.GetChild(0).GetComponent<Image>()!.Sprite!.ResourcePath.Contains("intrus"));
        // Intrus was the game launched last: the menu opens on the game after it, the lotto.
        Assert.Equal(1, _host.Carousel().CurrentPage);
        Assert.Contains("loto", menu.buttonList[1].GetChild(0).GetComponent<Image>()!.Sprite!.ResourcePath);

        OpenSettings();
        TapRow("jeu_intrus");
        SettingsToMenu();
        Assert.Equal(5, _host.Menu().buttonList.Count);
        // The position is still 1, but with five buttons again that page is intrus once more,
        // where it was the lotto while intrus was hidden.
        Assert.Equal(1, _host.Carousel().CurrentPage);
    }

    [Fact]
    public void The_last_game_shown_stays_shown()
    {
        Start("infos");
        OpenSettings();
        // The first four taps hide their games. The fifth is refused: silhouettes stays at full
        // opacity and the refusal is heard once, as bad1.
        foreach (var game in new[] { "imagier", "intrus", "loto", "memory", "silhouettes" }) TapRow("jeu_" + game);
        Assert.Equal(["silhouettes"], ParentSettings.current!.ShownScenes());
        Assert.Equal(1f, Row("jeu_silhouettes").GetComponent<Image>()!.Alpha);
        Assert.Equal(1, _host.Effects("bad1"));
    }

    [Fact]
    public void Forgetting_everything_asks_twice_and_brings_back_the_defaults_and_an_empty_week()
    {
        // Holds values other than the defaults, five minutes already played today and a key the
        // game does not know, to tell what is wiped from what is kept.
        File.WriteAllText(Path.Combine(_config, SettingsStore.FileName),
            "{\"MenuPosition\": 3, \"VoiceVolume\": 40, \"PlayMinutes\": 30, \"HiddenGames\": [\"loto\"], \"Week\": {\"2026-01-05\": {\"seconds\": 300}}, \"Later\": 1}");
        Start("infos");
        OpenSettings();
        TapRow("oublier");
        Assert.Equal("Vraiment ? Touchez encore", Value("oublier"));
        // The first tap only changes the label; nothing is forgotten yet.
        Assert.Equal(40, ParentSettings.current!.VoiceVolume);
        // Unconfirmed, the question goes after a while.
        _host.RunFor(SettingsScreen.ConfirmSeconds);
        Assert.Equal("Oublier", Value("oublier"));

        // The earlier question has lapsed, so this tap asks again and only the next one confirms.
        TapRow("oublier");
        TapRow("oublier");
        var saved = SavedFile;
        // The defaults are not written out: their keys simply go, MenuPosition and Week included.
        // The unknown key stays, as it does in every save tested here.
        Assert.Equal(["Later", "Version"], saved.EnumerateObject().Select(p => p.Name).Order());
        Assert.Equal((100, 0, true), (ParentSettings.current.VoiceVolume, ParentSettings.current.PlayMinutes, ParentSettings.current.IsShown("loto")));
        Assert.Equal("100 %", Value("voix_valeur"));
        // The running game's week is emptied too, not only the file; otherwise the five minutes
        // would still count today.
        Assert.Equal(0, PlayTime.instance!.Week.MinutesOf(PlayTime.instance.Today));
    }
}
