/*
 * Drives the published Windows executable under Wine from outside, and checks its version and icon
 * by searching the executable's bytes. A playing test creates a Wine prefix in its own temporary
 * folder, starts the program, then alternates taps sent through xdotool with polling for evidence:
 * standard error, the log, recorded audio, screenshots and a file of opened links. Taps are given
 * in layout units from the window's centre with y upwards, while screenshot areas are in window
 * pixels; ToPixel joins the two. The gate's multiplication is solved by reading its two digits
 * from a screenshot by shape. The prefix must exist before anything else runs in it, and Dispose
 * stops its processes before deleting the folder.
 */
using System.Diagnostics;
using System.Text.Json;
using Coquelicot.Desktop;
using SkiaSharp;

namespace Coquelicot.Tests.Desktop;

/// <summary>A test of the Windows program (COQUELICOT_WINDOWS_EXE, as CI sets it) under Wine on the X display; skipped,
/// with the reason, without them.</summary>
public sealed class WineFactAttribute : FactAttribute
{
    /// <summary>
    /// The checks run in order and the first one that fails gives the skip reason; when none does,
    /// Skip stays null and xunit runs the test.
    /// </summary>
    public WineFactAttribute()
    {
        string? exe = Environment.GetEnvironmentVariable("COQUELICOT_WINDOWS_EXE");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "no X display (DISPLAY is unset); run under xvfb-run";
        else if (!ToolFactAttribute.OnPath("wine")) Skip = "Wine is not installed (apt-get install wine)";
        else if (!ToolFactAttribute.OnPath("xdotool") || !ToolFactAttribute.OnPath("import")) Skip = "xdotool or ImageMagick's import is not installed";
        else if (string.IsNullOrEmpty(exe) || !File.Exists(exe))
            Skip = "COQUELICOT_WINDOWS_EXE does not name a Windows publish (dotnet publish src/desktop -c Release -r win-x64)";
    }
}

/// <summary>A test of the Windows publish named by COQUELICOT_WINDOWS_EXE (as CI sets it); skipped, with the reason, without it.</summary>
public sealed class WindowsProgramFactAttribute : FactAttribute
{
    /// <summary>
    /// Needs neither Wine nor a display, since the test it marks only reads the executable as
    /// bytes.
    /// </summary>
    public WindowsProgramFactAttribute()
    {
        string? exe = Environment.GetEnvironmentVariable("COQUELICOT_WINDOWS_EXE");
        if (string.IsNullOrEmpty(exe) || !File.Exists(exe))
            Skip = "COQUELICOT_WINDOWS_EXE does not name a Windows publish (dotnet publish src/desktop -c Release -r win-x64)";
    }
}

/// <summary>
/// The Windows program played under Wine, as a parent and a child would: it says its name, the menu opens, a game
/// is played a little, the parental gate is answered and the system's link handler (a recording one) gets the buy
/// link; a shared screenshot is shown in Explorer; settings, screenshots and log are in the Windows folders.
/// </summary>
[Collection(TestCollections.Display)]
public sealed class WineTests : IDisposable
{
    /// <summary>
    /// Passed to the program as --window and asserted on each screenshot. The pixel rectangles
    /// written out in the tests assume this size, so a change here means measuring them again.
    /// </summary>
    const int Width = 1280, Height = 800;
    /// <summary>
    /// Pixels per layout unit, for both axes: the window's height stands for 1536 units, so 800 /
    /// 1536 is about 0.52.
    /// </summary>
    const float LayoutScale = Height / 1536f;

    /// <summary>
    /// xunit builds a new instance for each test, so each gets its own folder, and with it its own
    /// prefix, log and settings.
    /// </summary>
    readonly string _temp = Directory.CreateTempSubdirectory("coq-wine").FullName;
    readonly string _content = Path.Combine(TextRasterizerTests.RepoRoot(), "content");
    /// <summary>
    /// Filled by the process's output callbacks on other threads while the test reads it, hence the
    /// lock here and in Stderr.
    /// </summary>
    readonly System.Text.StringBuilder _stderr = new();
    /// <summary>
    /// Null until StartProgram returns; WaitFor, Kill and Dispose all allow for that.
    /// </summary>
    Process? _program;

    string Prefix => Path.Combine(_temp, "prefix");
    string Links => Path.Combine(_temp, "links.txt");

