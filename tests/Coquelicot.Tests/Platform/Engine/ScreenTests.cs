
/*
 * Exercises screen loading, unloading and template creation on a headless engine fed from JSON
 * files in a temporary folder. LoadScreen only queues a request; the work happens when Frames
 * advances the engine, so the tests check state both before and after that step. Recorder
 * components write "tag:event" strings to the shared static Recorder.Calls, which shows the order
 * of creation, first frame, update and destruction. That list is cleared in the constructor and
 * again inside tests that care only about later events.
 */
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Platform.Engine;

[Collection(TestCollections.Engine)]
public class ScreenTests : IDisposable
{
    /// <summary>
    /// In the broken layouts that hold a Recorder tagged "broken", it comes before the fault, so a
    /// half-built screen coming to life would leave a "broken:" entry in the calls.
    /// </summary>
    private readonly TempContent _content = new TempContent()
        .With("layouts/one.json", """{ "objects": [ { "name": "A", "components": [ { "type": "Recorder", "tag": "one" } ] } ] }""")
        .With("layouts/three.json", """{ "objects": [ { "name": "T", "components": [ { "type": "Recorder", "tag": "three" } ] } ] }""")
        .With("layouts/two.json", """{ "sortOrder": 5, "objects": [ { "name": "B", "size": [10, 20], "children": [ { "name": "C", "active": false } ] } ] }""")
        .With("layouts/keep.json", """{ "objects": [ { "name": "K", "components": [ { "type": "Keeper" } ] } ] }""")
        .With("layouts/live.json", """
            { "objects": [ { "name": "Live", "components": [ { "type": "Recorder", "tag": "live" } ],
              "children": [ { "name": "Knob", "size": [200, 200],
                "components": [ { "type": "Image" }, { "type": "Recorder", "tag": "knob" }, { "type": "Button", "onClick": [ { "method": "Ping" } ] } ] } ] } ] }
            """)
        .With("layouts/badtype.json", """{ "objects": [ { "name": "A", "components": [ { "type": "Recorder", "tag": "broken" } ], "children": [ { "name": "B", "components": [ { "type": "Nope" } ] } ] } ] }""")
        .With("layouts/badfield.json", """{ "objects": [ { "name": "A", "components": [ { "type": "Recorder", "tag": "broken" }, { "type": "Image", "colr": "#fff" } ] } ] }""")
        .With("layouts/badjson.json", """{ "objects": [ """)
        .With("layouts/badvalue.json", """{ "objects": [ { "name": "A", "components": [ { "type": "Recorder", "tag": "broken" } ], "children": [ { "name": "B", "components": [ { "type": "Animator", "clips": { "show": { "tracks": [ { "ease": "Bouncy" } ] } } } ] } ] } ] }""")
        .With("layouts/truncated.json", """
            { "objects": [
              { "name": "A", "components": [ { "type": "Recorder", "tag": "broken" } ],
                "children": [ { "name": "B", "compon
            """)
        .With("layouts/throws.json", """{ "objects": [ { "name": "A", "components": [ { "type": "Recorder", "tag": "broken" }, { "type": "Fussy", "value": 3 } ] } ] }""")
        .With("layouts/nopicture.json", """
            { "objects": [ { "name": "A", "children": [ { "name": "B", "components": [ { "type": "Image", "sprite": "textures/none", "color": "#ff0000" }, { "type": "Recorder", "tag": "b" } ] } ] } ] }
            """)
        .With("templates/thing.json", """{ "name": "Thing", "components": [ { "type": "Label", "text": "hé", "fontSize": 30 } ] }""");
    private readonly HeadlessHost _host;

    public sealed class Keeper : Component
    {
        /// <summary>
        /// Marks the owner as soon as it is created, which is what lets the "keep" screen survive
        /// the later single load of "two".
        /// </summary>
        protected override void OnCreated() => Owner.KeepAcrossLoads();
    }

    /// <summary>A component whose setter refuses every value, as code that checks its input would.</summary>
    public sealed class Fussy : Component
    {
        /// <summary>
        /// The exception leaves the setter while the layout is being built, so it tests a failure
        /// in component code and not in the JSON.
        /// </summary>
        public int Value { get => 0; set => throw new ArgumentOutOfRangeException(nameof(value), "no value suits"); }
    }

    public ScreenTests()
    {
        Recorder.Calls.Clear();
        _host = _content.Host();
    }

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Built anew on each read, so it is a snapshot of the names in load order. Tests compare Names
    /// and not the record, because record equality would compare the arrays by reference.
    /// </summary>
    private Screens Loaded => new(_host.Engine.Screens.Loaded.Select(s => s.Name).ToArray());
    private sealed record Screens(string[] Names);

