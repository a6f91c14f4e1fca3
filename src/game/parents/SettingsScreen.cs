/*
 * Lets a grown-up change the stored settings through one cycle: a click handler passes the change
 * to ParentSettings, then Refresh rewrites the controls from what the settings now hold.
 * OnFirstFrame fetches the settings, has Build create the controls and fill the three
 * dictionaries, and only then calls Refresh, which looks its labels up by fixed keys. Steppers
 * share one handler for both buttons and tell them apart by the -1 or +1 passed as info.
 * Forgetting everything takes two taps and also reaches PlayTime, which holds its own copy of the
 * week.
 */
using System.Globalization;
using System.Numerics;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Translations;
using Coquelicot.Platform.Ui;
using static Coquelicot.Game.ParentsUi;

namespace Coquelicot.Game;

/// <summary>
/// The grown-ups' settings, reached from the information screen through the parental gate: language, volumes of
/// voices and effects, sound off, full screen at start, the games shown in the menu, the play time per day, the
/// pointer-free input, the week of play and forgetting everything. Every change takes effect and is saved at once.
/// The rows are built on the child "Rows" of the screen's object; "Back" leads to the information screen.
/// </summary>
public sealed class SettingsScreen : SceneBase
{
    /// <summary>
    /// PlayTime lists this same name as a literal among the screens where no play time counts.
    /// Change both together, or time spent here is charged to the child's day.
    /// </summary>
    public const string Screen = "reglages";
    /// <summary>How long the second tap of "forget everything" is awaited.</summary>
    public const float ConfirmSeconds = 5;
    const float Row = 170;
    const float LeftBlock = -740, RightBlock = 110, FirstControl = -470, ControlStep = 235;

    /// <summary>The pointer-free modes in the order the stepper goes through them.</summary>
    public static readonly string[] InputChoices =
        ["off", "keys", "scan:0.8", "scan:1.0", "scan:1.5", "scan:2.0", "scan:3.0", "scan:4.0", "scan:5.0", "scan2"];

    private ParentSettings _settings = null!;
    private SceneObject _rows = null!;
    /// <summary>
    /// Value labels by setting name. Refresh indexes them directly, so a key missing from Build
    /// throws there.
    /// </summary>
    private readonly Dictionary<string, Label> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> _languageButtons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> _gameButtons = new(StringComparer.Ordinal);
    /// <summary>
    /// True from the first tap on "oublier" until the second tap or endConfirm; Refresh picks the
    /// button's wording from it.
    /// </summary>
    private bool _confirming;

    protected override void OnFirstFrame()
    {
        Engine.Notifications.Post(this, GameEvents.MenuInited);
        _settings = ParentSettings.For(Engine);
        var back = Owner.Find("Back")!;
        back.GetComponent<Image>()?.ShowPicture("textures/bt_retour");
        SimpleUiButton.CreateComponent(back, "back", ButtonTransition.Animation).onClick = clickBack;
        _rows = Owner.Find("Rows")!;
        Build();
        Refresh();
        // Subscribed last, since the handler needs the settings and the labels to exist already.
        Engine.Localization.LanguageChanged += Refresh;
    }

    protected override void OnDestroyed()
    {
        // The settings are still null if the object goes before its first frame, and then nothing
        // was subscribed. Otherwise the handler must be removed, or the event would keep hold of
        // this screen and go on calling it.
        if (_settings is not null) Engine.Localization.LanguageChanged -= Refresh;
    }

    public void clickBack(object? info)
    {
        sfxBt(3);
        InterfGame.instance?.loadScreen("infos", TransitionType.t1);
    }

