
/*
 * Checks language tables read from localization files, the fallback to French and the choice of a
 * language from the system locale. A term is looked up in the current table, then in the French
 * one, and otherwise gives an empty string. Setting Language loads the table and then raises
 * LanguageChanged, so handlers already read the new texts. Missing terms are logged once until the
 * language is set again.
 */
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Resources;
using Coquelicot.Platform.Translations;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Platform.Services;

public sealed class LocalizationTests : IDisposable
{
    readonly TempFolder content = new();
    readonly ResourceStore store;

    public LocalizationTests()
    {
        content.Write("localization/fr.json", """{ "jouer": "Jouer", "lien_du_test": "https://example.org/fr" }""");
        content.Write("localization/en.json", """{ "jouer": "Play" }""");
        // Valid JSON of the wrong shape: the code is still listed among the languages, but its
        // table cannot be used.
        content.Write("localization/de.json", """[ "not", "a", "table" ]""");
        content.Write("localization/readme.txt", "not a table");
        store = new ResourceStore(content.Path);
    }

    public void Dispose() => content.Dispose();

    [Fact]
    public void Switching_language_loads_its_table_and_raises_the_event()
    {
        var localization = new Localization(store, "fr");
        var changes = new List<string>();
        // Reads a term inside the handler, so the recorded texts show which table was in place
        // when the event was raised.
        localization.LanguageChanged += () => changes.Add(localization.Get("jouer"));

        Assert.Equal("fr", localization.Language);
        Assert.Equal("Jouer", localization.Get("jouer"));
        Assert.True(localization.Has("lien_du_test"));

        localization.Language = "en";
        Assert.Equal("Play", localization.Get("jouer"));
        Assert.True(localization.Has("lien_du_test"), "from the French table");
        localization.Language = "fr";

        Assert.Equal(["Play", "Jouer"], changes);
        // The list comes from the JSON file names, so "de" is there in spite of its content, and
        // readme.txt is not.
        Assert.Equal(["de", "en", "fr"], localization.Languages);
    }

    [Fact]
    public void A_missing_term_falls_back_to_french_then_to_nothing_logged_once_per_language()
    {
        content.Write("localization/en.json", """{ "jouer": "Play" }""");
        var localization = new Localization(store, "en");
        using var log = new LogCapture();

        Assert.True(localization.Has("lien_du_test"));
        Assert.Equal("https://example.org/fr", localization.Get("lien_du_test"));
        Assert.Equal("https://example.org/fr", localization.Get("lien_du_test"));
        Assert.Equal("", localization.Get("terme_absent_du_test"));
        Assert.Equal("", localization.Get("terme_absent_du_test"));
        Assert.False(localization.Has("terme_absent_du_test"));
        // The slice skips the last comma and the space after it, leaving the end of the log line.
        // Has and two Get calls on the same term must produce one line between them.
        Assert.Equal(["the French text shown"], log.Containing("\"lien_du_test\"").Select(l => l[(l.LastIndexOf(',') + 2)..]));
        Assert.Equal(["nothing shown"], log.Containing("\"terme_absent_du_test\"").Select(l => l[(l.LastIndexOf(',') + 2)..]));

        // Setting the language it already has still starts a new round of logging, so the same
        // term is reported a second time.
        localization.Language = "en";
        localization.Get("lien_du_test");
        Assert.Equal(2, log.Containing("\"lien_du_test\"").Count);
    }

    [Theory]
    [InlineData("es")]
    [InlineData("de")]
    public void A_code_without_a_usable_table_is_kept_with_an_empty_table_and_one_log_line(string code)
    {
        var localization = new Localization(store, "fr");
        using var log = new LogCapture();
        var changed = 0;
        localization.LanguageChanged += () => changed++;

        localization.Language = code;

        Assert.Equal(code, localization.Language);
        // The chosen code has no usable table, so this answer comes from the French one.
        Assert.True(localization.Has("jouer"));
        Assert.Equal("Jouer", localization.Get("jouer"));
        Assert.Single(log.Containing($"localization/{code}"));
        // The event is raised even when the table could not be loaded.
        Assert.Equal(1, changed);
    }

    /// <summary>
    /// The encoding and modifier are dropped and the full code is tried as well as the bare
    /// language: "pt_BR.UTF-8" finds "pt-BR", and "de_DE.UTF-8@euro" finds "de". "pt_PT" matches
    /// neither "pt-PT" nor "pt", so it falls back to "fr" and does not borrow the Brazilian table.
    /// </summary>
    [Theory]
    [InlineData("en_GB.UTF-8", "en")]
    [InlineData("fr_FR.UTF-8", "fr")]
    [InlineData("fr_CA", "fr")]
    [InlineData("fr-CA", "fr")]
    [InlineData("EN_US", "en")]
    [InlineData("en", "en")]
    [InlineData("pt_BR.UTF-8", "pt-BR")]
    [InlineData("pt_PT", "fr")]
    [InlineData("de_DE.UTF-8@euro", "de")]
    [InlineData("es_ES.UTF-8", "fr")]
    [InlineData("C", "fr")]
    [InlineData("C.UTF-8", "fr")]
    [InlineData("POSIX", "fr")]
    [InlineData("", "fr")]
    [InlineData(null, "fr")]
    public void The_system_locale_picks_an_available_language(string? locale, string expected)
    {
        Assert.Equal(expected, Localization.PickSystemLanguage(["de", "en", "fr", "pt-BR"], locale, "fr"));
    }
}
