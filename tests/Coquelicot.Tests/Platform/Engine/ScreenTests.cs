using Coquelicot.Platform;

namespace Coquelicot.Tests.Platform.Engine;

public class ScreenTests : IDisposable
{
    private readonly TempContent _content = new TempContent()
        .With("layouts/one.json", """{ "objects": [ { "name": "A", "components": [ { "type": "Recorder", "tag": "one" } ] } ] }""")
        .With("layouts/two.json", """{ "sortOrder": 5, "objects": [ { "name": "B", "size": [10, 20], "children": [ { "name": "C", "active": false } ] } ] }""")
        .With("layouts/keep.json", """{ "objects": [ { "name": "K", "components": [ { "type": "Keeper" } ] } ] }""")
        .With("layouts/badtype.json", """{ "objects": [ { "name": "A", "children": [ { "name": "B", "components": [ { "type": "Nope" } ] } ] } ] }""")
        .With("layouts/badfield.json", """{ "objects": [ { "name": "A", "components": [ { "type": "Image", "colr": "#fff" } ] } ] }""")
        .With("layouts/badjson.json", """{ "objects": [ """)
        .With("layouts/badvalue.json", """{ "objects": [ { "name": "A", "children": [ { "name": "B", "components": [ { "type": "Animator", "clips": { "show": { "tracks": [ { "ease": "Bouncy" } ] } } } ] } ] } ] }""")
        .With("layouts/badsprite.json", """{ "objects": [ { "name": "A", "components": [ { "type": "Image", "sprite": "textures/none" } ] } ] }""")
        .With("templates/thing.json", """{ "name": "Thing", "components": [ { "type": "Label", "text": "hé", "fontSize": 30 } ] }""");
    private readonly HeadlessHost _host;

    public sealed class Keeper : Component
    {
        protected override void OnCreated() => Owner.KeepAcrossLoads();
    }

    public ScreenTests()
    {
        Recorder.Calls.Clear();
        _host = _content.Host();
        _host.Engine.Registry.Register(typeof(Recorder));
        _host.Engine.Registry.Register(typeof(Keeper));
    }

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    private Screens Loaded => new(_host.Engine.Screens.Loaded.Select(s => s.Name).ToArray());
    private sealed record Screens(string[] Names);

    [Fact]
    public void A_load_completes_on_a_later_frame_and_single_replaces_all_but_persistent()
    {
        var request = _host.Engine.LoadScreen("one");
        Assert.False(request.IsDone);
        Assert.Null(_host.Engine.Screens.Find("one"));
        _host.Frames(1);
        Assert.True(request.Succeeded);
        Assert.Equal(new[] { "one:created", "one:first", }, Recorder.Calls.Take(2));
        var a = _host.Require("one/A");

        _host.Engine.LoadScreen("keep", LoadMode.Additive);
        _host.Frames(1);
        Assert.Equal(new[] { "one", "keep" }, Loaded.Names);

        _host.Engine.LoadScreen("two");
        _host.Frames(1);
        Assert.True(a == null);
        Assert.Contains("one:destroyed", Recorder.Calls);
        Assert.Equal(new[] { "keep", "two" }, Loaded.Names);
        var b = _host.Require("two/B");
        Assert.Equal(5, _host.Engine.Screens.Find("two")!.SortOrder);
        Assert.False(b.Find("C")!.ActiveSelf);
        Assert.Equal(20f, b.Size.Y);
    }

    [Fact]
    public void Additive_load_and_asynchronous_unload()
    {
        _host.Engine.LoadScreen("one");
        _host.Engine.LoadScreen("two", LoadMode.Additive);
        _host.Frames(1);
        Assert.Equal(new[] { "one", "two" }, Loaded.Names);
        _host.Engine.Screens.Unload("two");
        Assert.NotNull(_host.Engine.Screens.Find("two"));
        _host.Frames(1);
        Assert.Null(_host.Engine.Screens.Find("two"));
        Assert.Equal(new[] { "one" }, Loaded.Names);
    }

    [Theory]
    [InlineData("badtype", "layouts/badtype.json: A/B: unknown component type \"Nope\"")]
    [InlineData("badfield", "layouts/badfield.json: A: unknown field \"colr\" of Image")]
    [InlineData("badjson", "layouts/badjson.json: not valid JSON")]
    [InlineData("missing", "Screen not found: missing")]
    [InlineData("badvalue", "layouts/badvalue.json: A/B: bad value for field \"clips\" of Animator: show: tracks: ease: expected one of Linear")]
    [InlineData("badsprite", "layouts/badsprite.json: A: bad value for field \"sprite\" of Image: no sprite at \"textures/none\"")]
    public void Broken_or_missing_layouts_are_reported_and_load_nothing(string screen, string expected)
    {
        var request = _host.Engine.LoadScreen(screen);
        _host.Frames(1);
        Assert.False(request.Succeeded);
        Assert.Contains(_host.LogLines, l => l.StartsWith(expected));
        Assert.Null(_host.Engine.Screens.Find(screen));
    }

    [Fact]
    public void Templates_are_instantiated_under_a_parent_with_their_field_values()
    {
        _host.Engine.LoadScreen("one");
        _host.Frames(1);
        var parent = _host.Require("one");
        var thing = _host.Engine.Instantiate("thing", parent)!;
        Assert.Same(parent, thing.Parent);
        var label = thing.GetComponent<Label>()!;
        Assert.Equal("hé", label.Text);
        Assert.Equal(30f, label.FontSize);
        Assert.Null(_host.Engine.Instantiate("nothing"));
    }
}
