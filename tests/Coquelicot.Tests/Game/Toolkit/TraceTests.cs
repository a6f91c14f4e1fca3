/*
 * Checks how traced values become log lines and how DebugConsole shows them. Behaviours write
 * through trace and traceDebug to the host's log, and a live console also keeps the latest lines
 * for its label. Most tests build a small console by hand, while the last loads the real debug
 * screen from the content and works its buttons by tapping.
 */
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Translations;
using Coquelicot.Platform.Ui;
using Coquelicot.Tests.Game.Audio;

namespace Coquelicot.Tests.Game.Toolkit;

[Collection(TestCollections.Engine)]
public class TraceTests
{
    /// <summary>
    /// A null counts as an empty string but keeps its separator, so "a", null, "b" gives two spaces
    /// in a row and a leading null gives one at the start. Numbers use a decimal point.
    /// </summary>
    public static TheoryData<object?[], string> Lines => new()
    {
        { new object?[] { "launchGame", 2, 0 }, "launchGame 2 0" },
        { new object?[] { "a", null, "b" }, "a  b" },
        { new object?[] { null, "b" }, " b" },
        { Array.Empty<object?>(), "" },
        { new object?[] { "x", 0.5f, -1.25, 3000000L, true }, "x 0.5 -1.25 3000000 True" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Trace_joins_values_with_single_spaces(object?[] values, string expected)
    {
        using var f = new AudioFixture();
        var b = f.Behaviour();
        b.trace(values);
        b.traceDebug(values);
        // The whole log is compared, so each of the two calls must write one line and nothing else
        // may be logged.
        Assert.Equal(new[] { expected, expected }, f.Host.LogLines);
    }

    /// <summary>
    /// The label sits two levels below the root and is in place before the console is added,
    /// because the callers read console.text without running a frame in between.
    /// </summary>
    static DebugConsole BuildConsole()
    {
        var root = new SceneObject("Debug");
        var panel = new SceneObject("Text", root);
        new SceneObject("Text", panel).AddComponent<Label>();
        return root.AddComponent<DebugConsole>();
    }

    [Fact]
    public void The_console_shows_the_last_ten_lines_newest_at_the_bottom()
    {
        using var f = new AudioFixture();
        var b = f.Behaviour();
        // Traced before a console exists, this line reaches the host's log only.
        b.traceDebug("avant");
        var console = BuildConsole();
        Assert.Same(console, DebugConsole.instance);
        Assert.Empty(console.lines);

        for (int i = 1; i <= 11; i++) b.traceDebug("ligne", i);

        // Eleven lines go in and ten stay: "ligne 1" drops out, leaving 2 to 11. The host's log
        // keeps them all, 11 plus "avant" making 12.
        Assert.Equal(string.Join("\n", Enumerable.Range(2, 10).Select(i => "ligne " + i)), console.text!.Text);
        Assert.Equal(10, console.lines.Count);
        Assert.Equal(12, f.Host.LogLines.Count);
        Assert.Equal("avant", f.Host.LogLines[0]);
    }

    [Fact]
    public void SetLang_switches_the_language_and_traces_it()
    {
        using var f = new AudioFixture();
        var console = BuildConsole();
        console.setLang("en");
        Assert.Equal("en", f.Engine.Localization.Language);
        Assert.Equal("lang en", console.text!.Text);
    }

    [Fact]
    public void The_debug_screen_switches_language_and_hides_its_panel()
    {
        using var f = new AudioFixture(contentRoot: HeadlessHost.FindContentRoot());
        var load = f.Engine.LoadScreen("debug", LoadMode.Additive);
        f.Host.Frames(2);
        Assert.True(load.Succeeded);

        var console = DebugConsole.instance!;
        Assert.NotNull(console.text);
        var debug = console.Owner.Root;
        Assert.Equal(100, debug.Screen!.SortOrder);
        var panel = console.Owner.Find("Text")!;

        // One button goes through every language of the content, in order, and back to the first.
        var languages = f.Engine.Localization.Languages;
        var lang = console.Owner.Find("lang")!;
        var seen = new List<string>();
        // One tap per language makes a full round: the others come up first and the starting one,
        // "fr", last.
        for (int i = 0; i < languages.Count; i++)
        {
            f.Host.Tap(lang);
            seen.Add(f.Engine.Localization.Language);
            Assert.Equal(f.Engine.Localization.Language, lang.Find("label")!.GetComponent<Label>()!.Text);
        }
        // Both sides are sorted, so this proves that each language came up exactly once, whatever
        // the order.
        Assert.Equal(languages.Order(StringComparer.Ordinal), seen.Order(StringComparer.Ordinal));
        Assert.Equal("fr", seen[^1]);
        // The console keeps no more than MaxLines lines, so only the last taps are compared if
        // there are more languages than that.
        Assert.Equal(string.Join("\n", seen.TakeLast(DebugConsole.MaxLines).Select(l => "lang " + l)), console.text!.Text);

        f.Host.Tap(console.Owner.Find("toggle")!);
        Assert.False(panel.ActiveSelf);
        f.Host.Tap(console.Owner.Find("toggle")!);
        Assert.True(panel.ActiveSelf);

        // The panel is showing again at this point, so passing false has a visible effect to
        // check.
        console.clickToggle(false);
        Assert.False(panel.ActiveSelf);
    }
}