    [WineFact]
    public void The_Windows_program_plays_opens_links_through_the_system_and_keeps_its_files_in_the_Windows_folders()
    {
        NewPrefix();
        // Wine hands web links to its browser launcher, which runs the first program of this list: ours records them.
        string recorder = Path.Combine(_temp, "record-link");
        // Writes one line per argument received and appends, so a second call or an extra argument
        // would show up as an extra line in the final comparison.
        File.WriteAllText(recorder, $"#!/bin/sh\nprintf '%s\\n' \"$@\" >> '{Links}'\n");
        WindowSmokeTests.Run("chmod", $"+x {recorder}");
        // Has to follow NewPrefix, as the value is stored in that prefix's registry, and to come
        // before the link is opened.
        Wine("wine", ["reg", "add", @"HKCU\Software\Wine\WineBrowser", "/v", "Browsers", "/d", recorder, "/f"], 60);

        string audio = Path.Combine(_temp, "audio.raw");
        _program = StartProgram(audio);
        WaitFor(() => Stderr.Contains("first frame at"), 90, "the first frame");
        string window = GameWindow();
        string localAppData = LocalAppData();
        string log = Path.Combine(localAppData, "Coquelicot", "Logs", "coquelicot.log");
        WaitFor(() => LogText(log).Contains("joue son : sounds/voices/app_title (fr)"), 20, "the title voice");
        // The log only tells that the voice was started; the pause lets enough sound reach the
        // recording to be measured.
        Thread.Sleep(2500);
        Assert.True(PeakRms(audio) > 0.05, $"the title voice is heard (peak RMS {PeakRms(audio):F4})");

        // A negative y is below the centre: (0, -330) becomes pixel (640, 572).
        Tap(window, 0, -330);
        WaitFor(() => LogText(log).Contains("sounds/sfx/carte"), 20, "the menu's opening");
        // The awaited log line is about a sound, not the picture, so the screen gets time to
        // settle before it is captured.
        Thread.Sleep(5000);
        using (var menu = Screenshot(window))
        {
            // The picture book's blue tile in the middle.
            int blue = Count(menu, 440, 160, 840, 560, c => c.Blue > 200 && c.Red < 140);
            Assert.True(blue > 20000, $"the picture book's tile is in the middle of the menu: {blue} blue pixels");
        }

        Tap(window, 0, 70);
        WaitFor(() => LogText(log).Contains("sounds/voices/imagier_instruction"), 30, "the picture book's instruction");
        // Roaming is the sibling of Local under AppData, so it is reached through the parent of
        // the local folder.
        string settings = Path.Combine(Path.GetDirectoryName(localAppData)!, "Roaming", "Coquelicot", "settings.json");
        Assert.True(File.Exists(settings), $"the menu page is kept in %APPDATA%: {settings}");
        // Taken before the tap on the arrow, so that the later wait needs a voice logged after
        // this point and not one of those already there.
        int voicesBefore = Count(LogText(log), "sounds/voices/");
        Thread.Sleep(2000);
        using (var game = Screenshot(window))
        {
            // The rectangle surrounds pixel (1057, 400), where the tap at layout point (800, 0)
            // lands.
            int arrow = Count(game, 960, 330, 1150, 490, c => c.Red > 220 && c.Green > 170 && c.Blue < 80);
            Assert.True(arrow > 2000, $"the yellow next arrow is shown: {arrow} pixels");
        }
        Tap(window, 800, 0);
        WaitFor(() => Count(LogText(log), "sounds/voices/") > voicesBefore, 10, "the next picture's name");

        // Back to the menu, whose buy button opens the parental gate.
        int played = LogText(log).Length;
        Tap(window, -890, 630);
        WaitFor(() => LogText(log)[played..].Contains("sounds/sfx/carte"), 20, "the menu again");
        Thread.Sleep(5000);
        Tap(window, 730, -630);
        Thread.Sleep(2500);
        int answer;
        using (var gate = Screenshot(window))
        {
            // The band holding the question: layout (-650, 250) to (650, 50) becomes pixels (301,
            // 270) to (979, 374). The top has the larger y because layout y points up.
            var (left, top) = ToPixel(-650, 250);
            var (right, bottom) = ToPixel(650, 50);
            var (a, b) = GateDigits.Read(gate, left, top, right, bottom, ThemeColour());
            answer = a * b;
        }
        // Factors from 6 to 9 give products from 36 to 81, so there are always two digits to type:
        // 7 × 8 = 56 taps 5, then 6.
        TapKey(window, answer / 10);
        Thread.Sleep(400);
        TapKey(window, answer % 10);
        WaitFor(() => File.Exists(Links), 20, "the link handler");
        // The shell creates the file before printf writes to it, so its existence alone does not
        // mean that the line is there.
        Thread.Sleep(500);
        // Compares the whole file, so the link must have been handed over exactly once and
        // unchanged.
        Assert.Equal([BuyLink()], File.ReadAllLines(Links));

        // The program is stopped first, so that the log is read once nothing more is being added
        // to it.
        Kill();
        string logText = LogText(log);
        Assert.Contains("start: content ", logText);
        Assert.DoesNotContain("Exception", logText);
    }

