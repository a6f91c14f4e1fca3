/*
 * Writes a settings file by hand into the test's configuration folder, starts a headless game on
 * it and checks what ParentSettings made of it. StartWith does both steps, the file first, because
 * the values are taken from it as the game starts. Summary folds eight settings into one tuple, so
 * that a single assertion compares them. The tests about saving then read the file back from the
 * disk, as raw JSON or through a second SettingsStore on the same folder.
 */
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Files;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Game;

/// <summary>The settings file as a new start reads it: old, damaged, from a newer version, out of range; and the command line's overrides.</summary>
[Collection(TestCollections.Engine)]
public class ParentSettingsTests : SettingsFolderTest
{
    private string File_ => Path.Combine(_config, SettingsStore.FileName);

    /// <summary>
    /// A null file writes nothing, which is the missing-file case. The host is kept in the
    /// inherited _host, where the tests look for the log and the engine.
    /// </summary>
    private ParentSettings StartWith(string? file, string language = "fr")
    {
        if (file is not null) File.WriteAllText(File_, file);
        _host = GameHost.Start("home", language, configFolder: _config);
        _host.Frames(2);
        return ParentSettings.current!;
    }

    /// <summary>
    /// The last number counts the games shown, not those hidden: 5 means that nothing is hidden.
    /// </summary>
    private (string, int, int, bool, int, string, bool, int) Summary(ParentSettings s) =>
        (s.Language, s.VoiceVolume, s.EffectsVolume, s.Muted, s.PlayMinutes, s.Input, s.Fullscreen, s.ShownScenes().Count);

    [Theory]
    [InlineData(null, "missing")]
    [InlineData("{\"MenuPosition\": 2}", "the first version's file")]
    [InlineData("{\"Version\": 1, \"Language\": \"xx\"}", "a language the content lacks")]
    public void A_missing_or_old_file_gives_the_defaults_and_keeps_the_menu_position(string? file, string what)
    {
        var settings = StartWith(file);
        // Compared with == inside Assert.True because Assert.Equal takes no message, and the
        // message tells which row failed.
        Assert.True(("fr", 100, 100, false, 0, "off", false, 5) == Summary(settings), what);
        // Only the row whose text holds MenuPosition expects 2; for a null file the lifted
        // comparison is false, so it expects 0 like the last row.
        Assert.Equal(file?.Contains("MenuPosition") == true ? 2 : 0, _host.Engine.Settings!.GetInt(GameMenu.MenuPositionKey, 0));
        Assert.DoesNotContain(_host.LogLines, l => l.StartsWith("Settings:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_file_gives_the_defaults_with_one_log_line()
    {
        // The text stops after a comma, so it fails to parse as a whole: even the "en" and the 30
        // before the break are dropped for "fr" and 100.
        var settings = StartWith("{\"Language\": \"en\", \"VoiceVolume\": 30,");
        Assert.Equal(("fr", 100, 100, false, 0, "off", false, 5), Summary(settings));
        Assert.Single(_host.LogLines, l => l.StartsWith("Settings:", StringComparison.Ordinal) && l.Contains("damaged"));
    }

    [Fact]
    public void Values_out_of_range_are_brought_into_it()
    {
        // Each value is wrong in its own way: 250 comes down to 100, -3 up to 0, 17 minutes go to
        // 20 and scan:9 to scan:5.0. The 1 and the "yes" are no booleans and give false, and a
        // list that hides all five games hides none.
        var settings = StartWith("{\"VoiceVolume\": 250, \"EffectsVolume\": -3, \"PlayMinutes\": 17, \"Input\": \"scan:9\", \"Fullscreen\": 1, "
            + "\"Muted\": \"yes\", \"HiddenGames\": [\"imagier\", \"intrus\", \"loto\", \"memory\", \"silhouettes\", 4]}");
        Assert.Equal(("fr", 100, 0, false, 20, "scan:5.0", false, 5), Summary(settings));
        // The first four numbers are volumes, the others minutes. Halfway values go up (95 to 100,
        // 15 to 20, 25 to 30); 52 goes to 45, which is 7 away, rather than to 60, which is 8 away.
        Assert.Equal([100, 100, 0, 0, 20, 20, 30, 45, 60], new[] { 100, 95, 4, -1, 17, 15, 25, 52, 999 }.Select((v, i) =>
            i < 4 ? ParentSettings.ClampVolume(v) : ParentSettings.ClampPlayMinutes(v)));
        Assert.Equal(["off", "keys", "scan:1.5", "scan:0.8", "scan:2.5", "scan2", "off"],
            new[] { "nonsense", " Keys ", "scan", "scan:0.1", "scan:2.46", "SCAN2", "scan:NaN" }.Select(InputModes.Normalize));
    }

    [Fact]
    public void A_file_from_a_newer_version_is_read_and_its_unknown_keys_kept_when_saving()
    {
        var settings = StartWith("{\"Version\": 4, \"Language\": \"en\", \"VoiceVolume\": 60, \"Themes\": {\"night\": true}, \"Week\": {}}");
        Assert.Equal("en", settings.Language);
        Assert.Equal(0.6f, ClipSon.voiceVolume, 3);
        settings.SetMuted(true);
        var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllText(File_)).RootElement;
        Assert.Equal(4, saved.GetProperty("Version").GetInt32());
        // Raw text, so the unknown key must come back as it was written, down to the space after
        // the colon.
        Assert.Equal("{\"night\": true}", saved.GetProperty("Themes").GetRawText());
        Assert.True(saved.GetProperty("Muted").GetBoolean());
    }

    [Fact]
    public void The_command_line_overrides_the_stored_settings_for_the_run_without_saving_them_and_the_mute_is_one_state()
    {
        const string file = "{\"Version\": 1, \"Language\": \"fr\", \"Muted\": false, \"Input\": \"off\", \"Fullscreen\": false}";
        var settings = StartWith(file);
        var heard = new List<string>();
        settings.InputChanged += heard.Add;
        // Given after the start, so the listener hears the change once, in its normalized form:
        // scan:2 arrives as scan:2.0.
        settings.OverrideForThisRun(language: "en", muted: true, fullscreen: true, input: "scan:2");
        Assert.Equal(("en", true, "scan:2.0", true), (settings.Language, settings.Muted, settings.Input, settings.Fullscreen));
        Assert.Equal(["scan:2.0"], heard);
        Assert.Equal(file, File.ReadAllText(File_));

        // The M key switches the same state: what the settings show.
        _host.Engine.Muted = false;
        Assert.False(settings.Muted);
        settings.SetInput("keys");
        Assert.Equal(["scan:2.0", "keys"], heard);
        Assert.Equal("keys", new SettingsStore(_config).GetString(ParentSettings.InputKey));
        // SetInput has just saved the file, and the language overridden with "en" must not have
        // slipped into it.
        Assert.Equal("fr", new SettingsStore(_config).GetString(ParentSettings.LanguageKey));
    }
}
