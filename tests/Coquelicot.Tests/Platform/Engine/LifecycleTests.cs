/*
 * Pins down when components are created, updated and destroyed, and how routines, delayed calls
 * and calls by method name behave around those moments. Recorder appends each callback to one
 * static list, so the tests can compare exact order across several objects; Waiter and Faulty
 * cover timed work and exceptions. Each test builds objects in a fresh host and advances game time
 * itself with Frames or RunFor. What happens between two such calls is therefore immediate, and
 * what appears only after them was deferred.
 */
using System.Collections;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Timing;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Platform.Engine;

public class Recorder : Component
{
    /// <summary>
    /// Shared by all recorders, so entries outlive a test. The constructor of LifecycleTests clears
    /// the list before building its host.
    /// </summary>
    public static readonly List<string> Calls = new();
    public string Tag { get; set; } = "";

    protected override void OnCreated() => Calls.Add($"{Tag}:created");
    protected override void OnFirstFrame() => Calls.Add($"{Tag}:first");
    protected override void OnUpdate() => Calls.Add($"{Tag}:update");
    protected override void OnDestroyed() => Calls.Add($"{Tag}:destroyed");

    public void Ping() => Calls.Add($"{Tag}:ping");
    /// <summary>
    /// The two Echo overloads write different texts, so a test can tell which one a call by name
    /// has chosen.
    /// </summary>
    public void Echo(string s) => Calls.Add($"{Tag}:echo {s}");
    public void Echo(object o) => Calls.Add($"{Tag}:echo object {o}");
    public void Flag(bool on) => Calls.Add($"{Tag}:flag {on}");
    public void Count(int n) => Calls.Add($"{Tag}:count {n}");
}

/// <summary>
/// Tests of one collection do not run in parallel with each other, which the static call list
/// depends on.
/// </summary>
[Collection(TestCollections.Engine)]
public class LifecycleTests : IDisposable
{
    private readonly TempContent _content = new();
    private readonly HeadlessHost _host;

    public LifecycleTests()
    {
        Recorder.Calls.Clear();
        _host = _content.Host();
    }

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    [Fact]
    public void Created_at_once_first_frame_next_frame_then_updates()
    {
        var o = new SceneObject("a");
        // The tag is set in the initialiser because OnCreated runs inside AddComponent and already
        // writes it.
        o.AddComponent(new Recorder { Tag = "a" });
        Assert.Equal(new[] { "a:created" }, Recorder.Calls);
        _host.Frames(2);
        // The first-frame callback and the first update share a frame, so two frames give one
        // first and two updates.
        Assert.Equal(new[] { "a:created", "a:first", "a:update", "a:update" }, Recorder.Calls);
    }

    [Fact]
    public void Inactive_object_defers_creation_and_first_frame_until_activated()
    {
        var parent = new SceneObject("p");
        // The child is never switched off itself; its inactive parent is enough to hold back
        // creation. Activating the parent creates it at once, without waiting for a frame.
        parent.SetActive(false);
        var child = new SceneObject("c", parent);
        child.AddComponent(new Recorder { Tag = "c" });
        _host.Frames(2);
        Assert.Empty(Recorder.Calls);
        parent.SetActive(true);
        Assert.Equal(new[] { "c:created" }, Recorder.Calls);
        _host.Frames(1);
        Assert.Equal(new[] { "c:created", "c:first", "c:update" }, Recorder.Calls);
    }

    [Fact]
    public void Destruction_happens_at_end_of_frame_and_then_compares_as_none()
    {
        var o = new SceneObject("a");
        var r = o.AddComponent(new Recorder { Tag = "a" });
        var child = new SceneObject("child", o);
        _host.Frames(1);
        o.Destroy();
        // Destroy only marks the object. Until the frame ends it still compares as present, and
        // its OnDestroyed has not run.
        Assert.True(o != null);
        Assert.DoesNotContain("a:destroyed", Recorder.Calls);
        _host.Frames(1);
        Assert.Contains("a:destroyed", Recorder.Calls);
        // The variable still holds a reference; the comparison reports a destroyed object as null.
        // Components and children of the object follow it.
        Assert.True(o == null);
        Assert.True(r == null);
        Assert.True(child == null);
        SceneObject? none = null;
        // Comparing with a null variable must give the same answer as comparing with the null
        // literal.
        Assert.True(o == none);
    }

