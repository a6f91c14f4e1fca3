using System.Diagnostics;
using SkiaSharp;
using Xunit.Abstractions;

namespace Coquelicot.Tests.Desktop;

/// <summary>
/// An X display of 3840 x 2160 of the test's own (Xvfb), with a window manager (openbox) that gives windows their
/// full screen; both ended with the tests.
/// </summary>
public sealed class LargeDisplay : IDisposable
{
    public const int Width = 3840, Height = 2160;
    readonly Process? server, manager;
    readonly string? config;

    const string OpenboxConfig = """
        <?xml version="1.0"?>
        <openbox_config xmlns="http://openbox.org/3.4/rc">
          <theme><keepBorder>no</keepBorder></theme>
          <applications>
            <application class="*">
              <decor>no</decor>
              <position force="yes"><x>0</x><y>0</y></position>
            </application>
          </applications>
        </openbox_config>
        """;

    public LargeDisplay()
    {
        if (Missing is not null) return;
        // Xvfb picks a free display number and writes it on its standard output.
        server = Process.Start(new ProcessStartInfo("Xvfb", $"-displayfd 1 -screen 0 {Width}x{Height}x24 -nolisten tcp")
        { RedirectStandardOutput = true, RedirectStandardError = true })!;
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(number.Result))
            throw new InvalidOperationException("Xvfb did not start");
        Name = ":" + number.Result.Trim();
        // Windows without decorations, placed at the top-left corner: a window of the display's size fits on it.
        config = Path.Combine(Path.GetTempPath(), $"coquelicot-openbox-{Guid.NewGuid():N}.xml");
        File.WriteAllText(config, OpenboxConfig);
        var start = new ProcessStartInfo("openbox", $"--config-file {config}") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = Name;
        manager = Process.Start(start)!;
        manager.BeginErrorReadLine();
        manager.BeginOutputReadLine();
    }

    /// <summary>The display's name (":93").</summary>
    public string Name { get; } = "";

    /// <summary>Why the display cannot be made here; none when it can.</summary>
    public static string? Missing =>
        !OnPath("Xvfb") ? "Xvfb is not installed" : !OnPath("openbox") ? "openbox is not installed" : null;

    internal static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, program)));

    public void Dispose()
    {
        foreach (var p in new[] { manager, server })
        {
            if (p is null) continue;
            if (!p.HasExited) p.Kill();
            p.WaitForExit(5000);
            p.Dispose();
        }
        if (config is not null) File.Delete(config);
    }
}

/// <summary>A window test that needs its own large display: skipped, with the reason, without Xvfb and openbox.</summary>
public sealed class LargeDisplayFactAttribute : FactAttribute
{
    public LargeDisplayFactAttribute()
    {
        if (new DisplayFactAttribute().Skip is { } skip) Skip = skip;
        else if (LargeDisplay.Missing is { } missing) Skip = missing;
    }
}

/// <summary>
/// The real program on every screen, its window resized from 480 x 360 to 3840 x 2160, put in full screen and back:
/// it keeps drawing the screen at each size, logs no fault, and answers a tap afterwards. The screens run side by
/// side, each on a display of its own.
/// </summary>
[Collection(TestCollections.Display)]
public sealed class WindowResizeTests(ITestOutputHelper output) : IDisposable
{
    readonly string temp = Directory.CreateTempSubdirectory("coq-resize").FullName;
    bool passed;

    static readonly ScreenRun.Button Back = new(-890, 630, "sfx/clic3");

    /// <summary>
    /// Each screen, where on it (in layout units) a button takes the child elsewhere, and the button's sound: the title,
    /// the menu, the information screen and every game of the game document.
    /// </summary>
    static IReadOnlyList<(string Screen, ScreenRun.Button Button)> Screens =>
    [
        ("home", new(0, -330, "sfx/clic2")), ("games", Back), ("infos", Back),
        .. Game.GameHost.Games.Select(g => (g, Back)),
    ];

    [LargeDisplayFact]
    public void Every_screen_keeps_drawing_its_content_through_resizes_and_full_screen_and_answers_a_tap_afterwards()
    {
        output.WriteLine($"screenshots in {temp} (kept when the test fails)");
        var failures = new System.Collections.Concurrent.ConcurrentDictionary<string, Exception>();
        var runs = Screens.Select(s => new Thread(() =>
        {
            try
            {
                using var display = new LargeDisplay();
                using var run = new ScreenRun(display, temp, output.WriteLine);
                run.ResizeAndTap(s.Screen, s.Button);
            }
            catch (Exception e) { failures[s.Screen] = e; }
        })).ToList();
        runs.ForEach(t => t.Start());
        runs.ForEach(t => t.Join());
        Assert.True(failures.IsEmpty, string.Join("\n\n", failures.Select(f => $"{f.Key}: {f.Value.Message}")));
        passed = true;
    }

    public void Dispose()
    {
        if (passed) Directory.Delete(temp, true);
    }
}