    [Fact]
    public void A_load_completes_on_a_later_frame_and_single_replaces_all_but_persistent()
    {
        var request = _host.Engine.LoadScreen("one");
        // The request is still pending and the screen cannot be found until a frame has run.
        Assert.False(request.IsDone);
        Assert.Null(_host.Engine.Screens.Find("one"));
        _host.Frames(1);
        Assert.True(request.Succeeded);
        // Only the first two entries are compared, because updates are recorded after them.
        Assert.Equal(new[] { "one:created", "one:first", }, Recorder.Calls.Take(2));
        var a = _host.Require("one/A");

        // Additive keeps "one" loaded; the default mode used for "two" below removes it.
        _host.Engine.LoadScreen("keep", LoadMode.Additive);
        _host.Frames(1);
        Assert.Equal(new[] { "one", "keep" }, Loaded.Names);

        _host.Engine.LoadScreen("two");
        _host.Frames(1);
        // The local still holds its reference, so this passes through the type's own == operator,
        // which reports a destroyed object as null. Assert.Null would test the bare reference and
        // fail.
        Assert.True(a == null);
        Assert.Contains("one:destroyed", Recorder.Calls);
        // "one" is gone, "keep" stays because of its Keeper, and the new screen comes last.
        Assert.Equal(new[] { "keep", "two" }, Loaded.Names);
        var b = _host.Require("two/B");
        Assert.Equal(5, _host.Engine.Screens.Find("two")!.SortOrder);
        Assert.False(b.Find("C")!.ActiveSelf);
        Assert.Equal(20f, b.Size.Y);
    }

    [Fact]
    public void A_single_load_destroys_the_old_screen_then_creates_starts_and_updates_the_new_one_in_the_frame_after_the_request()
    {
        _host.Engine.LoadScreen("one");
        // Lets "one" get past its creation and first frame, so that after the Clear its only
        // expected entry is its destruction.
        _host.Frames(2);
        Recorder.Calls.Clear();
        long asked = _host.Engine.FrameCount;
        _host.Engine.LoadScreen("three");
        // Asking for the load must not run any component code by itself; "one" is still untouched
        // here.
        Assert.Empty(Recorder.Calls);

        _host.Frames(1);
        Assert.Equal(asked + 1, _host.Engine.FrameCount);
        // One frame does the whole exchange: the old screen goes first, then the new one is
        // created, started and given its first update.
        Assert.Equal(new[] { "one:destroyed", "three:created", "three:first", "three:update" }, Recorder.Calls);
        _host.Frames(1);
        Assert.Equal("three:update", Recorder.Calls[^1]);
        // Four entries from the exchange frame plus one update from the next make five, so
        // "three:first" is not repeated.
        Assert.Equal(5, Recorder.Calls.Count);
    }

    [Fact]
    public void Additive_load_and_asynchronous_unload()
    {
        _host.Engine.LoadScreen("one");
        _host.Engine.LoadScreen("two", LoadMode.Additive);
        _host.Frames(1);
        Assert.Equal(new[] { "one", "two" }, Loaded.Names);
        _host.Engine.Screens.Unload("two");
        // Unload is deferred like a load: the screen can still be found until the next frame.
        Assert.NotNull(_host.Engine.Screens.Find("two"));
        _host.Frames(1);
        Assert.Null(_host.Engine.Screens.Find("two"));
        Assert.Equal(new[] { "one" }, Loaded.Names);
    }

    /// <summary>
    /// Each expected text is only the start of the error. The JSON positions count from 1 and point
    /// just past the end of the text: badjson has 15 characters, giving column 16, and the last
    /// line of truncated has 40 once the raw string indentation is removed, giving column 41.
    /// </summary>
    [Theory]
    [InlineData("badtype", "layouts/badtype.json: A/B: unknown component type \"Nope\"")]
    [InlineData("badfield", "layouts/badfield.json: A: unknown field \"colr\" of Image")]
    [InlineData("badvalue", "layouts/badvalue.json: A/B: bad value for field \"clips\" of Animator: show: tracks: ease: expected one of Linear")]
    [InlineData("badjson", "layouts/badjson.json: not valid JSON at line 1, column 16 (")]
    [InlineData("truncated", "layouts/truncated.json: not valid JSON at line 3, column 41 (")]
    [InlineData("throws", "layouts/throws.json: cannot be built (no value suits")]
    [InlineData("missing", "Screen not found: missing")]
    public void A_broken_layout_loaded_over_a_live_screen_leaves_it_in_place_and_reports_why(string screen, string expected)
    {
        _host.ExpectExceptions();
        _host.Engine.LoadScreen("live");
        _host.Frames(1);
        var knob = _host.Require("live/Live/Knob");
        Recorder.Calls.Clear();

        var request = _host.Engine.LoadScreen(screen);
        var completions = new List<ScreenRequest>();
        // Subscribing after the call is early enough, because the request cannot complete before a
        // frame runs.
        request.Completed += completions.Add;
        // The second frame would reveal a completion raised twice or a late destruction of the
        // live screen.
        _host.Frames(2);

        Assert.Same(request, Assert.Single(completions));
        Assert.False(request.Succeeded);
        Assert.StartsWith(expected, request.Error);
        // The request's error must also appear in the log as a complete line with the same text.
        Assert.Contains(request.Error, _host.LogLines);
        Assert.Equal(new[] { "live" }, Loaded.Names);
        // Neither side may leave a trace: no component of the failed layout came alive and nothing
        // on the live screen was destroyed.
        Assert.DoesNotContain(Recorder.Calls, c => c.StartsWith("broken:") || c.EndsWith(":destroyed"));
        // Being listed as loaded is not enough; the tap proves that the old screen still takes
        // input and that its button still calls Ping.
        _host.Tap(knob);
        Assert.Contains("knob:ping", Recorder.Calls);
    }