    internal sealed class Waiter : Component
    {
        /// <summary>
        /// Inside this class the name Log means this list and not the platform's logger.
        /// </summary>
        public readonly List<string> Log = new();

        /// <summary>
        /// Passes through three kinds of wait in turn: a span of game time, the next frame and the
        /// end of the same frame.
        /// </summary>
        public IEnumerator Run()
        {
            Log.Add($"start {Time:0.00}");
            yield return new WaitSeconds(1f);
            Log.Add($"after 1s {Time:0.00}");
            yield return null;
            Log.Add("next frame");
            yield return WaitEndOfFrame.Instance;
            Log.Add("end of frame");
        }

        public void Later() => Log.Add($"later {Time:0.00}");
    }

    [Fact]
    public void Routines_and_delayed_calls_follow_game_time()
    {
        var w = new SceneObject("w").AddComponent(new Waiter());
        w.StartRoutine(w.Run());
        w.CallLater("Later", 0.5f);
        w.CallLater("Later", 2f);
        Assert.Equal(new[] { "start 0.00" }, w.Log);
        _host.RunFor(0.6f);
        Assert.Equal("later 0.50", w.Log[^1]);
        // This brings the clock to about 1.1 s: past the routine's one-second wait, but short of
        // the second delayed call.
        _host.RunFor(0.5f);
        var resumed = w.Log.Single(l => l.StartsWith("after 1s"));
        // The prefix "after 1s " is nine characters long, so the slice leaves only the time. The
        // wait may overshoot by about a frame but must not end early.
        Assert.InRange(float.Parse(resumed[9..], System.Globalization.CultureInfo.InvariantCulture), 1f, 1.02f);
        Assert.Contains("end of frame", w.Log);
        // The call due at 2 s is still pending here. Running on to about 3.1 s shows that it was
        // really cancelled.
        w.CancelCalls("Later");
        _host.RunFor(2f);
        Assert.DoesNotContain(w.Log, l => l.StartsWith("later 2"));
    }

    [Fact]
    public void Delayed_call_of_zero_runs_on_the_next_frame_even_on_an_inactive_object()
    {
        var o = new SceneObject("w");
        var w = o.AddComponent(new Waiter());
        _host.Frames(1);
        // Zero does not mean immediately: the log stays empty until a frame runs. Unlike a
        // routine, the call survives the deactivation of its object.
        w.CallLater("Later", 0);
        o.SetActive(false);
        Assert.Empty(w.Log);
        _host.Frames(1);
        Assert.Single(w.Log);
    }

    [Fact]
    public void Routines_die_with_their_object_and_on_deactivation()
    {
        var a = new SceneObject("a").AddComponent(new Waiter());
        var b = new SceneObject("b").AddComponent(new Waiter());
        a.StartRoutine(a.Run());
        b.StartRoutine(b.Run());
        // Both routines are inside their one-second wait. Two seconds would be enough for either
        // to resume, so a log that ends at the start line shows that it was stopped.
        a.Owner.Destroy();
        b.Owner.SetActive(false);
        _host.RunFor(2f);
        Assert.Equal(new[] { "start 0.00" }, a.Log);
        Assert.Equal(new[] { "start 0.00" }, b.Log);
        Assert.Equal(0, _host.Engine.Routines.Count);
    }

    [Fact]
    public void Send_message_reaches_every_component_and_upwards_through_ancestors()
    {
        var top = new SceneObject("top");
        top.AddComponent(new Recorder { Tag = "top" });
        var mid = new SceneObject("mid", top);
        var leaf = new SceneObject("leaf", mid);
        leaf.AddComponent(new Recorder { Tag = "leaf1" });
        leaf.AddComponent(new Recorder { Tag = "leaf2" });
        // Drops the creation entries, leaving only what the messages cause.
        Recorder.Calls.Clear();

        // Goes through the leaf's own components in the order they were added, then climbs. The
        // middle object has no component and does not stop the climb.
        leaf.SendMessageUpwards("Ping");
        leaf.SendMessage("Echo", "hi");
        // A name that no component answers to passes without a record or an exception.
        mid.SendMessage("NoSuchMethod");

        Assert.Equal(new[] { "leaf1:ping", "leaf2:ping", "top:ping", "leaf1:echo hi", "leaf2:echo hi" }, Recorder.Calls);
    }