/// <summary>One screen of <see cref="WindowResizeTests"/>: the program on its display, resized, shot and tapped.</summary>
sealed class ScreenRun(LargeDisplay display, string temp, Action<string> output) : IDisposable
{
    // The reference canvas is 2048 x 1536, its height filling the view (its width on views narrower than 4:3).
    const float CanvasWidth = 2048, CanvasHeight = 1536, PatchHalf = 60;
    const int CompareWidth = 64;
    /// <summary>How long a window may take to show the screen drawn for its new size.</summary>
    const double RedrawSeconds = 10;

    Process? program;

    /// <summary>From the window's first size, 1280 x 800, to these; each aspect comes back at another size.</summary>
    static readonly (int Width, int Height)[] Sizes =
        [(480, 360), (3840, 2160), (600, 800), (1024, 768), (1920, 1080), (768, 1024), (1280, 800), (640, 480)];

    public readonly record struct Button(float X, float Y, string Sound);

    public void ResizeAndTap(string screen, Button button)
    {
        var state = Path.Combine(temp, screen);
        program = Start(screen, state);
        string window = WaitForWindow(screen);
        // A burst of sizes while the screen opens, then the first size again.
        Xdotool($"windowmove {window} 0 0 " + string.Join(" ", Sizes.Select(s => $"windowsize {window} {s.Width} {s.Height} sleep 0.05")) + $" windowsize {window} 1280 800");
        WaitFor(() => Geometry(window) == (1280, 800), 10, $"{screen}: the window's first size again");
        Thread.Sleep(3000);
        var byAspect = new Dictionary<double, SKColor[]>();
        using (var first = Screenshot(window, 1280, 800, $"{screen} at 1280x800"))
        {
            var buttonColour = Patch(first, button);
            byAspect[Aspect(first)] = Reduced(first);
            foreach (var (width, height) in Sizes)
            {
                Xdotool($"windowmove {window} 0 0 windowsize {window} {width} {height}");
                AssertShows(window, width, height, byAspect, button, buttonColour, $"{screen} at {width}x{height}");
            }
            Xdotool($"key --window {window} F11");
            AssertShows(window, LargeDisplay.Width, LargeDisplay.Height, byAspect, button, buttonColour, $"{screen} in full screen");
            Xdotool($"key --window {window} F11");
            var (lastWidth, lastHeight) = Sizes[^1];
            AssertShows(window, lastWidth, lastHeight, byAspect, button, buttonColour, $"{screen} back from full screen");
        }

        var log = Path.Combine(state, "coquelicot", "coquelicot.log");
        int linesBefore = File.ReadAllLines(log).Length;
        var (px, py) = ToPixel(button.X, button.Y, Sizes[^1].Width, Sizes[^1].Height);
        Xdotool($"mousemove --window {window} {px} {py} click 1");
        WaitFor(() => File.ReadAllLines(log).Skip(linesBefore).Any(l => l.Contains($"joue son : sounds/{button.Sound} ")), 5, $"{screen}: the button's sound answering the tap");

        Run("kill", $"-TERM {program.Id}");
        Assert.True(program.WaitForExit(10_000), $"{screen}: the program ends on SIGTERM");
        Assert.Equal(0, program.ExitCode);
        var faults = File.ReadAllLines(log).Where(l => l.Contains("Exception") || l.Contains("crash:")).ToList();
        Assert.True(faults.Count == 0, $"{screen}: faults in the log:\n{string.Join("\n", faults)}");
        program.Dispose();
        program = null;
    }

    /// <summary>
    /// Waits for the window to take the size, then checks that it shows the screen drawn for it: not black; the button
    /// where the layout puts it at this size, as at the start; and the whole window as at an earlier size of the same
    /// shape, scaled. Shots are taken again until they pass or <see cref="RedrawSeconds"/> have gone by.
    /// </summary>
    void AssertShows(string window, int width, int height, Dictionary<double, SKColor[]> byAspect, Button button, SKColor[] buttonColour, string what)
    {
        WaitFor(() => Geometry(window) == (width, height), 10, $"{what}: the window's size");
        var clock = Stopwatch.StartNew();
        SKColor[]? previous = null;
        while (true)
        {
            Thread.Sleep(300);
            using var shot = Screenshot(window, width, height, what);
            double black = BlackShare(shot);
            double off = MeanDifference(buttonColour, Patch(shot, button));
            var reduced = Reduced(shot);
            double difference = byAspect.TryGetValue(Aspect(shot), out var earlier) ? MeanDifference(earlier, reduced) : 0;
            // The first shot of a shape becomes the reference of the later ones: it must be one the window keeps showing.
            bool settled = earlier is not null || previous is not null && MeanDifference(previous, reduced) < 3;
            previous = reduced;
            bool shows = black < 0.1 && off < 12 && difference < 12 && settled;
            if (shows || clock.Elapsed.TotalSeconds > RedrawSeconds)
            {
                output($"{what}: button differs by {off:F1}, the window from the same shape by {difference:F1}");
                Assert.True(black < 0.1, $"{what}: {black:P1} of the window is black");
                Assert.True(off < 12, $"{what}: the button differs from the start by {off:F1} per channel");
                Assert.True(difference < 12, $"{what}: the window differs from an earlier one of the same shape by {difference:F1} per channel");
                byAspect.TryAdd(Aspect(shot), reduced);
                return;
            }
        }
    }

