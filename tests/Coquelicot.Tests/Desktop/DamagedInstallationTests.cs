/*
 * Runs the real program as a child process on a private copy of the content, spoils one or two
 * files of that copy first, and judges the result by exit status and error output. Each test
 * damages the copy, calls Run, and matches the text it returns. Unreadable layouts and documents
 * must end the program with status 1, while unreadable pictures must leave it running until it is
 * asked to stop.
 */
using System.Diagnostics;
using Coquelicot.Tests.Game;

namespace Coquelicot.Tests.Desktop;

/// <summary>The real program on a damaged copy of the content: it shows what it can, or says why it cannot start.</summary>
[Collection(TestCollections.Display)]
public sealed class DamagedInstallationTests : IDisposable
{
    readonly ContentCopy content = new();
    readonly string home = Directory.CreateTempSubdirectory("coq-damaged").FullName;

    /// <summary>Starts the program and waits until <paramref name="until"/> holds of its error output (or it ends); then asks it to stop.</summary>
    (int Status, string Stderr) Run(Func<string, bool> until, params string[] args)
    {
        var start = WindowSmokeTests.Program();
        start.RedirectStandardError = true;
        start.RedirectStandardOutput = true;
        start.UseShellExecute = false;
        // ArgumentList passes each entry as one argument, so a content path with spaces needs no
        // quoting.
        foreach (string a in new[] { "--content", content.Root, "--window", "640x480" }.Concat(args))
            start.ArgumentList.Add(a);
        start.Environment["SDL_AUDIODRIVER"] = "dummy";
        // Settings, data and state go under the temporary folder, so a run neither reads nor
        // changes those of the person running the tests.
        foreach (var xdg in new[] { "XDG_CONFIG_HOME", "XDG_DATA_HOME", "XDG_STATE_HOME" }) start.Environment[xdg] = Path.Combine(home, xdg);
        using var program = Process.Start(start)!;
        var stderr = new System.Text.StringBuilder();
        program.ErrorDataReceived += (_, e) => { lock (stderr) stderr.AppendLine(e.Data); };
        // Standard output is read and thrown away: a redirected pipe that nobody reads can fill up
        // and block the program.
        program.OutputDataReceived += (_, _) => { };
        program.BeginErrorReadLine();
        program.BeginOutputReadLine();
        // The error lines arrive on another thread while the loop below reads them, so both sides
        // take the same lock.
        string Text() { lock (stderr) return stderr.ToString(); }
        var clock = Stopwatch.StartNew();
        while (!program.HasExited && !until(Text()) && clock.Elapsed.TotalSeconds < 30) Thread.Sleep(50);
        // TERM asks for an orderly end, which lets the exit status still be checked; a program
        // that has already ended keeps its own status.
        if (!program.HasExited) Process.Start("kill", $"-TERM {program.Id}")!.WaitForExit();
        Assert.True(program.WaitForExit(10_000), "the program ends");
        // The wait with a time limit can return before the last error lines have been delivered;
        // the one without a limit also waits for the end of the redirected streams.
        program.WaitForExit(); // and its output read to the end
        return (program.ExitCode, Text());
    }

    [DisplayFact]
    public void A_first_screen_that_cannot_be_read_stops_the_program_with_status_1_and_one_line_naming_the_file_and_the_position()
    {
        content.Truncate("layouts/home.json", 0.5);
        // A condition that never holds makes Run wait for the program to end by itself, up to 30
        // seconds.
        var (status, stderr) = Run(_ => false);
        Assert.Equal(1, status);
        var line = Assert.Single(stderr.Split('\n'), l => l.StartsWith("coquelicot: "));
        Assert.Matches(@"^coquelicot: cannot show the first screen: layouts/home\.json: not valid JSON at line \d+, column \d+ ", line);
    }

    [DisplayFact]
    public void A_damaged_document_stops_the_program_with_status_1_and_one_line_naming_the_file_and_the_place_whatever_the_screen()
    {
        // Three kinds of damage: text cut in half, a renamed key that leaves valid JSON without a
        // required field, and an empty file. Expected is a piece of a regular expression, hence
        // the escaped dots and brackets.
        var cases = new (string Screen, string Document, Func<string, string> Damage, string Expected)[]
        {
            ("imagier", "objets", t => t[..(t.Length / 2)], @"documents/objets\.json: not valid JSON at line \d+, column \d+ \(.+\)"),
            ("home", "loto", t => t.Replace("\"coljeton\"", "\"colour\""), @"documents/loto\.json: ""planches\[0\]\.coljeton"" is missing"),
            ("games", "intrus", _ => "", @"documents/intrus\.json: not valid JSON at line 1, column 1 \(.+\)"),
        };
        foreach (var (screen, document, damage, expected) in cases)
        {
            var file = $"documents/{document}.json";
            content.Write(file, damage(System.Text.Encoding.UTF8.GetString(content.Original(file))));
            var (status, stderr) = Run(_ => false, "--screen", screen);
            // Put back before the assertions, so that the next case has a single damaged document.
            content.Write(file, content.Original(file));

            Assert.True(status == 1, $"{screen}, {document}: status {status}\n{stderr}");
            var line = Assert.Single(stderr.Split('\n'), l => l.StartsWith("coquelicot: "));
            Assert.Matches($"^coquelicot: cannot read a document: {expected} \\(content ", line);
            // Frames of a .NET stack trace start this way; the failure must be reported as a
            // message, not as an unhandled exception.
            Assert.DoesNotContain("   at ", stderr);
        }
    }

    [DisplayFact]
    public void A_damaged_picture_is_logged_and_the_title_screen_is_shown()
    {
        content.Write("textures/fond_home.png", new byte[5000]);
        content.Truncate("textures/titre.png", 0.5);
        // Both messages are awaited because the program is stopped as soon as the condition holds;
        // waiting for one could cut the run short of the other.
        var (status, stderr) = Run(s => s.Contains("first frame at") && s.Contains("renderer: cannot read picture"), "--debug", "--bench-startup");
        Assert.Equal(0, status);
        Assert.Contains("layouts/home.json: Home/Fond: picture \"textures/fond_home\" of field \"sprite\" of Image is missing or unreadable; left empty", stderr);
        Assert.Contains("titre.png: the file is cut short", stderr);
        Assert.Contains("joue son : sounds/voices/app_title", stderr);
    }

    public void Dispose()
    {
        content.Dispose();
        Directory.Delete(home, true);
    }
}