    [Theory]
    [InlineData("Echo", "hi", "r:echo hi")]
    [InlineData("Echo", 5, "r:echo object 5")]
    [InlineData("Flag", "true", "r:flag True")]
    [InlineData("Flag", true, "r:flag True")]
    [InlineData("Count", "12", "r:count 12")]
    [InlineData("Count", "douze", null)]
    public void By_name_calls_pick_the_overload_that_takes_the_argument_and_convert_layout_texts(string method, object argument, string? expected)
    {
        var r = new SceneObject("r").AddComponent(new Recorder { Tag = "r" });
        Recorder.Calls.Clear();
        r.Owner.SendMessage(method, argument);
        if (expected is null)
        {
            Assert.Empty(Recorder.Calls);
            Assert.Contains(_host.LogLines, l => l.Contains("Count cannot take douze"));
        }
        else Assert.Equal(new[] { expected }, Recorder.Calls);
    }

    internal sealed class Faulty : Component
    {
        public int Updates;
        protected override void OnCreated() => throw new InvalidOperationException("broken at creation");
        /// <summary>
        /// The count rises before the throw, so it shows that updates go on after earlier ones have
        /// failed.
        /// </summary>
        protected override void OnUpdate() { Updates++; throw new InvalidOperationException("broken update"); }
        public void Later() => throw new InvalidOperationException("broken later");
    }

    [Fact]
    public void A_failing_component_is_logged_and_the_frames_go_on()
    {
        // Must come before the component is added, since its creation already throws.
        _host.ExpectExceptions();
        var faulty = new SceneObject("f").AddComponent(new Faulty());
        new SceneObject("h").AddComponent(new Recorder { Tag = "h" });
        faulty.CallLater("Later", 0);
        _host.Frames(3);
        Assert.Equal(3, faulty.Updates);
        Assert.Contains("h:update", Recorder.Calls);
        Assert.Contains(_host.LogLines, l => l.Contains("broken at creation"));
        Assert.Contains(_host.LogLines, l => l.Contains("broken later"));
        Assert.Contains(_host.LogLines, l => l.Contains("broken update"));
        // Three updates, one creation and one delayed call make five; each failure is caught on
        // its own.
        Assert.Equal(3 + 2, _host.CaughtExceptions.Count);
    }

    [Fact]
    public void Reparenting_can_keep_the_world_placement()
    {
        var a = new SceneObject("a") { LocalPosition = new(10, 0, 0), LocalScale = new(2, 2, 2) };
        var b = new SceneObject("b") { LocalPosition = new(3, 4, 0) };
        b.SetParent(a, keepWorldPlacement: true);
        Assert.Equal(3f, b.Position.X, 3);
        // Keeping the world position under a parent at 10 with scale 2 gives (3 - 10) / 2 = -3.5,
        // and a world scale of 1 becomes 1 / 2 = 0.5.
        Assert.Equal(-3.5f, b.LocalPosition.X, 3);
        Assert.Equal(0.5f, b.LocalScale.X, 3);
        b.SetParent(null, keepWorldPlacement: false);
        // Without keeping the placement, the local values stay and become the world values, so the
        // object jumps from 3 to -3.5.
        Assert.Equal(-3.5f, b.Position.X, 3);
    }

    [Fact]
    public void An_object_made_under_a_parent_joins_the_parents_engine_not_the_last_one_made()
    {
        var parent = new SceneObject("parent");
        // Making a second host changes which engine a parentless object joins; a child takes its
        // parent's engine instead.
        using var other = new HeadlessHost(_host.Engine.Resources.ContentRoot);
        var child = new SceneObject("child", parent);
        Assert.Same(_host.Engine, child.Engine);
        Assert.Same(other.Engine, new SceneObject("root").Engine);
    }
}