    [Fact]
    public void Completion_is_raised_once_after_the_creations_and_a_failing_handler_stops_neither_the_others_nor_the_frame()
    {
        _host.ExpectExceptions();
        var request = _host.Engine.LoadScreen("one");
        var heard = new List<string>();
        // The faulty handler is added first, so the second one is heard only if the exception does
        // not stop the remaining handlers.
        request.Completed += _ => throw new InvalidOperationException("handler fault");
        // Records the calls made so far at the moment of completion, which places the event in the
        // order of the frame.
        request.Completed += r => heard.Add($"{r.Name} {r.Succeeded} {string.Join(",", Recorder.Calls)}");
        _host.Frames(3);
        // The text holds "one:created" but not "one:first", so completion comes between the two. A
        // single entry after three frames shows it is raised once.
        Assert.Equal(new[] { "one True one:created" }, heard);
        Assert.Equal("handler fault", Assert.Single(_host.CaughtExceptions).Error.Message);
        // The update shows that the frame went on after the handler threw.
        Assert.Contains("one:update", Recorder.Calls);
    }

    [Fact]
    public void A_missing_picture_is_logged_with_the_file_and_object_and_its_image_is_left_empty()
    {
        var request = _host.Engine.LoadScreen("nopicture");
        _host.Frames(1);
        // A missing picture, unlike an unknown type or field, does not fail the load.
        Assert.True(request.Succeeded);
        var image = _host.Require("nopicture/A/B").GetComponent<Image>()!;
        Assert.Null(image.Sprite);
        // The colour follows the bad sprite in the layout, so the fields after it are still
        // applied.
        Assert.Equal(new Color(1, 0, 0), image.Color);
        Assert.Contains("b:created", Recorder.Calls);
        Assert.Contains("layouts/nopicture.json: A/B: picture \"textures/none\" of field \"sprite\" of Image is missing or unreadable; left empty", _host.LogLines);
        // Nothing stands in for the picture: no plain rectangle is drawn in its place.
        Assert.DoesNotContain(_host.Engine.DrawList, c => c.Kind == DrawKind.Solid);
    }

    [Fact]
    public void Templates_are_instantiated_under_a_parent_with_their_field_values()
    {
        _host.Engine.LoadScreen("one");
        _host.Frames(1);
        // A path with only the screen name gives an object that can serve as a parent for new
        // ones.
        var parent = _host.Require("one");
        var thing = _host.Engine.Instantiate("thing", parent)!;
        Assert.Same(parent, thing.Parent);
        var label = thing.GetComponent<Label>()!;
        Assert.Equal("hé", label.Text);
        Assert.Equal(30f, label.FontSize);
        // An unknown template name gives null and does not throw.
        Assert.Null(_host.Engine.Instantiate("nothing"));
    }

    [Fact]
    public void A_layout_is_read_once_and_one_that_could_not_be_built_is_read_again_the_next_time()
    {
        _host.Engine.LoadScreen("one");
        _host.Frames(1);
        var parent = _host.Require("one");
        _host.Engine.Instantiate("thing", parent);
        // Replaces the file after the first use. The next instance must still say "hé", so the
        // template comes from memory and not from disk.
        _content.With("templates/thing.json", """{ "name": "Thing", "components": [ { "type": "Label", "text": "autre" } ] }""");
        Assert.Equal("hé", _host.Engine.Instantiate("thing", parent)!.GetComponent<Label>()!.Text);

        var broken = _host.Engine.LoadScreen("badjson");
        _host.Frames(2);
        Assert.False(broken.Succeeded);
        // A failed read must not be remembered: once the file is mended, the same name loads
        // without restarting the engine.
        _content.With("layouts/badjson.json", """{ "objects": [ { "name": "Mended" } ] }""");
        var again = _host.Engine.LoadScreen("badjson");
        _host.Frames(2);
        Assert.True(again.Succeeded);
        _host.Require("badjson/Mended");
    }
}
