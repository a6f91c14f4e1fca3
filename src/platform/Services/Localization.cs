namespace Coquelicot.Platform;

/// <summary>
/// The texts of the current language, from the flat tables <c>localization/&lt;code&gt;.json</c>
/// (term → text). Main thread only.
/// </summary>
public sealed class Localization
{
    private const string Folder = "localization";

    private readonly ResourceStore _store;
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private Dictionary<string, string> _table = new(StringComparer.Ordinal);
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
            _reportedMissing.Clear();
            LanguageChanged?.Invoke();
        }
    }

    /// <summary>The codes of the tables in the content, sorted.</summary>
    public IReadOnlyList<string> Languages => _languages ??= _store.List(Folder, ".json");

    public bool Has(string term) => _table.ContainsKey(term);

    /// <summary>A term's text in another language's table (a language's own name, say), without switching; none when missing.</summary>
    public string? TextIn(string code, string term) =>
        code == _language ? (_table.TryGetValue(term, out var own) ? own : null)
        : Load(code).TryGetValue(term, out var text) ? text : null;

    /// <summary>The term's text; a missing term gives the term itself, logged once per language.</summary>
    public string Get(string term)
    {
        if (_table.TryGetValue(term, out var text)) return text;
        if (_reportedMissing.Add(term))
            Log.Write($"Localization: no text for \"{term}\" in \"{_language}\"");
        return term;
    }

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
        var text = _store.Text(path);
        if (text == null)
        {
            Log.Write($"Localization: no table for \"{code}\" ({path}.json)");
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
