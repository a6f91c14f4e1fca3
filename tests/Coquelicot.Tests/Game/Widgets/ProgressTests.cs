/*
 * Checks the Progress component by building a bar with one template mark, calling init to lay out
 * the row, then calling select and reading back what the marks look like. The constructor starts
 * the host before any test body runs, and one frame passes before init is called. Marks are read
 * through the bar's children, where child 0 is the template and the later children are its copies.
 * Time moves only when a test runs the host, so animation is checked at chosen moments.
 */
using System.Numerics;
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Game;

/// <summary>The progress bar: a centred row of copies of its mark "r1", lit up to the latest completed question.</summary>
[Collection(TestCollections.Engine)]
public class ProgressTests : IDisposable
{
    private static readonly Color On = Color.FromBytes(239, 125, 0, 255);
    private static readonly Color Off = Color.FromBytes(247, 190, 127, 255);
    private readonly HeadlessHost _host = GameHost.Start(screen: null);
    private readonly SceneObject _bar = new("progressBar");
    private readonly SceneObject _template;
    private readonly Progress _progress;

    public ProgressTests()
    {
        _template = new SceneObject("r1", _bar) { LocalPosition = new Vector3(40, 12, 3), LocalScale = new Vector3(0.5f) };
        _template.AddComponent<Image>();
        _progress = _bar.AddComponent<Progress>();
        _host.Frames(1);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Takes the mark number from 1, as select does, while children count from 0: mark 3 is child
    /// 2.
    /// </summary>
    private Color ColorOf(int k) => _bar.GetChild(k - 1).GetComponent<Image>()!.Color;

    /// <summary>
    /// Writes the row as one digit per mark, 1 for On and 0 for Off; a mark in neither colour gives
    /// a question mark, so a wrong tint can't pass as off.
    /// </summary>
    private string Lit() => string.Concat(Enumerable.Range(1, _bar.ChildCount).Select(k => ColorOf(k) == On ? '1' : ColorOf(k) == Off ? '0' : '?'));

    [Fact]
    public void Six_marks_fifty_apart_lie_centred_at_the_template_height_with_its_scale_all_off()
    {
        _progress.init(6, On, Off, 50, null, null);
        Assert.Equal(6, _bar.ChildCount);
        Assert.Same(_template, _bar.GetChild(0));
        // Mark k lies at (k - 3.5) * 50, so the first is at -125 and the last at 125, whatever X
        // the template had.
        Assert.Equal(new[] { -125f, -75f, -25f, 25f, 75f, 125f }, _bar.Children.Select(m => m.LocalPosition.X));
        // The template's height of 12 is kept, but its depth of 3 becomes 0.
        Assert.All(_bar.Children, m => Assert.Equal(new Vector3(m.LocalPosition.X, 12, 0), m.LocalPosition));
        Assert.All(_bar.Children, m => Assert.Equal(new Vector3(0.5f), m.LocalScale));
        Assert.Equal("000000", Lit());
    }

    [Fact]
    public void One_mark_is_the_template_itself_at_the_centre()
    {
        _progress.init(1, On, Off, 50, null, null);
        Assert.Equal(1, _bar.ChildCount);
        Assert.Equal(0f, _template.LocalPosition.X);
    }

    [Fact]
    public void Selecting_lights_the_marks_up_to_the_number_and_a_lower_number_turns_later_ones_off()
    {
        _progress.init(6, On, Off, 50, null, null);
        _progress.select(3);
        Assert.Equal("111000", Lit());
        _progress.select(2);
        Assert.Equal("110000", Lit());
    }

    [Fact]
    public void The_reached_mark_pops_to_1_3_and_back_to_1_in_0_8_seconds()
    {
        _progress.init(6, On, Off, 50, null, null);
        _progress.select(1);
        Assert.Equal("100000", Lit());
        var mark = _bar.GetChild(0);
        // Halfway through the 0.8 seconds the pop is at its peak; the next 0.45 seconds carry it
        // just past the end.
        _host.RunFor(0.4f);
        Assert.Equal(1.3f, mark.LocalScale.X, 2);
        _host.RunFor(0.45f);
        Assert.Equal(1f, mark.LocalScale.X, 4);
        Assert.Equal(0, _host.Engine.Tweens.Count);
        // The reached mark settles at 1 rather than the template's 0.5, while an unreached one
        // keeps 0.5.
        Assert.Equal(new Vector3(0.5f), _bar.GetChild(1).LocalScale);
    }

    [Fact]
    public void Pictograms_replace_the_colour_and_a_missing_one_falls_back_to_on_with_a_log_line_each_time()
    {
        // Two pictures for three marks give three cases: a picture that loads, a path that
        // doesn't, and a mark past the end of the list. The first two turn white, and only the
        // third takes On.
        _progress.init(3, On, Off, 50, new List<string> { "textures/chat", "textures/nothing_here" }, null);
        _progress.select(3);
        Assert.Equal("chat", _bar.GetChild(0).GetComponent<Image>()!.Sprite!.Name);
        Assert.Equal(Color.White, ColorOf(1));
        Assert.Equal(Color.White, ColorOf(2));
        Assert.Equal(On, ColorOf(3));
        Assert.Equal(1, _host.LogLines.Count(l => l == "missing progress picto"));
        Assert.Equal(1, _host.LogLines.Count(l => l == "picto error"));
        _progress.select(3);
        Assert.Equal(2, _host.LogLines.Count(l => l == "missing progress picto"));
    }

    [Fact]
    public void A_reached_mark_with_a_sound_becomes_a_button_that_says_it()
    {
        var canvas = new SceneObject("canvas") { LocalScale = new Vector3(Camera.CanvasScale) };
        canvas.AddComponent<Canvas>();
        _bar.SetParent(canvas, keepWorldPlacement: false);
        // The mark needs an area for the tap to hit; the spacing of 200 keeps the two marks apart.
        _template.Size = new Vector2(80, 80);
        _progress.init(2, On, Off, 200, null, new List<string> { "intrus_title", "intrus_end" });
        _progress.select(1);
        Assert.Null(_bar.GetChild(1).GetComponent<SimpleUiButton>());
        // One second outlasts the 0.8 second pop, so the tap meets a mark at rest.
        _host.RunFor(1);
        _host.Tap(_bar.GetChild(0));
        Assert.True(_host.WasSaid("intrus_title"));
    }
}
