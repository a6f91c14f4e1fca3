using System.Globalization;
using System.Text.Json;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Files;
using Coquelicot.Platform.Input;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Translations;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Game;

/// <summary>
/// What a grown-up chose on the settings screen, read from the settings store at start and saved at each change:
/// language, voice and effects volumes, sound off, the games shown in the menu, the play time per day, the
/// pointer-free input, full screen at start. Values out of range are brought back into it. The command line may
/// override some of them for one run: an override is applied but never saved.
/// </summary>
public sealed class ParentSettings
{
    public const string LanguageKey = "Language";
    public const string VoiceVolumeKey = "VoiceVolume";
    public const string EffectsVolumeKey = "EffectsVolume";
    public const string MutedKey = "Muted";
    public const string HiddenGamesKey = "HiddenGames";
    public const string PlayMinutesKey = "PlayMinutes";
    public const string InputKey = "Input";
    public const string FullscreenKey = "Fullscreen";

    /// <summary>The keys that "forget everything" removes, with the menu position and the play records.</summary>
    public static readonly string[] Keys =
        [LanguageKey, VoiceVolumeKey, EffectsVolumeKey, MutedKey, HiddenGamesKey, PlayMinutesKey, InputKey, FullscreenKey];

    public static readonly int[] PlayMinuteChoices = [0, 10, 20, 30, 45, 60];
    public const int VolumeStep = 10;

    /// <summary>The settings of the running game.</summary>
    public static ParentSettings? current;

    private readonly Engine _engine;
    private readonly HashSet<string> _hidden = new(StringComparer.Ordinal);
    private readonly string _startLanguage;
    private string? _language;
    private string? _languageOverride, _inputOverride;
    private bool? _fullscreenOverride;
    private string _input = InputModes.Off;

    private ParentSettings(Engine engine)
    {
        _engine = engine;
        _startLanguage = engine.Localization.Language;
        Read();
        Apply();
    }

    /// <summary>The settings of <paramref name="engine"/>, read from its store (and applied) on first use.</summary>
    public static ParentSettings For(Engine engine)
    {
        if (current is null || current._engine != engine) current = new ParentSettings(engine);
        return current;
    }

    /// <summary>Raised when the pointer-free input changes, with its text ("off", "keys", "scan:1.5", "scan2").</summary>
    public event Action<string>? InputChanged;

    SettingsStore? Store => _engine.Settings;

    public int VoiceVolume { get; private set; } = 100;
    public int EffectsVolume { get; private set; } = 100;
    /// <summary>The sound off as chosen here; the M key switches the same state for the run.</summary>
    public bool Muted => _engine.Muted;
    public int PlayMinutes { get; private set; }
    public string Input => _inputOverride ?? _input;
    public bool Fullscreen => _fullscreenOverride ?? StoredFullscreen;
    bool StoredFullscreen { get; set; }
    public string Language => _engine.Localization.Language;

    /// <summary>The language saved by a grown-up, when the content still has it; else none.</summary>
    public static string? StoredLanguage(SettingsStore store, IEnumerable<string> available) =>
        store.GetString(LanguageKey) is { } code && available.Contains(code) ? code : null;

    /// <summary>Applies the command line's choices for this run, without saving them.</summary>
    public void OverrideForThisRun(string? language = null, bool? muted = null, bool? fullscreen = null, string? input = null)
    {
        if (language is not null)
        {
            _languageOverride = language;
            if (_engine.Localization.Language != language) _engine.Localization.Language = language;
        }
        if (muted is { } m) _engine.Muted = m;
        _fullscreenOverride = fullscreen ?? _fullscreenOverride;
        if (input is not null)
        {
            _inputOverride = InputModes.Normalize(input);
            ApplyInput();
        }
    }

    public void SetLanguage(string code)
    {
        if (!_engine.Localization.Languages.Contains(code)) return;
        _languageOverride = null;
        _language = code;
        Store?.SetString(LanguageKey, code);
        if (_engine.Localization.Language != code) _engine.Localization.Language = code;
    }

    public void SetVoiceVolume(int percent)
    {
        VoiceVolume = ClampVolume(percent);
        Store?.SetInt(VoiceVolumeKey, VoiceVolume);
        ClipSon.voiceVolume = VoiceVolume / 100f;
    }

    public void SetEffectsVolume(int percent)
    {
        EffectsVolume = ClampVolume(percent);
        Store?.SetInt(EffectsVolumeKey, EffectsVolume);
        ClipSon.effectsVolume = EffectsVolume / 100f;
    }

    public void SetMuted(bool muted)
    {
        Store?.SetBool(MutedKey, muted);
        _engine.Muted = muted;
    }

    public bool IsShown(string scene) => !_hidden.Contains(scene);

    /// <summary>Shows or hides a game of the menu; the last game shown stays shown. True when it changed.</summary>
    public bool SetShown(string scene, bool shown)
    {
        if (shown == IsShown(scene)) return false;
        if (!shown && ShownScenes().Count <= 1) return false;
        if (shown) _hidden.Remove(scene);
        else _hidden.Add(scene);
        Store?.SetJson(HiddenGamesKey, w =>
        {
            w.WriteStartArray();
            foreach (var s in _hidden.Order(StringComparer.Ordinal)) w.WriteStringValue(s);
            w.WriteEndArray();
        });
        return true;
    }

