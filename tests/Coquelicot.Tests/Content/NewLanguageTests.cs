/*
 * Sets up a copy of the content with one extra language, "xh", and follows it through the content
 * checker, the choice of start language, the help of the real program and the running game. The
 * constructor writes the language's text table and voices before each test. xUnit creates a new
 * instance for every test, so a test may rewrite its copy without affecting the others, and
 * Dispose gives the copy up afterwards.
 */
using System.Diagnostics;
using Coquelicot.Desktop;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;
using Coquelicot.Tests.Desktop;
using Coquelicot.Tests.Game;

namespace Coquelicot.Tests.Content;

/// <summary>
/// A language added as content only (a text table and a few voices in a copy of the content) is offered by the
/// command line, checked by the content checker and spoken by the game, with no code naming it.
/// </summary>
[Collection(TestCollections.Engine)]
public sealed class NewLanguageTests : IDisposable
{
    /// <summary>
    /// Few on purpose: the checker test needs voices that are absent as well as present, and the
    /// title test needs app_title.
    /// </summary>
    static readonly string[] RecordedVoices = ["app_title", "ok1", "chat"];

    readonly ContentCopy _content = new();

    public NewLanguageTests()
    {
        // The new table is the French one with only the language name changed, so it has every
        // term that French has. The quotes in the pattern limit the replacement to the whole
        // value.
        var table = File.ReadAllText(Path.Combine(_content.Root, "localization", "fr.json"))
            .Replace("\"Français\"", "\"Xhosa\"", StringComparison.Ordinal);
        _content.Write("localization/xh.json", table);
        // The source voices lie directly in sounds/voices; those of the added language go into a
        // subfolder named by its code.
        foreach (var voice in RecordedVoices)
            _content.Write($"sounds/voices/xh/{voice}.ogg", _content.Original($"sounds/voices/{voice}.ogg"));
    }

    public void Dispose() => _content.Dispose();

    [Fact]
    public void The_checker_checks_the_new_language_and_names_the_voices_it_lacks()
    {
        Assert.Contains("xh", ContentCheckerTests.LanguagesOf(_content.Root));
        var missing = ContentCheckerTests.MissingVoices(_content.Root, "xh");
        Assert.Contains("memory_title", missing);
        Assert.Contains("intrus_q1_1_indice1", missing);
        Assert.DoesNotContain(missing, RecordedVoices.Contains);
        Assert.Empty(ContentCheckerTests.MissingEffects(_content.Root, "xh"));
        Assert.Empty(ContentCheckerTests.MissingTerms(_content.Root, "xh"));
        Assert.Empty(ContentCheckerTests.TermsNotInEveryLanguage(_content.Root));

        // Must follow the checks above, which need the full table. Now only app_name is left, so
        // langue_nom is known to other languages but missing here.
        _content.Write("localization/xh.json", "{ \"app_name\": \"Coquelicot\" }");
        Assert.Contains("langue_nom: missing in xh", ContentCheckerTests.TermsNotInEveryLanguage(_content.Root));
        Assert.Contains("langue_nom", ContentCheckerTests.MissingTerms(_content.Root, "xh"));
    }

    [Fact]
    public void The_command_line_accepts_it_and_the_help_lists_it()
    {
        // The result pairs a language with an error, null on success. The last argument looks up
        // environment variables, and here it finds none.
        Assert.Equal(("xh", null), ContentLocator.StartLanguage("xh", _content.Root, _ => null));
        // With no language requested, LANG decides, and "xh_ZA.UTF-8" is reduced to "xh".
        Assert.Equal("xh", ContentLocator.StartLanguage(null, _content.Root, v => v == "LANG" ? "xh_ZA.UTF-8" : null).Language);
        string all = string.Join(", ", ContentCheckerTests.LanguagesOf(_content.Root));
        Assert.Contains(", xh", all);
        var (_, error) = ContentLocator.StartLanguage("zu", _content.Root, _ => null);
        Assert.Equal($"no texts for language 'zu' (available: {all})", error);

        var (status, output) = RunProgram("--content", _content.Root, "--help");
        Assert.Equal(0, status);
        Assert.Contains($"({all}; default: the system's, else fr)", output);
    }

    [Fact]
    public void The_title_speaks_the_new_language_from_its_folder()
    {
        using var host = GameHost.Start("home", "xh", _content.Root);
        host.RunUntil("the title said", () => host.WasSaid("app_title"), 3);
        // Single also fails if the title was played more than once.
        Assert.Equal("sounds/voices/xh/app_title", host.Sounds.Single(s => s.Name == "app_title").Path);
    }

    static (int Status, string Output) RunProgram(params string[] args)
    {
        var start = WindowSmokeTests.Program();
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        foreach (var a in args) start.ArgumentList.Add(a);
        using var program = Process.Start(start)!;
        // Both streams are read while the program runs. If it filled a redirected pipe that nobody
        // was reading, it would block and never exit.
        var output = program.StandardOutput.ReadToEndAsync();
        var errors = program.StandardError.ReadToEndAsync();
        // WaitForExit returns false after 30 seconds, which turns a hanging program into a failed
        // test.
        Assert.True(program.WaitForExit(30_000), "the program ends");
        return (program.ExitCode, output.Result + errors.Result);
    }
}