    [WineFact]
    public void A_shared_screenshot_is_written_to_LocalAppData_and_shown_in_Explorer()
    {
        NewPrefix();
        _program = StartProgram(Path.Combine(_temp, "audio.raw"), "--debug");
        WaitFor(() => Stderr.Contains("first frame at"), 90, "the first frame");
        string window = GameWindow();
        Thread.Sleep(1500);
        // The button's place comes from the layout file, so the test follows when the button is
        // moved there.
        var (x, y) = DebugButton("share");
        Tap(window, x, y);
        string picture = Path.Combine(LocalAppData(), "Coquelicot", "screenshot.png");
        WaitFor(() => Stderr.Contains("fin screenshot"), 20, "the end of the share");
        // Decode gives null for an unreadable file, and the pattern then fails just as it does for
        // a picture that is too small.
        using (var shot = SKBitmap.Decode(picture)) Assert.True(shot is { Width: > 100, Height: > 100 }, "a picture is written");
        // A search without a match is an ordinary "not yet" here, so its exit status is left
        // unchecked and empty output keeps the wait going.
        WaitFor(() => Xdotool("search --onlyvisible --classname explorer.exe", check: false).Length > 0, 30, "Explorer's window");
        Kill();
        Assert.DoesNotContain("Exception", Stderr);
    }

    /// <summary>What Explorer shows in the file's properties and as its icon: the version resource and the icon group.</summary>
    [WindowsProgramFact]
    public void The_Windows_program_carries_its_version_and_icon()
    {
        byte[] exe = File.ReadAllBytes(Environment.GetEnvironmentVariable("COQUELICOT_WINDOWS_EXE")!);
        foreach (var (key, value) in new[] { ("ProductVersion", AppInfo.Version), ("ProductName", AppInfo.Name), ("FileVersion", AppInfo.Version + ".0") })
        {
            // Version resources hold their strings in UTF-16 with a closing null; including that
            // null keeps a longer key with the same beginning from matching.
            byte[] entry = System.Text.Encoding.Unicode.GetBytes(key + "\0");
            int at = exe.AsSpan().IndexOf(entry);
            Assert.True(at >= 0, $"no {key} in the version resource");
            // The value follows its key after null padding for alignment, which TrimStart drops.
            // The 64 bytes are 32 characters, padding included, so a longer version or name would
            // be cut and the comparison would fail.
            string text = System.Text.Encoding.Unicode.GetString(exe, at + entry.Length, 64).TrimStart('\0').Split('\0')[0];
            Assert.Equal(value, text);
        }
        // The icon's largest picture (a PNG inside the .ico) is in the program's resources.
        byte[] ico = File.ReadAllBytes(Path.Combine(TextRasterizerTests.RepoRoot(), "packaging", "windows", "coquelicot.ico"));
        // An .ico file starts with a 6-byte header, then its entries; in an entry the picture's
        // size is at byte 8 and its offset at byte 12. This reads the first entry, so the picture
        // to look for must be listed first.
        int offset = BitConverter.ToInt32(ico, 6 + 12), length = BitConverter.ToInt32(ico, 6 + 8);
        Assert.True(exe.AsSpan().IndexOf(ico.AsSpan(offset, length)) >= 0, "the icon is not in the program");
    }

