
/*
 * Tests the notification centre, which calls a method on each registered observer by the
 * notification's name. Listener records what reaches it, and its OnHello hook lets a test act from
 * inside a delivery. The tests register listeners on the host's own centre, post, and then compare
 * what was heard, which observers remain and what was logged. Three situations matter most:
 * duplicates, observers whose object is gone, and changes to the list while it is being delivered.
 */
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Notifications;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Platform.Engine;

public class Listener : Component
{
    public readonly List<string> Heard = new();
    public Action? OnHello;
    /// <summary>
    /// Records first and runs the hook afterwards, so the entry stands before anything the hook
    /// causes.
    /// </summary>
    public void Hello() { Heard.Add("Hello"); OnHello?.Invoke(); }
    public void WithData(Notification n) => Heard.Add("WithData " + n.Data);
}

[Collection(TestCollections.Engine)]
public class NotificationTests : IDisposable
{
    private readonly TempContent _content = new();
    private readonly HeadlessHost _host;
    private NotificationCenter Bus => _host.Engine.Notifications;

    public NotificationTests() => _host = _content.Host();

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    private Listener NewListener(string name) => new SceneObject(name).AddComponent(new Listener());

    [Fact]
    public void Adding_twice_delivers_once_and_removing_the_last_removes_the_name()
    {
        var a = NewListener("a");
        Bus.AddObserver(a, "Hello");
        Bus.AddObserver(a, "Hello");
        Bus.Post(null, "Hello");
        Assert.Equal(new[] { "Hello" }, a.Heard);
        // One removal undoes both additions, because the second one was never stored. The name
        // goes with its last observer, and the next post is logged as having no list.
        Bus.RemoveObserver(a, "Hello");
        Bus.Post(null, "Hello");
        Assert.Single(a.Heard);
        Assert.Contains("Notify list not found in PostNotification: Hello", _host.LogLines);
    }

    [Fact]
    public void Destroyed_observers_are_skipped_and_pruned_and_an_emptied_list_stays_silent()
    {
        var a = NewListener("a");
        Bus.AddObserver(a, "Hello");
        a.Owner.Destroy();
        _host.Frames(1);
        Bus.Post(null, "Hello");
        Assert.Empty(a.Heard);
        // Unlike an explicit removal, pruning leaves an empty list under the name. That is why the
        // second post below logs nothing.
        Assert.NotNull(Bus.ObserversOf("Hello"));
        Assert.Empty(Bus.ObserversOf("Hello")!);
        _host.ClearLog();
        Bus.Post(null, "Hello");
        Assert.Empty(_host.LogLines);
    }

    [Fact]
    public void Observers_left_behind_by_a_screen_change_are_dropped_though_their_name_is_not_posted_again()
    {
        _content.With("layouts/one.json", """{ "objects": [ { "name": "A" } ] }""")
            .With("layouts/two.json", """{ "objects": [ { "name": "B" } ] }""");
        _host.Engine.LoadScreen("one");
        _host.Frames(1);
        var a = _host.Require("one/A").AddComponent(new Listener());
        Bus.AddObserver(a, "Hello");
        var kept = NewListener("kept");
        // The survivor shows that the change of screen drops observers because their object is
        // gone and does not simply clear the lists.
        kept.Owner.KeepAcrossLoads();
        Bus.AddObserver(kept, "Hello");

        _host.Engine.LoadScreen("two");
        _host.Frames(1);
        // No post happens in this test, so the pruning must come from the change of screen itself.
        Assert.Equal(new Component[] { kept }, Bus.ObserversOf("Hello"));
        Assert.Equal(1, Bus.ObserverCount);
    }

    [Fact]
    public void Null_names_are_reported_and_the_record_reaches_one_parameter_handlers()
    {
        var a = NewListener("a");
        // An empty name is reported just like a null one. The exact comparison of the log below
        // also requires that nothing else was logged since the host was made.
        Bus.AddObserver(a, "");
        Bus.Post(null, null);
        Assert.Equal(new[] { "Null name specified for notification in AddObserver.", "Null name sent to PostNotification." }, _host.LogLines);
        Bus.AddObserver(a, "WithData");
        Bus.Post(a, "WithData", 42);
        Assert.Equal(new[] { "WithData 42" }, a.Heard);
    }

    [Fact]
    public void Handlers_may_post_and_change_the_list_during_delivery()
    {
        var a = NewListener("a");
        var b = NewListener("b");
        var c = NewListener("c");
        Bus.AddObserver(a, "Hello");
        Bus.AddObserver(b, "Hello");
        Bus.AddObserver(c, "WithData");
        a.OnHello = () =>
        {
            // Posting is synchronous, so the listener c hears the nested notification before the
            // outer delivery goes on.
            Bus.Post(a, "WithData", "nested");
            Bus.RemoveObserver(b, "Hello");
            Bus.AddObserver(c, "Hello");
        };
        Bus.Post(null, "Hello");
        Assert.Equal(new[] { "Hello" }, a.Heard);
        // An observer removed during delivery, before its turn, is skipped; one added during
        // delivery has to wait for the next post.
        Assert.Empty(b.Heard);
        Assert.Equal(new[] { "WithData nested" }, c.Heard);
        Bus.Post(null, "Hello");
        // The second post runs the hook again: c hears a second nested notification first, then
        // Hello, to which it is now registered.
        Assert.Equal(new[] { "WithData nested", "WithData nested", "Hello" }, c.Heard);
    }
}