    void Build()
    {
        float y = 370;
        Caption("langue", "textures/bt_consigne", "reglages_langue", LeftBlock, y);
        var languages = Engine.Localization.Languages;
        for (int i = 0; i < languages.Count; i++)
        {
            string code = languages[i];
            // Each language is named by its own translation, or by its bare code when that has no
            // "langue_nom".
            string name = Engine.Localization.TextIn(code, "langue_nom") ?? code;
            _languageButtons[code] = Pill(_rows, "langue_" + code, new Vector2(FirstControl + i * ControlStep, y), 220, name, clickLanguage, code, 36).Button;
        }

        y = 180;
        Caption("jeux", "textures/bt_play", "reglages_jeux", LeftBlock, y);
        var games = GameData.dataJson?["games"];
        for (int i = 0; i < Math.Max(0, games?.Count ?? 0); i++)
        {
            // An entry without a scene name gets no button, but its place stays empty because x
            // follows i: the third entry sits at -470 + 2 * 235 = 0 even if the second was
            // skipped.
            if (games![i]?["scene"]?.String is not { Length: > 0 } scene) continue;
            var button = RoundButton(_rows, "jeu_" + scene, games[i]!["img"]?.String ?? "", new Vector2(FirstControl + i * ControlStep, y), clickGame, scene);
            button.Size = new Vector2(TouchSize + 10, TouchSize + 10);
            _gameButtons[scene] = button;
        }

        // From here four rows go down by Row, at 0, -170, -340 and -510, each with one setting per
        // block.
        y = 0;
        Stepper("voix", "textures/bt_consigne", "reglages_voix", LeftBlock, y, clickVoiceVolume);
        Stepper("temps", "textures/horloge", "reglages_temps", RightBlock, y, clickPlayTime);
        y -= Row;
        Stepper("effets", "textures/cloche", "reglages_effets", LeftBlock, y, clickEffectsVolume);
        Stepper("entree", "textures/bt_manette", "reglages_entree", RightBlock, y, clickInput);
        y -= Row;
        Caption("muet", "textures/bt_son", "reglages_muet", LeftBlock, y);
        // The text is left empty here and in the pills below, as Refresh fills it in.
        _values["muet"] = Pill(_rows, "muet", new Vector2(LeftBlock + 470, y), 360, "", clickMute).Label;
        Caption("semaine", "textures/bt_semaine", "reglages_semaine", RightBlock, y);
        _values["semaine"] = Pill(_rows, "semaine", new Vector2(RightBlock + 470, y), 360, "", clickWeek).Label;
        y -= Row;
        Caption("plein_ecran", "textures/bt_plein_ecran", "reglages_plein_ecran", LeftBlock, y);
        _values["plein_ecran"] = Pill(_rows, "plein_ecran", new Vector2(LeftBlock + 470, y), 360, "", clickFullscreen).Label;
        Caption("oublier", "textures/bt_oublier", "reglages_oublier", RightBlock, y);
        _values["oublier"] = Pill(_rows, "oublier", new Vector2(RightBlock + 470, y), 360, "", clickForget).Label;
    }

    // The picture of a setting with its short name under it.
    void Caption(string name, string sprite, string term, float x, float y)
    {
        Picture(_rows, name + "_image", sprite, new Vector2(x - 80, y), new Vector2(110, 110));
        var label = Text(_rows, name + "_nom", "", new Vector2(x + 85, y), new Vector2(220, 150), 30, TextAlign.MiddleLeft, Soft, bold: true);
        Trad.loc(label, term);
    }

    // − value +, the value in the middle.
    void Stepper(string name, string sprite, string term, float x, float y, OnClick step)
    {
        // All places are offsets from x: with LeftBlock at -740, minus stands at -450, the value
        // at -270 and plus at -90.
        Caption(name, sprite, term, x, y);
        RoundButton(_rows, name + "_moins", "textures/bt_moins", new Vector2(x + 290, y), step, -1);
        _values[name] = Text(_rows, name + "_valeur", "", new Vector2(x + 470, y), new Vector2(200, 150), 40, color: Ink, bold: true);
        RoundButton(_rows, name + "_plus", "textures/bt_plus", new Vector2(x + 650, y), step, +1);
    }

    /// <summary>Shows every setting's present value.</summary>
    void Refresh()
    {
        // Also runs as the LanguageChanged handler, hence the check that the screen is still alive
        // before touching its controls.
        if (!IsAlive) return;
        foreach (var (code, button) in _languageButtons)
            button.GetComponent<Image>()!.Color = code == _settings.Language ? GameData.colorLight : Color.White;
        foreach (var (scene, button) in _gameButtons)
            button.GetComponent<Image>()!.Alpha = _settings.IsShown(scene) ? 1f : 0.3f;
        _values["voix"].Text = Percent(_settings.VoiceVolume);
        _values["effets"].Text = Percent(_settings.EffectsVolume);
        // Zero minutes means no daily limit, as in PlayTime, so a word is shown in place of a
        // number.
        _values["temps"].Text = _settings.PlayMinutes == 0 ? Get("reglages_sans")
            : _settings.PlayMinutes.ToString(CultureInfo.InvariantCulture) + " " + Get("reglages_min");
        _values["entree"].Text = InputName(_settings.Input);
        _values["muet"].Text = Get(_settings.Muted ? "reglages_oui" : "reglages_non");
        _values["plein_ecran"].Text = Get(_settings.Fullscreen ? "reglages_oui" : "reglages_non");
        _values["semaine"].Text = Get("reglages_voir");
        _values["oublier"].Text = Get(_confirming ? "reglages_oublier_confirmer" : "reglages_oublier_bouton");
    }

    string Get(string term) => Engine.Localization.Get(term);

    static string Percent(int value) => value.ToString(CultureInfo.InvariantCulture) + " %";