    static double Aspect(SKBitmap shot) => Math.Round(shot.Width / (double)shot.Height, 2);

    /// <summary>The pixels around the button, averaged down to a small grid.</summary>
    static SKColor[] Patch(SKBitmap shot, Button button)
    {
        var (left, top) = ToPixel(button.X - PatchHalf, button.Y + PatchHalf, shot.Width, shot.Height);
        var (right, bottom) = ToPixel(button.X + PatchHalf, button.Y - PatchHalf, shot.Width, shot.Height);
        return Scaled(shot, new SKRectI(left, top, right, bottom), 8, 8);
    }

    /// <summary>The whole window averaged down to a grid as wide as <see cref="CompareWidth"/>.</summary>
    static SKColor[] Reduced(SKBitmap shot) =>
        Scaled(shot, new SKRectI(0, 0, shot.Width, shot.Height), CompareWidth, (int)Math.Round(CompareWidth / Aspect(shot)));

    static SKColor[] Scaled(SKBitmap shot, SKRectI area, int columns, int rows)
    {
        using var part = new SKBitmap();
        Assert.True(shot.ExtractSubset(part, area));
        using var small = new SKBitmap(columns, rows);
        Assert.True(part.ScalePixels(small, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear)));
        return small.Pixels;
    }

    static double MeanDifference(SKColor[] a, SKColor[] b) =>
        a.Zip(b).Average(p => (Math.Abs(p.First.Red - p.Second.Red) + Math.Abs(p.First.Green - p.Second.Green) + Math.Abs(p.First.Blue - p.Second.Blue)) / 3.0);

    static double BlackShare(SKBitmap shot)
    {
        long black = 0;
        for (int y = 0; y < shot.Height; y += 4)
            for (int x = 0; x < shot.Width; x += 4)
                if (shot.GetPixel(x, y) is { Red: < 8, Green: < 8, Blue: < 8 }) black++;
        return black / (double)(((shot.Height + 3) / 4) * ((shot.Width + 3) / 4));
    }

    /// <summary>Layout units from the canvas centre (y up) to window pixels from the top-left.</summary>
    static (int X, int Y) ToPixel(float x, float y, int width, int height)
    {
        float scale = Math.Min(height / CanvasHeight, width / CanvasWidth);
        return (Math.Clamp((int)(width / 2f + x * scale), 0, width - 1), Math.Clamp((int)(height / 2f - y * scale), 0, height - 1));
    }

    Process Start(string screen, string state)
    {
        var start = WindowSmokeTests.Program();
        start.RedirectStandardError = true;
        start.RedirectStandardOutput = true;
        start.UseShellExecute = false;
        foreach (var a in new[] { "--screen", screen, "--window", "1280x800", "--bench-startup" }) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display.Name;
        start.Environment["SDL_AUDIODRIVER"] = "dummy";
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(state, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(state, "data");
        start.Environment["XDG_STATE_HOME"] = state;
        var p = Process.Start(start)!;
        p.ErrorDataReceived += (_, e) => { if (e.Data?.Contains("first frame at") == true) firstFrame = true; };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        return p;
    }

    volatile bool firstFrame;

    string WaitForWindow(string screen)
    {
        firstFrame = false;
        WaitFor(() => firstFrame, 20, $"{screen}: the first frame");
        string id = "";
        WaitFor(() => (id = Xdotool($"search --onlyvisible --pid {program!.Id} --name Coquelicot", check: false).Split('\n')[0]).Length > 0, 20, $"{screen}: the window");
        return id;
    }

    void WaitFor(Func<bool> condition, double seconds, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (program!.HasExited) Assert.Fail($"the program ended (status {program.ExitCode}) before {what}");
            if (clock.Elapsed.TotalSeconds > seconds) Assert.Fail($"no {what} after {seconds} s");
            Thread.Sleep(50);
        }
    }

    (int Width, int Height) Geometry(string window)
    {
        var values = Xdotool($"getwindowgeometry --shell {window}").Split('\n').Select(l => l.Split('=')).ToDictionary(kv => kv[0], kv => kv[^1]);
        return (int.Parse(values["WIDTH"]), int.Parse(values["HEIGHT"]));
    }

    SKBitmap Screenshot(string window, int width, int height, string what)
    {
        string file = Path.Combine(temp, $"{what.Replace(' ', '_')}.png");
        Run("import", $"-window {window} {file}");
        var bitmap = SKBitmap.Decode(file);
        Assert.True((bitmap.Width, bitmap.Height) == (width, height), $"{what}: a screenshot of {bitmap.Width}x{bitmap.Height}");
        return bitmap;
    }

    string Xdotool(string args, bool check = true) => Run("xdotool", args, check);

    string Run(string file, string args, bool check = true) => WindowSmokeTests.Run(file, args, check, display.Name);

    public void Dispose()
    {
        if (program is { HasExited: false })
        {
            program.Kill();
            program.WaitForExit(5000);
        }
        program?.Dispose();
    }
}
