using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Json;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Resources;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Translations;

/// <summary>
/// The texts of the current language, from the flat tables <c>localization/&lt;code&gt;.json</c>
/// (term → text). Main thread only.
/// </summary>
public sealed class Localization
{
    private const string Folder = "localization";
    /// <summary>The language whose table holds every term: a term missing from another table is taken from it.</summary>
    public const string FallbackLanguage = "fr";

    private readonly ResourceStore _store;
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private Dictionary<string, string> _table = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _fallback;
    private IReadOnlyList<string>? _languages;
    private string _language = "";

    public Localization(ResourceStore store, string language)
    {
        _store = store;
        Language = language;
    }

    /// <summary>Raised after every change of <see cref="Language"/>, once its table is loaded.</summary>
    public event Action? LanguageChanged;

    /// <summary>
    /// The current language code. Setting it loads its table; a code without a readable table is
    /// kept, with an empty table and a log line.
    /// </summary>
    public string Language
    {
        get => _language;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _language = value;
            _table = Load(value);
            _fallback = value == FallbackLanguage ? _table : null;
            _reportedMissing.Clear();
            LanguageChanged?.Invoke();
        }
    }

    /// <summary>The codes of the tables in the content, sorted.</summary>
    public IReadOnlyList<string> Languages => _languages ??= _store.List(Folder, ".json");

    /// <summary>Whether the term has a text, in the current language or in French.</summary>
    public bool Has(string term) => _table.ContainsKey(term) || Fallback.ContainsKey(term);

    /// <summary>A term's text in another language's table (a language's own name, say), without switching; none when missing.</summary>
    public string? TextIn(string code, string term) =>
        code == _language ? (_table.TryGetValue(term, out var own) ? own : null)
        : Load(code).TryGetValue(term, out var text) ? text : null;
    /// <summary>
    /// The term's text in the current language; a term missing there gives its French text, and a term missing there
    /// too gives nothing (the empty text), never the term's name: each logged once per language.
    /// </summary>
    public string Get(string term)
    {
        if (_table.TryGetValue(term, out var text)) return text;
        bool first = _reportedMissing.Add(term);
        if (Fallback.TryGetValue(term, out var french))
        {
            if (first) Log.Write($"Localization: no text for \"{LogText.Cut(term)}\" in \"{_language}\", the French text shown");
            return french;
        }
        if (first) Log.Write($"Localization: no text for \"{LogText.Cut(term)}\" in \"{_language}\" nor in French, nothing shown");
        return "";
    }

    /// <summary>The French table, read once the first term is missing from another language's.</summary>
    Dictionary<string, string> Fallback => _fallback ??= Load(FallbackLanguage);

    /// <summary>
    /// The available code that matches a system locale such as "en_GB.UTF-8" or "fr-CA": the
    /// whole region form first, then the language alone; otherwise the fallback.
    /// </summary>
    public static string PickSystemLanguage(IEnumerable<string> available, string? systemLocale, string fallback)
    {
        if (string.IsNullOrWhiteSpace(systemLocale)) return fallback;
        var locale = systemLocale.Trim();
        var end = locale.IndexOfAny(['.', '@']);
        if (end >= 0) locale = locale[..end];
        locale = locale.Replace('_', '-');
        var codes = available.ToList();
        string? Match(string code) =>
            codes.FirstOrDefault(c => string.Equals(c.Replace('_', '-'), code, StringComparison.OrdinalIgnoreCase));

        var dash = locale.IndexOf('-');
        return (locale.Length > 0 ? Match(locale) : null)
            ?? (dash > 0 ? Match(locale[..dash]) : null)
            ?? fallback;
    }

    Dictionary<string, string> Load(string code)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        var path = Folder + "/" + code;
        var text = _store.Text(path, out var problem);
        if (text == null)
        {
            Log.Write(problem != null ? $"Localization: {problem}" : $"Localization: no table for \"{LogText.Cut(code)}\" ({path}.json)");
            return result;
        }

        JsonValue root;
        try { root = JsonValue.Parse(text); }
        catch (FormatException e)
        {
            Log.Write($"Localization: {path}.json is damaged: {e.Message}");
            return result;
        }
        if (!root.IsObject)
        {
            Log.Write($"Localization: {path}.json is not an object of texts");
            return result;
        }
        foreach (var term in root.Keys)
            if (root[term]!.String is { } value)
                result[term] = value;
        return result;
    }
}