    /// <summary>
    /// The two fixed modes are matched first, then whatever ScanSeconds can read. With 1.5 seconds,
    /// "1.5" gets the language's decimal mark and replaces "{0}" in the translated text. A mode
    /// none of these recognise reads as "no".
    /// </summary>
    string InputName(string mode) => mode switch
    {
        InputModes.Keys => Get("reglages_entree_clavier"),
        InputModes.TwoSwitches => Get("reglages_entree_deux"),
        _ when InputModes.ScanSeconds(mode) is { } s => Get("reglages_entree_balayage").Replace("{0}",
            s.ToString("0.0", CultureInfo.InvariantCulture).Replace(".", Get("reglages_virgule"), StringComparison.Ordinal), StringComparison.Ordinal),
        _ => Get("reglages_non"),
    };

    public void clickLanguage(object? info)
    {
        if (info is not string code) return;
        sfxBt(2);
        _settings.SetLanguage(code);
        Refresh();
        ClipSonArray.create(new List<string> { HomeScript.TitleVoice });
    }

    public void clickGame(object? info)
    {
        if (info is not string scene) return;
        bool show = !_settings.IsShown(scene);
        // SetShown can turn the change down, which is answered with another sound; Refresh then
        // shows the state really held, not the one asked for.
        if (_settings.SetShown(scene, show)) sfxBt(2);
        else sfx("bad1", 1, false);
        Refresh();
    }

    public void clickVoiceVolume(object? info)
    {
        // The new volume is set before the voice below starts, so that the sample follows the
        // change.
        _settings.SetVoiceVolume(_settings.VoiceVolume + Step(info) * ParentSettings.VolumeStep);
        Refresh();
        ClipSonArray.create(new List<string> { SoundsUtils.randomBravo() });
    }

    public void clickEffectsVolume(object? info)
    {
        _settings.SetEffectsVolume(_settings.EffectsVolume + Step(info) * ParentSettings.VolumeStep);
        Refresh();
        sfx("ting1", 1, false);
    }

    public void clickPlayTime(object? info)
    {
        var choices = ParentSettings.PlayMinuteChoices;
        // A stored value outside the choices gives index -1, so either button lands on the first
        // choice (-1 + 1 = 0, and -2 is clamped to 0). At either end of the list a further step
        // changes nothing.
        int at = Math.Clamp(Array.IndexOf(choices, _settings.PlayMinutes) + Step(info), 0, choices.Length - 1);
        _settings.SetPlayMinutes(choices[at]);
        sfxBt(2);
        Refresh();
    }

    public void clickInput(object? info)
    {
        int at = Array.IndexOf(InputChoices, _settings.Input);
        // An unlisted mode counts as "off" here, so plus leads to "keys" and minus stays on "off".
        // From "scan:1.5", at index 4, plus gives "scan:2.0".
        at = Math.Clamp((at < 0 ? 0 : at) + Step(info), 0, InputChoices.Length - 1);
        _settings.SetInput(InputChoices[at]);
        sfxBt(2);
        Refresh();
    }

    public void clickMute(object? info)
    {
        _settings.SetMuted(!_settings.Muted);
        sfxBt(2);
        Refresh();
    }

    public void clickFullscreen(object? info)
    {
        _settings.SetFullscreen(!_settings.Fullscreen);
        sfxBt(2);
        Refresh();
    }

    public void clickWeek(object? info)
    {
        sfxBt(2);
        InterfGame.instance?.loadScreen(WeekScreen.Screen, TransitionType.t1);
    }

    /// <summary>A first tap asks for a second within <see cref="ConfirmSeconds"/>; the second forgets everything.</summary>
    public void clickForget(object? info)
    {
        sfxBt(2);
        if (!_confirming)
        {
            _confirming = true;
            CallLater(nameof(endConfirm), ConfirmSeconds);
            Refresh();
            return;
        }
        // Without this, the pending call could cut a later confirmation short: taps at 0, 2 and 4
        // seconds would see the third one's wait end at 5.
        CancelCalls(nameof(endConfirm));
        _confirming = false;
        using (Engine.Settings?.DeferSaves())
        {
            Engine.Settings?.Remove(GameMenu.MenuPositionKey);
            // The play clock must clear its week in memory too; with only the stored key removed,
            // its next save would write the old days back.
            PlayTime.instance?.Forget();
            _settings.Forget();
        }
        sfx("ting1", 1, false);
        Refresh();
    }

    /// <summary>
    /// Scheduled by name from clickForget when no second tap comes; it withdraws the question and
    /// forgets nothing.
    /// </summary>
    public void endConfirm()
    {
        _confirming = false;
        Refresh();
    }

    /// <summary>
    /// Info that is not an int counts as no step, which leaves the value where it was.
    /// </summary>
    static int Step(object? info) => info is int step ? step : 0;
}
