
/*
 * Checks how layout JSON, by-name messages and cloning reach the members of a component, using
 * Probe and its base class as the target. Each case builds a temporary content folder and a
 * headless host, then either loads a screen and runs a frame or works on a SceneObject directly.
 * The probe methods log to the static ProbeBase.Calls, which the test constructor empties before
 * the host starts. The Engine collection keeps these tests from running in parallel with others in
 * that collection, which matters because the list is shared.
 */
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Platform.Engine;

public enum Mood { Calm, Cross }

public sealed class ProbeSettings
{
    public int Level { get; set; }
    public List<Mood> Moods = new();
}

public class ProbeBase : Component
{
    /// <summary>
    /// Static, so it outlives a test; without the Clear in the RegistryTests constructor, the exact
    /// comparisons would also see calls from earlier cases.
    /// </summary>
    public static readonly List<string> Calls = new();
    public int inherited;
    /// <summary>
    /// A layout that names this field must be reported as an unknown field, just like the init-only
    /// property below.
    /// </summary>
    public readonly int fixedValue = 1;
    public int InitOnly { get; init; }
    /// <summary>
    /// The getter is private, so a layout can set the value but outside code reads it back through
    /// Written.
    /// </summary>
    public string WriteOnly { private get; set; } = "";

    public string Written => WriteOnly;
    protected void Protect() => Calls.Add("protected base");
    public virtual void Over() => Calls.Add("base over");
}

public sealed class Probe : ProbeBase
{
    public Mood mood;
    public ProbeSettings settings = new();
    public Dictionary<string, int[]> table = new();

    private void Hide() => Calls.Add("private");
    public override void Over() => Calls.Add("derived over");
    private int Answer() { Calls.Add("answer"); return 42; }
    public void Feel(Mood m) => Calls.Add($"feel {m}");
}

/// <summary>What the generated registry reaches: members set by layouts, methods called by name, copies.</summary>
[Collection(TestCollections.Engine)]
public sealed class RegistryTests : IDisposable
{
    /// <summary>
    /// Layout keys are camel case ("writeOnly" sets WriteOnly), and enum names match in either
    /// case: "calm" and "Cross" both parse.
    /// </summary>
    private readonly TempContent _content = new TempContent()
        .With("layouts/probe.json", """
            { "objects": [ { "name": "P", "components": [ { "type": "Probe", "inherited": 7, "writeOnly": "w", "mood": "cross",
              "settings": { "level": 3, "moods": [ "calm", "Cross" ] }, "table": { "a": [ 1, 2 ] } } ] } ] }
            """)
        .With("layouts/readonly.json", """{ "objects": [ { "name": "P", "components": [ { "type": "Probe", "fixedValue": 2 } ] } ] }""")
        .With("layouts/initonly.json", """{ "objects": [ { "name": "P", "components": [ { "type": "Probe", "initOnly": 2 } ] } ] }""");
    private readonly HeadlessHost _host;

    public RegistryTests()
    {
        ProbeBase.Calls.Clear();
        _host = _content.Host();
    }

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    [Fact]
    public void A_layout_sets_own_inherited_and_write_only_members_and_fills_nested_values()
    {
        var request = _host.Engine.LoadScreen("probe");
        _host.Frames(1);
        Assert.True(request.Succeeded, string.Join("\n", _host.LogLines));
        var probe = _host.Engine.Screens.Find("probe")!.Roots[0].Find("P")!.GetComponent<Probe>()!;
        Assert.Equal((7, "w", Mood.Cross), (probe.inherited, probe.Written, probe.mood));
        Assert.Equal(3, probe.settings.Level);
        Assert.Equal(new[] { Mood.Calm, Mood.Cross }, probe.settings.Moods);
        Assert.Equal(new[] { 1, 2 }, probe.table["a"]);
    }

    [Theory]
    [InlineData("readonly", "fixedValue")]
    [InlineData("initonly", "initOnly")]
    public void Readonly_and_init_only_members_are_not_layout_fields(string screen, string field)
    {
        _host.Engine.LoadScreen(screen);
        _host.Frames(1);
        Assert.Contains(_host.LogLines, l => l.StartsWith($"layouts/{screen}.json: P: unknown field \"{field}\" of Probe"));
    }

    /// <summary>
    /// Destroy is the negative case: nothing may be logged and the probe must stay alive, so a
    /// by-name call does not reach down to the component base.
    /// </summary>
    [Theory]
    [InlineData("Hide", null, "private")]
    [InlineData("Protect", null, "protected base")]
    [InlineData("Over", null, "derived over")]
    [InlineData("Answer", null, "answer")]
    [InlineData("Feel", "Cross", "feel Cross")]
    [InlineData("Destroy", null, null)]
    public void By_name_calls_reach_private_protected_and_value_returning_methods_below_the_component_base(string method, string? argument, string? expected)
    {
        var probe = new SceneObject("p").AddComponent(new Probe());
        if (argument is null) probe.Owner.SendMessage(method);
        else probe.Owner.SendMessage(method, argument);
        _host.Frames(1);
        // Compares the whole list, so Over must log "derived over" once and the base version must
        // not run as well.
        Assert.Equal(expected is null ? Array.Empty<string>() : new[] { expected }, ProbeBase.Calls);
        Assert.True(probe.IsAlive);
    }

    [Fact]
    public void A_copy_takes_every_readable_member_and_the_enabled_flag()
    {
        var probe = new SceneObject("p").AddComponent(new Probe { inherited = 4, mood = Mood.Cross });
        probe.Enabled = false;
        var copy = probe.Owner.Clone(null).GetComponent<Probe>()!;
        Assert.NotSame(probe, copy);
        Assert.Equal((4, Mood.Cross, false), (copy.inherited, copy.mood, copy.Enabled));
        // The copy is shallow: both probes hold the same settings object, so a change made through
        // one shows in the other.
        Assert.Same(probe.settings, copy.settings);
    }
}