    /// <summary>
    /// The language must stay French: the tests look for "(fr)" in the log and take the expected
    /// link from fr.json.
    /// </summary>
    Process StartProgram(string audio, params string[] more)
    {
        var start = new ProcessStartInfo("wine") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in (string[])[Environment.GetEnvironmentVariable("COQUELICOT_WINDOWS_EXE")!, "--window", $"{Width}x{Height}", "--lang", "fr", "--bench-startup", .. more])
            start.ArgumentList.Add(a);
        WineEnvironment(start);
        // SDL's disk driver writes the sound to a file instead of a device, which gives PeakRms
        // something to measure.
        start.Environment["SDL_AUDIO_DRIVER"] = "disk";
        // Wine maps drive Z: to the Linux root, so /tmp/x/audio.raw becomes Z:\tmp\x\audio.raw.
        start.Environment["SDL_AUDIO_DISK_OUTPUT_FILE"] = "Z:" + audio.Replace('/', '\\');
        var p = Process.Start(start)!;
        p.ErrorDataReceived += (_, e) => { lock (_stderr) _stderr.AppendLine(e.Data); };
        // The output is read and dropped: left unread, a full pipe would block the program.
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        return p;
    }

    void WineEnvironment(ProcessStartInfo start)
    {
        // Keeps every command away from the user's own Wine prefix; a command started without it
        // would act on another prefix than the game's.
        start.Environment["WINEPREFIX"] = Prefix;
        start.Environment["WINEDEBUG"] = "-all";
    }

    // Without the offer to install Wine's own .NET and web engine, which the program needs neither of.
    void NewPrefix() => Wine("wineboot", ["-i"], 180, ("WINEDLLOVERRIDES", "mscoree,mshtml="));

    void Wine(string program, string[] args, int seconds, params (string Name, string Value)[] environment)
    {
        var start = new ProcessStartInfo(program, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        WineEnvironment(start);
        foreach (var (name, value) in environment) start.Environment[name] = value;
        using var p = Process.Start(start)!;
        // Both streams are read while the command runs; waiting for the exit first could hang on a
        // full pipe.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(seconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{program} {string.Join(' ', args)} did not end within {seconds} s");
        }
        Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', args)} failed: {output.Result}{error.Result}");
    }

    /// <summary>%LOCALAPPDATA% of the prefix's user, as a Linux path.</summary>
    string LocalAppData() =>
        Directory.GetDirectories(Path.Combine(Prefix, "drive_c", "users")).Select(u => Path.Combine(u, "AppData", "Local"))
            .Single(d => Directory.Exists(d) && !d.Contains("Public", StringComparison.Ordinal));

    string GameWindow()
    {
        string id = "";
        // With no match the output is empty, its first line has length 0 and the wait goes on;
        // with several matches the first window is taken.
        WaitFor(() => (id = Xdotool("search --onlyvisible --classname coquelicot.exe", check: false).Split('\n')[0]).Length > 0, 20, "the window");
        return id;
    }

    string Stderr { get { lock (_stderr) return _stderr.ToString(); } }

    static string LogText(string log)
    {
        if (!File.Exists(log)) return "";
        // The program may still have the log open, so the sharing flags let it go on writing, or
        // even delete the file, during the read.
        using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    static int Count(string text, string part)
    {
        int n = 0;
        for (int at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>
    /// Polls about every 100 ms. The condition is tested first, so evidence already present counts
    /// even if the program has just ended; otherwise an early exit fails at once with its standard
    /// error instead of using up the whole time.
    /// </summary>
    void WaitFor(Func<bool> condition, double seconds, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (_program is { HasExited: true }) Assert.Fail($"the program ended (status {_program.ExitCode}) before {what}:\n{Stderr}");
            if (clock.Elapsed.TotalSeconds > seconds) Assert.Fail($"no {what} after {seconds} s:\n{Stderr}");
            Thread.Sleep(100);
        }
    }

    static string Xdotool(string args, bool check = true) => WindowSmokeTests.Run("xdotool", args, check);

    /// <summary>
    /// Moves the origin from the centre to the top left corner and turns y round: (-890, 630)
    /// becomes (176, 72).
    /// </summary>
    static (int X, int Y) ToPixel(float x, float y) =>
        ((int)MathF.Round(Width / 2f + x * LayoutScale), (int)MathF.Round(Height / 2f - y * LayoutScale));

    static void Tap(string window, float x, float y)
    {
        var (px, py) = ToPixel(x, y);
        Xdotool($"mousemove --window {window} {px} {py} click 1");
    }

    /// <summary>A key of the gate's keypad: 1 to 5 on the first row, 6 to 9 and 0 on the second.</summary>
    static void TapKey(string window, int digit)
    {
        // Index 0 to 9 in reading order, five keys a row: 7 has index 6, so column 1 of the second
        // row, at (-240, -350); 0 comes last, at (480, -350).
        int index = digit == 0 ? 9 : digit - 1;
        Tap(window, -480 + 240 * (index % 5), index < 5 ? -120 : -350);
    }

    /// <summary>
    /// The caller owns the bitmap and disposes it. The size check guards the fixed pixel areas,
    /// which would miss their targets in a window of another size.
    /// </summary>
    SKBitmap Screenshot(string window)
    {
        string file = Path.Combine(_temp, $"shot{Guid.NewGuid():N}.png");
        WindowSmokeTests.Run("import", $"-window {window} {file}");
        var bitmap = SKBitmap.Decode(file);
        Assert.Equal((Width, Height), (bitmap.Width, bitmap.Height));
        return bitmap;
    }

    /// <summary>
    /// The right and bottom edges are excluded, and the area is clipped to the picture, so one
    /// wholly outside counts 0.
    /// </summary>
    static int Count(SKBitmap shot, int left, int top, int right, int bottom, Func<SKColor, bool> match)
    {
        int n = 0;
        for (int y = Math.Max(0, top); y < Math.Min(shot.Height, bottom); y++)
            for (int x = Math.Max(0, left); x < Math.Min(shot.Width, right); x++)
                if (match(shot.GetPixel(x, y))) n++;
        return n;
    }

    /// <summary>The loudest 50 ms of the disk driver's recording (32-bit float stereo at 44.1 kHz, as the program logs it).</summary>
    static double PeakRms(string file)
    {
        if (!File.Exists(file)) return 0;
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        // The file may still be growing, so an incomplete last frame is cut off; a stereo frame is
        // two 4-byte floats, 8 bytes.
        var bytes = new byte[stream.Length - stream.Length % 8];
        stream.ReadExactly(bytes);
        // 2205 frames of two samples, so 4410 floats. Both channels go into one RMS, windows do
        // not overlap, and a shorter remainder at the end is ignored.
        int window = 44100 / 20 * 2;
        double peak = 0;
        for (int start = 0; start + window <= bytes.Length / 4; start += window)
        {
            double sum = 0;
            for (int i = start; i < start + window; i++)
            {
                float s = BitConverter.ToSingle(bytes, i * 4);
                sum += s * s;
            }
            peak = Math.Max(peak, Math.Sqrt(sum / window));
        }
        return peak;
    }

    string BuyLink()
    {
        // Read from the content's own table, so the test follows a change of the link there.
        using var table = JsonDocument.Parse(File.ReadAllText(Path.Combine(_content, "localization", "fr.json")));
        return table.RootElement.GetProperty("buylink_android").GetString()!;
    }

    /// <summary>Where the debug console's layout puts a button, in layout units from the centre.</summary>
    (float X, float Y) DebugButton(string name)
    {
        using var layout = JsonDocument.Parse(File.ReadAllText(Path.Combine(_content, "layouts", "debug.json")));
        // Searches depth first, adding each node's position to its parent's: a child at (20, 30)
        // in a parent at (100, -50) is at (120, -20). A node without a position stays at its
        // parent's place, and null means that the name is not in this branch.
        static (float X, float Y)? Find(JsonElement node, string name, float x, float y)
        {
            if (node.TryGetProperty("position", out var at)) (x, y) = (x + at[0].GetSingle(), y + at[1].GetSingle());
            if (node.TryGetProperty("name", out var n) && n.GetString() == name) return (x, y);
            if (!node.TryGetProperty("children", out var children)) return null;
            foreach (var child in children.EnumerateArray())
                if (Find(child, name, x, y) is { } found) return found;
            return null;
        }
        foreach (var root in layout.RootElement.GetProperty("objects").EnumerateArray())
            if (Find(root, name, 0, 0) is { } found) return found;
        throw new InvalidOperationException($"no button {name} in the debug console's layout");
    }

    SKColor ThemeColour()
    {
        using var data = JsonDocument.Parse(File.ReadAllText(Path.Combine(_content, "documents", "gameData.json")));
        return SKColor.Parse(data.RootElement.GetProperty("colors").GetProperty("normal").GetString());
    }

    void Kill()
    {
        // Ends all processes of the prefix, Explorer and the game alike, and not only the one
        // started here. A test may call this before Dispose does so again; each wait is limited to
        // 20 s.
        var stop = new ProcessStartInfo("wineserver", ["-k"]) { UseShellExecute = false };
        WineEnvironment(stop);
        using (var p = Process.Start(stop)!) p.WaitForExit(20_000);
        _program?.WaitForExit(20_000);
    }

    public void Dispose()
    {
        // Without a prefix folder no Wine process of this test needs stopping. The folder is
        // deleted last, once its processes have been told to end.
        if (Directory.Exists(Prefix)) Kill();
        _program?.Dispose();
        Directory.Delete(_temp, true);
    }
}

/// <summary>Reads the gate's two factors from a screenshot: the digits drawn in the theme colour, told apart by their
/// holes (7 none, 8 two, 6 one low, 9 one high), since the factors are 6 to 9.</summary>
public static class GateDigits
{
    public static (int A, int B) Read(SKBitmap shot, int left, int top, int right, int bottom, SKColor colour)
    {
        bool Ink(int x, int y)
        {
            var c = shot.GetPixel(x, y);
            // The three channel differences are added up; the margin of 90 accepts slightly
            // blended edge pixels while leaving out clearly different colours.
            return Math.Abs(c.Red - colour.Red) + Math.Abs(c.Green - colour.Green) + Math.Abs(c.Blue - colour.Blue) < 90;
        }
        int w = right - left, h = bottom - top;
        var ink = new bool[w, h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                ink[x, y] = Ink(left + x, top + y);
        // Regions of 200 pixels or fewer are dropped as specks, and sorting by left edge makes A
        // the left factor. Each digit must be drawn in one connected piece to count as one.
        var blobs = Regions(ink, true).Where(r => r.Count > 200).OrderBy(r => r.Min(p => p.X)).ToList();
        Assert.True(blobs.Count == 2, $"two coloured factors in the gate's question, found {blobs.Count}");
        return (Digit(blobs[0]), Digit(blobs[1]));
    }

    static int Digit(List<(int X, int Y)> blob)
    {
        // The box gets an empty pixel on every side, so that the background around the digit is
        // one region touching the border. For ink in columns 10 to 20, x0 is 9 and w is 13, with
        // columns 0 and 12 empty.
        int x0 = blob.Min(p => p.X) - 1, y0 = blob.Min(p => p.Y) - 1;
        int w = blob.Max(p => p.X) - x0 + 2, h = blob.Max(p => p.Y) - y0 + 2;
        var ink = new bool[w, h];
        foreach (var (x, y) in blob) ink[x - x0, y - y0] = true;
        // The holes: background regions that do not touch the border of the box.
        var holes = Regions(ink, false).Where(r => r.Count > 20 && r.All(p => p.X > 0 && p.Y > 0 && p.X < w - 1 && p.Y < h - 1)).ToList();
        // Pixel y grows downwards, so a mean above half the height is a low hole: in a box 40
        // high, a mean of 27 gives 6 and one of 13 gives 9. Holes of 20 pixels or fewer were
        // already left out.
        return holes.Count switch
        {
            0 => 7,
            2 => 8,
            1 => holes[0].Average(p => p.Y) > h / 2.0 ? 6 : 9,
            _ => throw new InvalidOperationException($"a factor with {holes.Count} holes"),
        };
    }

    /// <summary>The 4-connected regions of pixels whose value is <paramref name="value"/>.</summary>
    static List<List<(int X, int Y)>> Regions(bool[,] pixels, bool value)
    {
        // Scans row by row and flood-fills from each pixel not yet seen. The explicit stack keeps
        // a large region, such as the background, from causing deep recursion.
        int w = pixels.GetLength(0), h = pixels.GetLength(1);
        var seen = new bool[w, h];
        var regions = new List<List<(int X, int Y)>>();
        for (int sy = 0; sy < h; sy++)
            for (int sx = 0; sx < w; sx++)
            {
                if (seen[sx, sy] || pixels[sx, sy] != value) continue;
                var region = new List<(int X, int Y)>();
                var stack = new Stack<(int X, int Y)>([(sx, sy)]);
                seen[sx, sy] = true;
                while (stack.TryPop(out var p))
                {
                    region.Add(p);
                    foreach (var (nx, ny) in new[] { (p.X + 1, p.Y), (p.X - 1, p.Y), (p.X, p.Y + 1), (p.X, p.Y - 1) })
                        if (nx >= 0 && ny >= 0 && nx < w && ny < h && !seen[nx, ny] && pixels[nx, ny] == value)
                        {
                            // Marked when pushed and not when popped, so a pixel reached from two
                            // neighbours enters the region once and the pixel counts stay exact.
                            seen[nx, ny] = true;
                            stack.Push((nx, ny));
                        }
                }
                regions.Add(region);
            }
        return regions;
    }
}
