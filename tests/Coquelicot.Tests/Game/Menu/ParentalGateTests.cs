/*
 * Checks the parental gate: its question, the typing and judging of an answer, cancelling by the
 * sheet, and the rule that one gate is open at a time. For each test the constructor starts a host
 * on the information screen and registers a GateListener for the gate's outcomes. The tests then
 * open a gate, press digit keys or the sheet, advance time, and compare what the listener heard
 * with whether the gate is still there.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Game;

/// <summary>Hears the gate's outcomes, and whether the gate was still there when each came.</summary>
public sealed class GateListener : Component
{
    /// <summary>
    /// Keeps outcomes in order with repeats, so an outcome sent twice fails a comparison with a
    /// one-entry list.
    /// </summary>
    public List<string> heard = new();

    public void ParentalOK() => heard.Add("ok" + (PGate.parental != null ? " (gate shown)" : ""));

    public void ParentalKO() => heard.Add("ko" + (PGate.parental != null ? " (gate shown)" : ""));
}

[Collection(TestCollections.Engine)]
public partial class ParentalGateTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly GateListener _listener;

    /// <summary>
    /// xUnit builds a new instance for each test, so the listener starts empty. The host comes
    /// first, as the listener's object is added to the running scene.
    /// </summary>
    public ParentalGateTests()
    {
        _host = GameHost.Start("infos");
        _host.Frames(2);
        _listener = new SceneObject("listener").AddComponent<GateListener>();
        PGate.ObserveOutcomes(_listener);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Shows a gate and waits until its panel has come in.</summary>
    private PGate Show()
    {
        PGate.show();
        var gate = PGate.parental!.GetComponent<PGate>()!;
        _host.RunFor(1f);
        return gate;
    }

    private void Press(PGate gate, int digit) => _host.Tap(gate.operation!.Find("bt" + digit)!);

    /// <summary>
    /// The back-reference \1 demands the same colour for both numbers, and the end anchor right
    /// after "= " demands that no digit has been typed yet.
    /// </summary>
    [GeneratedRegex(@"^<color=(#[0-9A-F]{6})>(\d)</color> x <color=\1>(\d)</color> = $")]
    private static partial Regex Question();

    [Fact]
    public void The_question_multiplies_two_numbers_from_6_to_9_in_the_theme_colour_and_every_pair_comes_up()
    {
        var seen = new HashSet<(int, int)>();
        // Four values on each side give 16 pairs. If draws are even and independent, 200 of them
        // miss some pair in about 4 runs out of 100,000.
        for (int i = 0; i < 200; i++)
        {
            PGate.show();
            _host.Frames(1);
            var gate = PGate.parental!.GetComponent<PGate>()!;
            var m = Question().Match(gate.txtOpperation!.Text);
            Assert.True(m.Success, gate.txtOpperation.Text);
            Assert.Equal("#E8542A", m.Groups[1].Value);
            int a = int.Parse(m.Groups[2].Value), b = int.Parse(m.Groups[3].Value);
            Assert.InRange(a, 6, 9);
            Assert.InRange(b, 6, 9);
            Assert.Equal(a * b, gate.rez);
            seen.Add((a, b));
            // The open gate has to go, and a frame pass, before the next show, because a second
            // gate is refused while one is open.
            gate.cancelParental(null);
            _host.Frames(1);
        }
        Assert.Equal(16, seen.Count);
    }

    [Theory]
    [InlineData(5, 6, "ok", "ting1")]
    [InlineData(6, 5, "ko", "bad1")]
    public void Seven_times_eight_is_typed_tens_first_and_judged_one_second_later_by_a_sound_that_outlives_the_gate(int first, int second, string outcome, string sound)
    {
        var gate = Show();
        // Overrides the drawn product so that the keys to press are known. The reversed digits,
        // 65, must fail, which proves that the first key is the tens.
        gate.rez = 56;
        Press(gate, first);
        Press(gate, second);
        Assert.EndsWith($"= <color=#E8542A>{first}</color><color=#E8542A>{second}</color>", gate.txtOpperation!.Text);
        var judged = Assert.Single(_host.Sounds, s => s.Name == sound);
        // A sound parented to the gate would go with it; this one hangs elsewhere and is still
        // playing at the end.
        Assert.NotEqual("parentalGate", judged.Parent);
        Assert.Empty(_listener.heard);

        _host.RunFor(0.9f);
        // The sound comes with the second key, but the outcome is still pending at 0.9 s and has
        // arrived by 1.1 s. The gate is there when the outcome is heard and gone afterwards.
        Assert.Empty(_listener.heard);
        _host.RunFor(0.2f);
        Assert.Equal(new[] { outcome + " (gate shown)" }, _listener.heard);
        Assert.True(PGate.parental == null);
        Assert.True(_host.Sounds.Single(s => s.Name == sound).StoppedAt is null);
    }

    [Fact]
    public void A_third_key_during_the_judging_second_changes_nothing()
    {
        var gate = Show();
        gate.rez = 56;
        Press(gate, 5);
        Press(gate, 6);
        string text = gate.txtOpperation!.Text;
        Press(gate, 4);
        Assert.Equal(text, gate.txtOpperation.Text);
        // Two digits complete an answer, so the third key neither counts nor starts a second
        // judgement.
        Assert.Equal(2, gate.nTouched);
        _host.RunFor(1.2f);
        Assert.Equal(new[] { "ok (gate shown)" }, _listener.heard);
        Assert.Single(_host.Sounds, s => s.Name is "ting1" or "bad1");
    }

    [Fact]
    public void A_tap_on_the_sheet_fails_at_once_even_after_a_right_answer_and_the_answer_never_comes()
    {
        var gate = Show();
        gate.rez = 56;
        Press(gate, 5);
        Press(gate, 6);
        // The point lies near the corner of the view, on the sheet and outside the panel.
        _host.Tap(new Vector2(5, 5));
        Assert.Equal(new[] { "ko (gate shown)" }, _listener.heard);
        _host.Frames(1);
        Assert.True(PGate.parental == null);
        // Two seconds outlast the pending judgement, so the list would hold a second entry if the
        // right answer were still delivered.
        _host.RunFor(2);
        Assert.Equal(new[] { "ko (gate shown)" }, _listener.heard);
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(600, 800)]
    public void The_sheet_covers_every_corner_of_the_view_so_nothing_behind_can_be_reached(int width, int height)
    {
        _host.Engine.SetViewSize(width, height);
        var gate = Show();
        // The points lie one pixel inside each corner. The first hit of the raycast must be the
        // sheet, in a view wider than tall and in one taller than wide.
        foreach (var corner in new[] { new Vector2(1, 1), new Vector2(width - 1, 1), new Vector2(1, height - 1), new Vector2(width - 1, height - 1) })
            Assert.Same(gate.fond, _host.Engine.Pointers.RaycastAll(corner)[0].Owner);
        Assert.Equal(0.7f, gate.fond!.GetComponent<Image>()!.Alpha, 3);
        Assert.Equal(0f, gate.operation!.LocalPosition.Y, 1);
        Assert.Single(_host.Sounds, s => s.Name == "carte" && s.Parent == "parentalGate");
    }

    [Fact]
    public void A_second_gate_is_not_shown_while_one_is_open()
    {
        Show();
        var first = PGate.parental;
        PGate.show();
        _host.Frames(1);
        Assert.Same(first, PGate.parental);
        // The same reference alone would not reveal a stray second gate, so the gates under the
        // screen are counted as well.
        Assert.Single(_host.Require("infos").GetComponentsInChildren<PGate>());
    }
}
