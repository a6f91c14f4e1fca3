
/*
 * Tests the headless host that the other engine tests stand on: how it turns caught exceptions
 * into failures, times out, finds objects by path and collects log lines. The constructor loads a
 * screen named one, with B under A, and runs it before each test. Failures surface as
 * HeadlessFailure, whose message is checked because it is what a person reads when a test breaks.
 */
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Platform.Engine;

[Collection(TestCollections.Engine)]
public class HeadlessHostTests : IDisposable
{
    private readonly TempContent _content = new TempContent()
        .With("layouts/one.json", """{ "objects": [ { "name": "A", "children": [ { "name": "B" } ] } ] }""");
    private readonly HeadlessHost _host;

    public HeadlessHostTests()
    {
        _host = _content.Host();
        _host.Engine.LoadScreen("one");
        _host.Frames();
    }

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    public sealed class FailingUpdate : Component
    {
        protected override void OnUpdate() => throw new InvalidOperationException("broken on purpose");
    }

    [Fact]
    public void An_exception_the_engine_catches_fails_the_frame_unless_the_test_expects_it()
    {
        new SceneObject("faulty").AddComponent<FailingUpdate>();
        // The engine catches the component's exception itself; the host then raises it again as a
        // failure and keeps the first error as the inner exception.
        var failure = Assert.Throws<HeadlessFailure>(() => _host.Frames());
        Assert.Contains("caught an exception", failure.Message);
        Assert.Contains("broken on purpose", failure.InnerException!.Message);

        _host.ExpectExceptions();
        _host.Frames(3);
        // One exception comes from the frame that failed above and at least three from the frames
        // after it: the failure neither clears the list nor stops the component's updates.
        Assert.True(_host.CaughtExceptions.Count >= 4);
        Assert.All(_host.CaughtExceptions, c => Assert.IsType<InvalidOperationException>(c.Error));
    }

    [Fact]
    public void Run_until_fails_with_its_description_and_the_last_log_lines()
    {
        Log.Write("a line the failure shows");
        // The condition never holds, so only the limit can end the run.
        var failure = Assert.Throws<HeadlessFailure>(() => _host.RunUntil("the moon rising", () => false, 0.5f));
        Assert.StartsWith("not the moon rising after 0.5 s", failure.Message);
        Assert.Contains("a line the failure shows", failure.Message);
        Assert.InRange(_host.Time, 0.5f, 0.55f);
    }

    [Theory]
    [InlineData("one/A/B", null)]
    [InlineData("one", null)]
    [InlineData("one/A/C", "no object \"A/C\" in screen \"one\"")]
    [InlineData("two/A", "no screen \"two\" for \"two/A\" (loaded: one)")]
    public void Require_finds_an_object_by_screen_and_path_or_names_both(string path, string? error)
    {
        if (error is null) Assert.Equal(path.Split('/')[^1], _host.Require(path).Name);
        else Assert.StartsWith(error, Assert.Throws<HeadlessFailure>(() => _host.Require(path)).Message);
    }

    [Fact]
    public void The_host_hears_its_own_flow_of_work_and_not_tests_running_beside_it()
    {
        static void OnThread(string line)
        {
            var thread = new Thread(() => Log.Write(line));
            thread.Start();
            // Joining makes sure the line has been written before the log is examined.
            thread.Join();
        }
        OnThread("from a thread this test started");
        // A new thread normally inherits the execution context of its starter, which is how the
        // host recognises its own work. Suppressing the flow starts the thread without it, as if
        // it came from an unrelated test.
        using (ExecutionContext.SuppressFlow()) OnThread("from another test's flow");
        Assert.Contains("from a thread this test started", _host.LogLines);
        Assert.DoesNotContain("from another test's flow", _host.LogLines);
    }
}