    /// <summary>The game document's scenes that the menu shows, in order; every game when the document hides them all.</summary>
    public List<string> ShownScenes()
    {
        var all = GameScenes();
        var shown = all.Where(IsShown).ToList();
        return shown.Count > 0 ? shown : all;
    }

    /// <summary>The scenes of the game document's games, in order.</summary>
    public static List<string> GameScenes()
    {
        var games = GameData.dataJson?["games"];
        var list = new List<string>();
        for (int i = 0; i < Math.Max(0, games?.Count ?? 0); i++)
            if (games![i]?["scene"]?.String is { Length: > 0 } scene) list.Add(scene);
        return list;
    }

    public void SetPlayMinutes(int minutes)
    {
        PlayMinutes = ClampPlayMinutes(minutes);
        Store?.SetInt(PlayMinutesKey, PlayMinutes);
    }

    public void SetInput(string input)
    {
        _inputOverride = null;
        _input = InputModes.Normalize(input);
        Store?.SetString(InputKey, _input);
        ApplyInput();
    }

    /// <summary>The engine's focus follows the mode, and whoever shows it is told.</summary>
    void ApplyInput()
    {
        _engine.Focus.Mode = InputMode.Parse(Input) ?? InputMode.Off;
        InputChanged?.Invoke(Input);
    }

    public void SetFullscreen(bool fullscreen)
    {
        _fullscreenOverride = null;
        StoredFullscreen = fullscreen;
        Store?.SetBool(FullscreenKey, fullscreen);
    }

    /// <summary>Back to the defaults (the language the run started in), and the saved choices removed.</summary>
    public void Forget()
    {
        Store?.Remove(Keys);
        _hidden.Clear();
        _language = null;
        _languageOverride = null;
        _inputOverride = null;
        _fullscreenOverride = null;
        _input = InputModes.Off;
        StoredFullscreen = false;
        VoiceVolume = EffectsVolume = 100;
        PlayMinutes = 0;
        Apply();
        if (_engine.Localization.Language != _startLanguage) _engine.Localization.Language = _startLanguage;
        ApplyInput();
    }

    public static int ClampVolume(int percent) =>
        (int)Math.Round(Math.Clamp(percent, 0, 100) / (double)VolumeStep, MidpointRounding.AwayFromZero) * VolumeStep;

    /// <summary>The nearest choice of <see cref="PlayMinuteChoices"/> (the larger one between two).</summary>
    public static int ClampPlayMinutes(int minutes) =>
        PlayMinuteChoices.OrderBy(c => Math.Abs(c - minutes)).ThenByDescending(c => c).First();

    void Read()
    {
        if (Store is not { } store) return;
        _language = StoredLanguage(store, _engine.Localization.Languages);
        VoiceVolume = ClampVolume(store.GetInt(VoiceVolumeKey, 100));
        EffectsVolume = ClampVolume(store.GetInt(EffectsVolumeKey, 100));
        PlayMinutes = ClampPlayMinutes(store.GetInt(PlayMinutesKey, 0));
        _input = InputModes.Normalize(store.GetString(InputKey) ?? InputModes.Off);
        StoredFullscreen = store.GetBool(FullscreenKey, false);
        if (store.Element(HiddenGamesKey) is { ValueKind: JsonValueKind.Array } hidden)
            foreach (var e in hidden.EnumerateArray())
                if (e.ValueKind == JsonValueKind.String) _hidden.Add(e.GetString()!);
    }

    void Apply()
    {
        ClipSon.voiceVolume = VoiceVolume / 100f;
        ClipSon.effectsVolume = EffectsVolume / 100f;
        _engine.Muted = Store?.GetBool(MutedKey, false) ?? false;
        // A mode a grown-up chose; without one the focus keeps the mode it was given.
        if (Store?.GetString(InputKey) is not null) _engine.Focus.Mode = InputMode.Parse(Input) ?? InputMode.Off;
        if (_language is { } code && _languageOverride is null && _engine.Localization.Language != code)
            _engine.Localization.Language = code;
    }

    internal static void ResetClassState() => current = null;
}

/// <summary>The pointer-free input modes as the settings and the command line write them.</summary>
public static class InputModes
{
    public const string Off = "off";
    public const string Keys = "keys";
    public const string Scan = "scan";
    public const string TwoSwitches = "scan2";
    public const float MinScanSeconds = 0.8f;
    public const float MaxScanSeconds = 5f;
    public const float DefaultScanSeconds = 1.5f;

    /// <summary>The text of a valid mode, with a scanning interval brought into its range; "off" for anything else.</summary>
    public static string Normalize(string text)
    {
        text = text.Trim().ToLowerInvariant();
        if (text is Off or Keys or TwoSwitches) return text;
        if (text == Scan) return ScanEvery(DefaultScanSeconds);
        if (text.StartsWith(Scan + ":", StringComparison.Ordinal)
            && float.TryParse(text[(Scan.Length + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
            && float.IsFinite(seconds))
            return ScanEvery(seconds);
        return Off;
    }

    public static string ScanEvery(float seconds) =>
        Scan + ":" + MathF.Round(Math.Clamp(seconds, MinScanSeconds, MaxScanSeconds), 1).ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>The scanning interval of a "scan:SECONDS" text, or none.</summary>
    public static float? ScanSeconds(string mode) =>
        mode.StartsWith(Scan + ":", StringComparison.Ordinal)
        && float.TryParse(mode[(Scan.Length + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : null;
}
