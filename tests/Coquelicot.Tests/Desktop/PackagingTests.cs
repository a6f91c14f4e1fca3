/*
 * Checks what is shipped around the program: the metadata files in packaging/ against AppInfo, the
 * man page against the usage text, and tools/install.sh by really running it. Install and the tool
 * checks go through Run, which starts a process in the test's own temporary folder and returns its
 * status and joined output. The install tests use either the script made by FakePublish or the
 * native program named in the environment, and then inspect the prefix. ToolFact and
 * NativeProgramFact set a skip reason when the machine lacks what a test needs.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Coquelicot.Desktop;
using SkiaSharp;

namespace Coquelicot.Tests.Desktop;

/// <summary>The desktop entry and icon, the version, and the install script: a prefix gets the program, its content,
/// the entry and the icon, and the installed program runs from there without the SDK.</summary>
[Collection(TestCollections.Display)]
public sealed partial class PackagingTests : IDisposable
{
    readonly string _repo = TextRasterizerTests.RepoRoot();
    /// <summary>
    /// xUnit builds a new instance for each test case, so each has its own folder, removed by
    /// Dispose.
    /// </summary>
    readonly string _temp = Directory.CreateTempSubdirectory("coq-install").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [Fact]
    public void The_desktop_entry_starts_the_installed_program_and_its_icon_is_large_enough()
    {
        string entry = Path.Combine(_repo, "packaging", "fr.coquelicot_jeux.Coquelicot.desktop");
        var lines = File.ReadAllLines(entry);
        // This overload looks for a whole line equal to the text, so a trailing argument after the
        // program name would fail.
        Assert.Contains("Exec=coquelicot", lines);
        Assert.Contains("Icon=coquelicot", lines);
        // The window's class (the id SDL is given) leads the desktop to this entry.
        Assert.Contains($"StartupWMClass={AppInfo.Identifier}", lines);
        Assert.Contains(lines, l => l.StartsWith("GenericName[fr]=", StringComparison.Ordinal));
        using (var icon = SKBitmap.Decode(Path.Combine(_repo, "packaging", "coquelicot.png")))
        {
            Assert.True(icon.Width >= 256 && icon.Width == icon.Height, $"icon of {icon.Width}x{icon.Height}");
        }
    }

    [ToolFact("desktop-file-validate")]
    public void The_desktop_entry_is_valid()
    {
        var (status, output) = Run("desktop-file-validate", [Path.Combine(_repo, "packaging", "fr.coquelicot_jeux.Coquelicot.desktop")]);
        // The output holds both streams, so a complaint is caught wherever the tool prints it,
        // even with status 0.
        Assert.True(status == 0 && !output.Contains("error", StringComparison.Ordinal), output);
    }

    [Fact]
    public void The_software_centre_entry_names_the_desktop_entry_the_version_and_the_screenshots()
    {
        var metainfo = XDocument.Load(Path.Combine(_repo, "packaging", AppInfo.Identifier + ".metainfo.xml")).Root!;
        Assert.Equal(AppInfo.Identifier, metainfo.Element("id")!.Value);
        string launchable = metainfo.Element("launchable")!.Value;
        Assert.Equal(AppInfo.Identifier + ".desktop", launchable);
        Assert.True(File.Exists(Path.Combine(_repo, "packaging", launchable)), $"no desktop entry {launchable}");
        // The first release element in document order has to carry the current version, so a new
        // release goes above the older ones.
        Assert.Equal(AppInfo.Version, metainfo.Element("releases")!.Elements("release").First().Attribute("version")!.Value);
        // Just the last segment of the picture's address is used: docs/ must hold a file of that
        // name.
        foreach (var image in metainfo.Descendants("image"))
            Assert.True(File.Exists(Path.Combine(_repo, "docs", Path.GetFileName(image.Value))), $"no docs/ picture for {image.Value}");
    }

    [ToolFact("appstreamcli")]
    public void The_software_centre_entry_is_valid()
    {
        var (status, output) = Run("appstreamcli", ["validate", "--no-net", Path.Combine(_repo, "packaging", AppInfo.Identifier + ".metainfo.xml")]);
        Assert.True(status == 0, output);
    }

    [Fact]
    public void The_man_page_describes_every_option()
    {
        // Man pages write a literal hyphen as \-, so it is turned back before option names such as
        // --mute can be searched for.
        string page = File.ReadAllText(Path.Combine(_repo, "packaging", "deb", "coquelicot.6")).Replace(@"\-", "-");
        var options = OptionName().Matches(CommandLine.Usage(["fr"])).Select(m => m.Value).Distinct().ToList();
        // Assert.All passes on an empty list, so a usage text the pattern no longer matches would
        // otherwise go unnoticed.
        Assert.NotEmpty(options);
        Assert.All(options, option => Assert.Contains(option, page));
    }

    [Fact]
    public void The_version_is_the_one_the_project_sets()
    {
        string project = File.ReadAllText(Path.Combine(_repo, "src", "desktop", "Coquelicot.Desktop.csproj"));
        // The version is read from the project file's text, so it has to stand there literally in
        // a Version element.
        Assert.Equal(ProjectVersion().Match(project).Groups[1].Value, AppInfo.Version);
    }

    [Fact]
    public void Install_lays_out_a_prefix_whose_name_is_never_run_and_uninstall_takes_back_only_its_own()
    {
        string publish = FakePublish();
        // Spaces and shell syntax in the prefix are only ever a name.
        string prefix = Path.Combine(_temp, "a prefix $(touch ran) `touch ran2`");
        var (status, output) = Install("--prefix", prefix, "--from", publish);
        Assert.True(status == 0, output);

        string lib = Path.Combine(prefix, "lib", "coquelicot");
        string link = Path.Combine(prefix, "bin", "coquelicot");
        // The target is relative to bin/, so it leads to lib/ under the same prefix.
        Assert.Equal("../lib/coquelicot/coquelicot", new FileInfo(link).LinkTarget);
        Assert.True(File.Exists(Path.Combine(lib, "content", "layouts", "home.json")));
        Assert.False(File.Exists(Path.Combine(lib, "coquelicot.dbg")), "debug symbols stay out");
        string installedEntry = Path.Combine(prefix, "share", "applications", AppInfo.Identifier + ".desktop");
        // Decoding the Exec line must give back the exact path, spaces, dollar sign and backquotes
        // included. That shows the script escaped the prefix when it wrote the entry.
        Assert.Equal(link, ExecProgram(installedEntry));
        // The tool is optional here: without it the rest of the test still runs.
        if (ToolFactAttribute.OnPath("desktop-file-validate"))
        {
            var (valid, complaints) = Run("desktop-file-validate", [installedEntry]);
            Assert.True(valid == 0 && !complaints.Contains("error", StringComparison.Ordinal), complaints);
        }
        Assert.True(File.Exists(Path.Combine(prefix, "share", "icons", "hicolor", "512x512", "apps", "coquelicot.png"))
            && File.Exists(Path.Combine(prefix, "share", "icons", "hicolor", "48x48", "apps", "coquelicot.png")));
        Assert.True(File.Exists(Path.Combine(prefix, "share", "metainfo", AppInfo.Identifier + ".metainfo.xml")));
        // If a shell had run the prefix's name, touch would have left ran or ran2. Run starts the
        // script in _temp, so that tree is searched, then the test's own working directory.
        Assert.Empty(Directory.EnumerateFiles(_temp, "ran*", SearchOption.AllDirectories));
        Assert.Empty(Directory.EnumerateFiles(Directory.GetCurrentDirectory(), "ran*"));
        // Starting the link itself proves that it resolves and that the installed file kept its
        // execute permission.
        var (_, ran) = Run(link, []);
        Assert.Contains("fake program", ran);

        // A second install replaces the first, leaving no file of the old one.
        File.WriteAllText(Path.Combine(lib, "stale.txt"), "");
        Assert.True(Install("--prefix", prefix, "--from", publish).Status == 0);
        Assert.False(File.Exists(Path.Combine(lib, "stale.txt")));

        // A stranger's file in the same bin/ shows whether uninstall removes its own files or
        // empties the folder.
        string other = Path.Combine(prefix, "bin", "other");
        File.WriteAllText(other, "");
        (status, output) = Install("--prefix", prefix, "--uninstall");
        Assert.True(status == 0, output);
        Assert.False(Directory.Exists(lib));
        // LinkTarget is read too, so a link left dangling after its program was removed still
        // counts as a leftover.
        Assert.False(File.Exists(link) || new FileInfo(link).LinkTarget != null);
        Assert.False(File.Exists(Path.Combine(prefix, "share", "applications", "fr.coquelicot_jeux.Coquelicot.desktop")));
        Assert.True(File.Exists(other), "uninstall leaves other programs");
    }

    [Theory]
    [InlineData("--from", "not a linux-x64 publish")]
    [InlineData("--bogus", "unknown argument")]
    public void Install_refuses_what_is_not_a_native_publish_or_an_option(string option, string message)
    {
        // Both cases pass this empty folder after the option. With --from it is a publish without
        // a program; with --bogus the option itself is refused.
        string notPublished = Directory.CreateDirectory(Path.Combine(_temp, "empty")).FullName;
        var (status, output) = Install("--prefix", Path.Combine(_temp, "p"), option, notPublished);
        Assert.NotEqual(0, status);
        Assert.Contains(message, output);
        // A refusal must come before anything is laid out, so no half-made install is left in the
        // prefix.
        Assert.False(Directory.Exists(Path.Combine(_temp, "p", "lib", "coquelicot")));
    }

    /// <summary>The native program (COQUELICOT_EXE, as CI sets it) installed, then started from the prefix's bin/
    /// with no .NET on the path and nothing but a home and the display in its environment.</summary>
    [NativeProgramFact]
    public void The_installed_program_finds_its_content_through_the_link_and_runs_without_dotnet()
    {
        string exe = Environment.GetEnvironmentVariable("COQUELICOT_EXE")!;
        string prefix = Path.Combine(_temp, "installed here");
        // The whole folder around the executable is installed, since the content lies beside the
        // program.
        var (status, output) = Install("--prefix", prefix, "--from", Path.GetDirectoryName(exe)!);
        Assert.True(status == 0, output);

        string home = Directory.CreateDirectory(Path.Combine(_temp, "home")).FullName;
        string emptyPath = Directory.CreateDirectory(Path.Combine(_temp, "no-dotnet")).FullName;
        var start = new ProcessStartInfo(Path.Combine(prefix, "bin", "coquelicot"), ["--bench-startup", "--mute"])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Clearing drops the inherited variables, any XDG folders and .NET settings among them.
        // The log is therefore looked for under HOME in .local/state further down.
        start.Environment.Clear();
        start.Environment["HOME"] = home;
        start.Environment["PATH"] = emptyPath;
        start.Environment["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY");
        // An X server may demand this authority file; it is passed on if the test run has one.
        if (Environment.GetEnvironmentVariable("XAUTHORITY") is { } xauthority) start.Environment["XAUTHORITY"] = xauthority;
        start.Environment["SDL_AUDIODRIVER"] = "dummy";
        using var program = Process.Start(start)!;
        var stderr = new System.Text.StringBuilder();
        // The handler runs on another thread while the test polls the text, so both sides lock the
        // builder.
        program.ErrorDataReceived += (_, e) => { lock (stderr) stderr.AppendLine(e.Data); };
        program.BeginErrorReadLine();
        // Polls every 50 ms for up to 20 s, and stops early if the program ends or reports its
        // first frame.
        var clock = Stopwatch.StartNew();
        while (!program.HasExited && clock.Elapsed.TotalSeconds < 20 && !Text(stderr).Contains("first frame at")) Thread.Sleep(50);
        // The message is built even when the assertion holds, and ExitCode throws for a running
        // process, hence the inner check of HasExited.
        Assert.False(program.HasExited, $"the installed program ended (status {(program.HasExited ? program.ExitCode : 0)}):\n{Text(stderr)}");
        Assert.Contains("first frame at", Text(stderr));
        // SIGTERM asks for an orderly end. Status 0 below shows the program handled it, as a
        // process killed by the signal would not report 0.
        Run("kill", ["-TERM", program.Id.ToString()]);
        Assert.True(program.WaitForExit(10_000), "the installed program ends on SIGTERM");
        Assert.Equal(0, program.ExitCode);

        string log = File.ReadAllText(Path.Combine(home, ".local", "state", "coquelicot", "coquelicot.log"));
        // Started through bin/, the program must still name the content under lib/coquelicot, so
        // it followed the link to find its own folder.
        Assert.Contains($"start: content {Path.Combine(prefix, "lib", "coquelicot", "content")},", log);
    }

    static string Text(System.Text.StringBuilder b) { lock (b) return b.ToString(); }

    /// <summary>A folder shaped like a native publish: the program (a script), its debug symbols and a content folder.</summary>
    string FakePublish()
    {
        string publish = Directory.CreateDirectory(Path.Combine(_temp, "publish")).FullName;
        Directory.CreateDirectory(Path.Combine(publish, "content", "layouts"));
        File.WriteAllText(Path.Combine(publish, "content", "layouts", "home.json"), "{}");
        File.WriteAllText(Path.Combine(publish, "coquelicot.dbg"), "");
        string program = Path.Combine(publish, "coquelicot");
        File.WriteAllText(program, "#!/bin/sh\necho fake program\n");
        // A file written by WriteAllText is not executable, and the installed copy is started
        // later.
        Run("chmod", ["+x", program]);
        return publish;
    }

    /// <summary>The program that an entry's Exec line starts: one quoted argument, unescaped as the desktop entry format says.</summary>
    static string ExecProgram(string entry)
    {
        // Single makes the test fail on a missing Exec line and also on a second one.
        string exec = File.ReadAllLines(entry).Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];
        // The value is escaped twice, and the layers come off in order: first the file's doubled
        // backslashes, then the quoting inside the argument. A dollar sign written as \\$ becomes
        // \$ here and $ in the loop.
        exec = exec.Replace(@"\\", "\\", StringComparison.Ordinal);
        Assert.True(exec.Length >= 2 && exec[0] == '"' && exec[^1] == '"', $"Exec is one quoted path: {exec}");
        var program = new StringBuilder();
        // The bounds leave out the opening and closing quotes.
        for (int i = 1; i < exec.Length - 1; i++)
        {
            // A backslash is dropped and the character after it is taken as it is, even if it is a
            // percent sign.
            if (exec[i] == '\\' && i + 1 < exec.Length - 1) i++;
            else if (exec[i] == '%') i++;
            // A percent sign is written doubled, so the step above lands on the second one and %%
            // gives a single %.
            program.Append(exec[i]);
        }
        return program.ToString();
    }

    (int Status, string Output) Install(params string[] args) =>
        Run("bash", [Path.Combine(_repo, "tools", "install.sh"), .. args]);

    (int Status, string Output) Run(string file, string[] args)
    {
        var start = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _temp };
        using var p = Process.Start(start)!;
        // Both pipes are drained while the process runs. Reading one after the other could hang
        // once the unread pipe is full and the child waits to write.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill();
            Assert.Fail($"{file} {string.Join(' ', args)} did not end within 60 s");
        }
        // Standard output comes first, then errors, so the order in which they were printed is not
        // kept. Result waits for each pipe to close.
        return (p.ExitCode, output.Result + error.Result);
    }

    [GeneratedRegex(@"<Version>([^<]+)</Version>")]
    private static partial Regex ProjectVersion();

    /// <summary>
    /// The lookbehind accepts an option that leads an indented line, so one mentioned inside a
    /// description is not collected.
    /// </summary>
    [GeneratedRegex(@"(?<=^\s+)--[a-z-]+", RegexOptions.Multiline)]
    private static partial Regex OptionName();
}

/// <summary>A test that runs a tool; skipped, with the reason, where it is not installed.</summary>
public sealed class ToolFactAttribute : FactAttribute
{
    public ToolFactAttribute(string tool)
    {
        // A non-null Skip is what makes xUnit skip the test, and its text is the reason shown.
        if (!OnPath(tool)) Skip = $"{tool} is not installed";
    }

    /// <summary>
    /// Looks for a file of that name in the folders of PATH, split at colons as on Unix; execute
    /// permission is not checked.
    /// </summary>
    internal static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, program)));
}

/// <summary>A test of the native program named by COQUELICOT_EXE (as CI sets it) on the X display; skipped, with the reason, without them.</summary>
public sealed class NativeProgramFactAttribute : FactAttribute
{
    public NativeProgramFactAttribute()
    {
        string? exe = Environment.GetEnvironmentVariable("COQUELICOT_EXE");
        // A missing display is reported first. Next, a .dll of the same name beside the program
        // marks a build that needs .NET: for coquelicot, the presence of coquelicot.dll skips the
        // test.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "no X display (DISPLAY is unset); run under xvfb-run";
        else if (string.IsNullOrEmpty(exe) || File.Exists(Path.ChangeExtension(exe, ".dll")))
            Skip = "COQUELICOT_EXE does not name a native publish (dotnet publish src/desktop -c Release -r linux-x64)";
    }
}
