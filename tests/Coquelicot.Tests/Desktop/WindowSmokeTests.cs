/*
 * Runs the program as a separate process, drives it with xdotool and checks what reaches the
 * screen, the audio file and the error text. A test calls Start, then WaitForWindow, since a
 * window id and the audio format are known only once the program has reported itself. It then
 * compares Screenshot pixels with positions converted by ToPixel, and samples from ReadSamples
 * through PeakRms. The process, the temporary folder and the collected error text are shared by
 * these helpers. Dispose ends the process before it deletes the folder. The other parts of the
 * class build on the same helpers.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using SkiaSharp;

namespace Coquelicot.Tests.Desktop;

/// <summary>A test that needs an X display and xdotool and ImageMagick; skipped, with the reason, without them.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a test whose Skip is set and shows the text as the reason. The checks stop at
    /// the first thing missing, so only that one is named.
    /// </summary>
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "no X display (DISPLAY is unset); run under xvfb-run";
        else if (!OnPath("xdotool")) Skip = "xdotool is not installed";
        else if (!OnPath("import")) Skip = "ImageMagick's import is not installed";
    }

    /// <summary>
    /// Splits PATH at colons, as on Unix. An unset PATH gives one empty entry, which looks in the
    /// current directory.
    /// </summary>
    static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, program)));
}

/// <summary>
/// Starts the real program on the smoke-test content, reads its window back from the X server
/// and its sound from SDL's disk audio driver.
/// </summary>
[Collection(TestCollections.Display)]
public sealed partial class WindowSmokeTests : IDisposable
{
    /// <summary>
    /// The size asked of the program by default. Screenshot insists on it and ToPixel computes with
    /// it, so a test with another window size can use neither.
    /// </summary>
    const int Width = 800, Height = 600;
    // The layout's reference canvas is 2048 x 1536: its height fills the view.
    const float LayoutScale = Height / 1536f;

    /// <summary>
    /// A new folder for each test, as xUnit makes an instance for each; it holds the audio, the
    /// screenshots and the program's own settings.
    /// </summary>
    readonly string temp = Directory.CreateTempSubdirectory("coq-smoke").FullName;
    readonly string fixture = Path.Combine(TextRasterizerTests.RepoRoot(), "tests", "fixtures", "smoke");
    /// <summary>
    /// Null until Start's result is assigned; WaitFor, WaitForWindow and Kill need it set.
    /// </summary>
    Process? program;
    /// <summary>
    /// Filled by the process's reader on another thread while the test reads it, so every access
    /// takes the lock on this object.
    /// </summary>
    readonly System.Text.StringBuilder stderr = new();

    [DisplayFact]
    public void Program_draws_the_layout_and_plays_the_effect_of_a_tapped_button()
    {
        string audioFile = Path.Combine(temp, "audio.raw");
        program = Start(audioFile);
        string window = WaitForWindow();
        WaitFor(() => Stderr.Contains("first frame at"), 20, "the first frame");
        Thread.Sleep(500);

        var layout = Layout();
        using var first = Screenshot(window);
        var picture = Centre(layout["Carre"]);
        AssertColour(first, picture, 0x2a, 0x6f, 0xdb, "the picture at its centre");
        AssertColour(first, Centre(layout["Bouton"]), 0xf0, 0xa0, 0x20, "the button at its centre");
        // Layout y points up: -600 lies at pixel row 534, near the bottom of the window.
        AssertColour(first, ToPixel(0, -600), 0xf4, 0xec, 0xd8, "the background below the objects");
        // A white picture at half alpha, tinted red: half red, half background, no darkening.
        AssertColour(first, Centre(layout["Voile"]), 0xea, 0x8e, 0x7b, "the half-transparent tinted picture");
        AssertColour(first, ToPixel(-900, 650), 0xf4, 0xec, 0xd8, "the background in the top-left corner");

        var (textLeft, textTop, textRight, textBottom) = Box(layout["Titre"]);
        int dark = Count(first, textLeft, textTop, textRight, textBottom, c => c.Red < 90 && c.Green < 90 && c.Blue < 90);
        int red = Count(first, textLeft, textTop, textRight, textBottom, c => c.Red > 170 && c.Green < 100 && c.Blue < 90);
        Assert.True(dark > 300, $"dark text pixels in the text box: {dark}");
        Assert.True(red > 100, $"red pixels of the coloured word in the text box: {red}");
        // Counts over the full width from 5 pixels below the text box down, so text that wraps or
        // spills out of its box is caught.
        int strayDark = Count(first, 0, textBottom + 5, Width, Height, c => c.Red < 90 && c.Green < 90 && c.Blue < 90);
        Assert.Equal(0, strayDark);

        // The spinning square keeps moving.
        Thread.Sleep(300);
        using var later = Screenshot(window);
        var (l, t, r, b) = Box(layout["Moulin"]);
        Assert.True(Differences(first, later, l, t, r, b) > 200, "the spinning square moved between two screenshots");

        var format = AudioFormat();
        // The file's length now marks, in bytes, where the sound after the tap begins.
        long beforeTap = new FileInfo(audioFile).Length;
        Assert.True(beforeTap > 0, "the disk audio driver writes while the program runs");
        // The whole recording so far must be silent, otherwise a sound heard later would prove
        // nothing about the tap.
        Assert.True(PeakRms(ReadSamples(audioFile, 0, format), format) < 1e-4, "silence before the tap");

        var (bx, by) = Centre(layout["Bouton"]);
        Xdotool($"mousemove --window {window} {bx} {by} click 1");
        Thread.Sleep(1500);
        double rms = PeakRms(ReadSamples(audioFile, beforeTap, format), format);
        Assert.True(rms > 0.05, $"the effect is heard after the tap (peak RMS {rms:F4})");

        Kill("TERM");
        Assert.True(program.WaitForExit(10_000), "the program ends on SIGTERM");
        Assert.Equal(0, program.ExitCode);
    }

    [DisplayFact]
    public void A_still_screen_runs_no_frames_until_a_tap_and_its_sound_and_a_signal_wakes_it()
    {
        string audioFile = Path.Combine(temp, "audio.raw");
        program = Start(audioFile, fixture, "still");
        string window = WaitForWindow();
        WaitFor(() => Stderr.Contains("first frame at"), 20, "the first frame");
        Thread.Sleep(1500);

        var format = AudioFormat();
        long beforeTap = new FileInfo(audioFile).Length;
        using (var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(fixture, "layouts", "still.json"))))
        {
            // Single throws unless exactly one object has this name. Layout is no help here,
            // because it reads the other fixture screen.
            var button = doc.RootElement.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("name").GetString() == "Bouton");
            var position = button.GetProperty("position").EnumerateArray().Select(e => e.GetSingle()).ToArray();
            var (bx, by) = ToPixel(position[0], position[1]);
            Xdotool($"mousemove --window {window} {bx} {by} click 1");
        }
        Thread.Sleep(2500);
        double rms = PeakRms(ReadSamples(audioFile, beforeTap, format), format);
        Assert.True(rms > 0.05, $"the effect is heard after the tap (peak RMS {rms:F4})");

        // Five seconds at 60 frames a second would be 300 frames: the sleeping loop runs a few for the
        // start, the tap and the effect.
        Kill("TERM");
        // The signal must interrupt the sleep, as no frame is due that would notice it.
        Assert.True(program.WaitForExit(5_000), "a sleeping loop wakes and ends on SIGTERM");
        var counts = ExitCounts().Match(Stderr);
        Assert.True(counts.Success, $"no exit line:\n{Stderr}");
        int frames = int.Parse(counts.Groups[1].Value);
        // At least one frame must have been drawn; the upper limit is a third of what five seconds
        // of constant drawing would give.
        Assert.InRange(frames, 1, 100);
    }

    [GeneratedRegex(@"exit after (\d+) frames")]
    private static partial Regex ExitCounts();

    /// <summary>The program under test: the executable named by COQUELICOT_EXE (the native build, in CI), else the JIT build
    /// next to the tests, run by dotnet.</summary>
    internal static ProcessStartInfo Program()
    {
        // Unset and empty are treated alike.
        string? exe = Environment.GetEnvironmentVariable("COQUELICOT_EXE");
        if (string.IsNullOrEmpty(exe))
        {
            var jit = new ProcessStartInfo("dotnet");
            // The library's path must come first: dotnet passes the arguments that callers add
            // after it to the program.
            jit.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "coquelicot.dll"));
            return jit;
        }
        // Failing here names the variable at fault, where starting a missing file would give a
        // less telling error.
        Assert.True(File.Exists(exe), $"COQUELICOT_EXE names no file: {exe}");
        return new ProcessStartInfo(exe);
    }

    [DisplayFact]
    public void A_window_asked_larger_than_the_display_opens_within_it()
    {
        program = Start(Path.Combine(temp, "audio.raw"), fixture, "smoke", "16384x16384");
        string window = WaitForWindow();

        // xdotool prints the display's width and height on one line, separated by a space.
        var display = Xdotool("getdisplaygeometry").Split(' ').Select(int.Parse).ToArray();
        // The size is read from the X server, because Screenshot accepts only the default size.
        var geometry = Geometry(window);
        Assert.InRange(geometry["WIDTH"], 1, display[0]);
        Assert.InRange(geometry["HEIGHT"], 1, display[1]);
        Assert.Contains("window: 16384x16384 does not fit the display", Stderr);

        Kill("TERM");
        Assert.True(program.WaitForExit(10_000), "the program ends on SIGTERM");
        Assert.Equal(0, program.ExitCode);
    }

    Process Start(string audioFile) => Start(audioFile, fixture, "smoke");

    /// <summary>
    /// Starts the program with its sound going to a file and its error text to the shared buffer.
    /// The caller must store the result in the program field, which the waits and Dispose rely on.
    /// </summary>
    Process Start(string audioFile, string content, string screen, string? windowSize = null, params string[] more)
    {
        var start = Program();
        start.RedirectStandardError = true;
        start.RedirectStandardOutput = true;
        start.UseShellExecute = false;
        // Arguments added one by one need no quoting, so paths with spaces arrive whole. The trace
        // lines that the tests wait for come from a run with these switches.
        foreach (string a in (string[])["--content", content, "--screen", screen, "--window", windowSize ?? $"{Width}x{Height}", "--debug", "--bench-startup", .. more])
            start.ArgumentList.Add(a);
        start.Environment["SDL_AUDIODRIVER"] = "disk";
        // SDL 3 reads this name and SDL 2 the next one, so both are set to the same file.
        start.Environment["SDL_AUDIO_DISK_OUTPUT_FILE"] = audioFile;
        start.Environment["SDL_DISKAUDIOFILE"] = audioFile;
        // With these three folders inside the test's own, the settings and saved state of the
        // user's account are neither read nor changed.
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(temp, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(temp, "data");
        start.Environment["XDG_STATE_HOME"] = Path.Combine(temp, "state");
        var p = Process.Start(start)!;
        // The handler is attached before reading begins, so no line is missed. The end of the
        // stream comes as null data and adds just an empty line.
        p.ErrorDataReceived += (_, e) => { lock (stderr) stderr.AppendLine(e.Data); };
        // The output is read and dropped; left unread, a full pipe would block the program.
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        return p;
    }

    /// <summary>
    /// Gives a copy of all the text so far, so a search of it is not disturbed by lines that arrive
    /// meanwhile.
    /// </summary>
    string Stderr { get { lock (stderr) return stderr.ToString(); } }

    /// <summary>
    /// Polls until the condition holds and fails as soon as the program has ended or the time is
    /// up. The condition comes first, so one already met passes even if the program has since
    /// exited. The limit is checked only between calls, and a slow condition can overrun it.
    /// </summary>
    void WaitFor(Func<bool> condition, double seconds, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (program!.HasExited) Assert.Fail($"the program ended (status {program.ExitCode}) before {what}:\n{Stderr}");
            if (clock.Elapsed.TotalSeconds > seconds) Assert.Fail($"no {what} after {seconds} s:\n{Stderr}");
            Thread.Sleep(50);
        }
    }

    /// <summary>The program's window once it has drawn its first frame: SDL may replace the first window it opens
    /// when it sets up the renderer, and a window found before that is gone by the time it is used.</summary>
    string WaitForWindow()
    {
        WaitFor(() => Stderr.Contains("first frame at"), 20, "the first frame");
        string id = "";
        // xdotool fails when it finds no window, hence check: false. Its empty output then splits
        // into one empty string, whose length 0 keeps the wait going; with several windows the
        // first is taken.
        WaitFor(() => (id = Xdotool($"search --onlyvisible --pid {program!.Id} --name Coquelicot", check: false).Split('\n')[0]).Length > 0, 20, "window");
        return id;
    }

    /// <summary>Runs a tool to its end (on another X display when given) and gives its output.</summary>
    internal static string Run(string file, string args, bool check = true, string? display = null)
    {
        var start = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (display != null) start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start)!;
        // Both streams are read at the same time, because a tool blocked on a full error pipe
        // would never finish its output.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        // A tool that hangs on the X server must fail the test, not stall the run.
        if (!p.WaitForExit(30_000))
        {
            p.Kill();
            Assert.Fail($"{file} {args} did not end within 30 s");
        }
        if (check && p.ExitCode != 0) Assert.Fail($"{file} {args} failed: {error.Result}");
        // Waits for the rest of the output. The trim removes the final newline, so callers that
        // split into lines get no empty last one.
        return output.Result.Trim();
    }

    static string Xdotool(string args, bool check = true) => Run("xdotool", args, check);

    /// <summary>The window's WIDTH and HEIGHT in pixels.</summary>
    static Dictionary<string, int> Geometry(string window) =>
        Xdotool($"getwindowgeometry --shell {window}").Split('\n').Select(l => l.Split('='))
            .Where(kv => kv[0] is "WIDTH" or "HEIGHT").ToDictionary(kv => kv[0], kv => int.Parse(kv[1]));

    /// <summary>
    /// An error from kill is ignored; the tests judge the outcome by waiting for the program to
    /// exit.
    /// </summary>
    void Kill(string signal) => Run("kill", $"-{signal} {program!.Id}", check: false);

    /// <summary>The window's pixels, read from the X server.</summary>
    SKBitmap Screenshot(string window)
    {
        string file = Path.Combine(temp, $"shot{Guid.NewGuid():N}.png");
        Run("import", $"-window {window} {file}");
        var bitmap = SKBitmap.Decode(file);
        // Pixel positions are computed for this size, so a window of another size would make each
        // later check misleading. The caller disposes the bitmap.
        Assert.Equal((Width, Height), (bitmap.Width, bitmap.Height));
        return bitmap;
    }

    /// <summary>
    /// Reads the fixture's layout file, so that the expected positions follow the content instead
    /// of being repeated in the test.
    /// </summary>
    Dictionary<string, (float X, float Y, float W, float H)> Layout()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(fixture, "layouts", "smoke.json")));
        var objects = new Dictionary<string, (float, float, float, float)>();
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
        {
            // An object without the property counts as (0, 0): at the centre for a position, empty
            // for a size.
            float[] Pair(string name) => o.TryGetProperty(name, out var v) ? v.EnumerateArray().Select(e => e.GetSingle()).ToArray() : [0, 0];
            var position = Pair("position");
            var size = Pair("size");
            objects[o.GetProperty("name").GetString()!] = (position[0], position[1], size[0], size[1]);
        }
        return objects;
    }

    /// <summary>Layout units from the canvas centre (y up) to window pixels from the top-left.</summary>
    static (int X, int Y) ToPixel(float x, float y) =>
        ((int)MathF.Round(Width / 2f + x * LayoutScale), (int)MathF.Round(Height / 2f - y * LayoutScale));

    /// <summary>
    /// A position already is the object's centre, so the size plays no part.
    /// </summary>
    static (int X, int Y) Centre((float X, float Y, float W, float H) o) => ToPixel(o.X, o.Y);

    /// <summary>
    /// The top edge is Y plus half the height, as layout y points up. For example (0, 130, 230,
    /// 230) gives left 355, top 204, right 445 and bottom 294.
    /// </summary>
    static (int Left, int Top, int Right, int Bottom) Box((float X, float Y, float W, float H) o)
    {
        var (left, top) = ToPixel(o.X - o.W / 2, o.Y + o.H / 2);
        var (right, bottom) = ToPixel(o.X + o.W / 2, o.Y - o.H / 2);
        return (left, top, right, bottom);
    }

    static void AssertColour(SKBitmap shot, (int X, int Y) at, byte r, byte g, byte b, string what)
    {
        var c = shot.GetPixel(at.X, at.Y);
        // A difference of up to 8 per channel passes, which absorbs rounding in scaling and
        // blending; alpha is not compared.
        Assert.True(Math.Abs(c.Red - r) <= 8 && Math.Abs(c.Green - g) <= 8 && Math.Abs(c.Blue - b) <= 8,
            $"{what} at {at}: expected #{r:x2}{g:x2}{b:x2}, found {c}");
    }

    /// <summary>
    /// Counts matching pixels with the right and bottom edges excluded. The area is clipped to the
    /// picture, and an empty one gives 0.
    /// </summary>
    static int Count(SKBitmap shot, int left, int top, int right, int bottom, Func<SKColor, bool> match)
    {
        int n = 0;
        for (int y = Math.Max(0, top); y < Math.Min(shot.Height, bottom); y++)
            for (int x = Math.Max(0, left); x < Math.Min(shot.Width, right); x++)
                if (match(shot.GetPixel(x, y))) n++;
        return n;
    }

    /// <summary>
    /// Counts pixels that differ at all, with no tolerance. The area is not clipped, so it must lie
    /// within both pictures.
    /// </summary>
    static int Differences(SKBitmap a, SKBitmap b, int left, int top, int right, int bottom) =>
        Enumerable.Range(top, bottom - top).Sum(y => Enumerable.Range(left, right - left).Count(x => a.GetPixel(x, y) != b.GetPixel(x, y)));

    readonly record struct Format(bool Float, int Channels, int Rate)
    {
        public int BytesPerSample => Float ? 4 : 2;
    }

    [GeneratedRegex(@"audio: disk, (f32le|s16le), (\d+) channels, (\d+) Hz")]
    private static partial Regex AudioLine();

    /// <summary>
    /// Needs the program's audio line in the error text, so it is called after the first wait has
    /// succeeded.
    /// </summary>
    Format AudioFormat()
    {
        var m = AudioLine().Match(Stderr);
        Assert.True(m.Success, $"the program names its disk audio format:\n{Stderr}");
        return new Format(m.Groups[1].Value == "f32le", int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value));
    }

    static float[] ReadSamples(string file, long from, Format format)
    {
        // The program may still be writing, so the file is opened in a mode that shares it with a
        // writer.
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        // Steps back to the start of a whole frame, else channels or bytes would be misread: with
        // 16-bit stereo a frame is 4 bytes, and 10,002 becomes 10,000.
        stream.Position = from - from % (format.BytesPerSample * format.Channels);
        // The length is taken once; sound written after this moment is left out.
        var bytes = new byte[stream.Length - stream.Position];
        stream.ReadExactly(bytes);
        int count = bytes.Length / format.BytesPerSample;
        var samples = new float[count];
        for (int i = 0; i < count; i++)
            samples[i] = format.Float ? BitConverter.ToSingle(bytes, i * 4) : BitConverter.ToInt16(bytes, i * 2) / 32768f;
        return samples;
    }

    /// <summary>The loudest 50 ms window.</summary>
    static double PeakRms(float[] samples, Format format)
    {
        // At 48,000 Hz in stereo this is 2,400 × 2 = 4,800 samples, with the channels measured
        // together.
        int window = format.Rate / 20 * format.Channels;
        double peak = 0;
        // Windows do not overlap and an incomplete last one is ignored; a recording shorter than
        // one window therefore gives 0. Taking the loudest keeps a short effect from being
        // averaged away by the silence around it.
        for (int start = 0; start + window <= samples.Length; start += window)
        {
            double sum = 0;
            for (int i = start; i < start + window; i++) sum += samples[i] * samples[i];
            peak = Math.Max(peak, Math.Sqrt(sum / window));
        }
        return peak;
    }

    /// <summary>
    /// Runs after each test, passed or failed. A program still running is killed and waited for
    /// first, so that it no longer writes into the folder being deleted.
    /// </summary>
    public void Dispose()
    {
        if (program is { HasExited: false })
        {
            program.Kill();
            program.WaitForExit(5000);
        }
        program?.Dispose();
        Directory.Delete(temp, true);
    }
}
