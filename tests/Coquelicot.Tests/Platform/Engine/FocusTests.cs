/*
 * Plays keys, touches and time against a screen of focus targets and checks where the
 * FocusNavigator ends up. The constructor loads the layout into a 1024 by 768 host and runs two
 * frames, so the targets are in place before the first key. Tests send input through the host,
 * then read the focused object's name and the press, release and click lines that PointerLog
 * collects. The first key shows the focus on B, the main target; a direction key does no more than
 * that, so many sequences begin with one.
 */
using System.Numerics;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Input;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Platform.Engine;

/// <summary>The focus over a screen of targets: where it starts, where keys take it, what select and back do, carrying, scanning.</summary>
[Collection(TestCollections.Engine)]
public class FocusTests : IDisposable
{
    // A row of three (B the main one), a row of two below, a back button at the top left, a token and two drop
    // places at the bottom; F is inactive, G covered by a sheet, H faded out, O off the view: none can be reached.
    private readonly TempContent _content = new TempContent().With("layouts/ui.json", """
        { "objects": [ { "name": "Root", "components": [ { "type": "Canvas" } ], "children": [
          { "name": "A", "position": [-500, 300], "size": [200, 200], "components": [ { "type": "Image" }, { "type": "PointerLog" }, { "type": "FocusTarget" } ] },
          { "name": "B", "position": [0, 300], "size": [200, 200], "components": [ { "type": "Image" }, { "type": "PointerLog" }, { "type": "FocusTarget", "main": true } ] },
          { "name": "C", "position": [500, 320], "size": [200, 200], "components": [ { "type": "Image" }, { "type": "PointerLog" }, { "type": "FocusTarget" } ] },
          { "name": "D", "position": [-450, 0], "size": [200, 200], "components": [ { "type": "Image" }, { "type": "PointerLog" }, { "type": "FocusTarget" } ] },
          { "name": "E", "position": [400, 0], "size": [200, 200], "components": [ { "type": "Image" }, { "type": "PointerLog" }, { "type": "FocusTarget" } ] },
          { "name": "K", "position": [-900, 650], "size": [150, 150], "components": [ { "type": "Image" }, { "type": "PointerLog" }, { "type": "FocusTarget", "back": true } ] },
          { "name": "F", "active": false, "position": [0, 0], "size": [200, 200], "components": [ { "type": "Image" }, { "type": "PointerLog" }, { "type": "FocusTarget" } ] },
          { "name": "G", "position": [0, -250], "size": [150, 150], "components": [ { "type": "Image" }, { "type": "PointerLog" }, { "type": "FocusTarget" } ] },
          { "name": "Sheet", "position": [0, -250], "size": [300, 300], "components": [ { "type": "Image" } ] },
          { "name": "H", "position": [900, 0], "size": [150, 150], "components": [ { "type": "Image", "color": "#FFFFFF00" }, { "type": "PointerLog" }, { "type": "FocusTarget" } ] },
          { "name": "O", "position": [3000, 0], "size": [150, 150], "components": [ { "type": "Image" }, { "type": "PointerLog" }, { "type": "FocusTarget" } ] },
          { "name": "T", "position": [-700, -550], "size": [150, 150], "components": [ { "type": "Image" }, { "type": "PointerLog" }, { "type": "FocusTarget", "carry": true } ] },
          { "name": "P1", "position": [200, -550], "size": [150, 150], "components": [ { "type": "Image" }, { "type": "FocusTarget", "drop": true } ] },
          { "name": "P2", "position": [600, -550], "size": [150, 150], "components": [ { "type": "Image" }, { "type": "FocusTarget", "drop": true } ] }
        ] } ] }
        """);
    private readonly HeadlessHost _host;

    public FocusTests()
    {
        _host = _content.Host(1024, 768);
        _host.Engine.LoadScreen("ui");
        _host.Frames(2);
        // The event list is static and outlives a test, so it is emptied here before expected
        // events are compared in full.
        PointerLog.Events.Clear();
    }

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    private FocusNavigator Focus => _host.Engine.Focus;
    /// <summary>
    /// Null while no target has the focus.
    /// </summary>
    private string? Current => Focus.Current?.Name;
    private SceneObject Obj(string name) => _host.Require("ui/Root/" + name);

    [Fact]
    public void Only_what_a_tap_would_reach_is_a_stop_in_reading_order()
    {
        _host.Act(InputAction.Down);
        // Order runs from the top down and from left to right. C sits 20 higher than A and B yet
        // comes after them, so small height differences still count as one row. P1 and P2 are
        // absent because nothing is being carried.
        Assert.Equal("K A B C D E T", string.Join(" ", Focus.Reachable().Select(o => o.Name)));
    }

    /// <summary>
    /// These keys follow an opening Up. A second Right stays on C, as H and O beyond it can't be
    /// reached. Down from B picks E, 400 to the side, over D at 450. Next runs C, D, E, T and then
    /// wraps to K.
    /// </summary>
    [Theory]
    [InlineData("", "B")]
    [InlineData("Right", "C")]
    [InlineData("Right Right", "C")]
    [InlineData("Left", "A")]
    [InlineData("Left Down", "D")]
    [InlineData("Right Down", "E")]
    [InlineData("Down", "E")]
    [InlineData("Left Up", "K")]
    [InlineData("Next", "C")]
    [InlineData("Next Next Next Next", "T")]
    [InlineData("Next Next Next Next Next", "K")]
    [InlineData("Previous", "A")]
    public void The_first_key_shows_the_focus_on_the_main_target_and_the_next_keys_move_it(string keys, string expected)
    {
        Assert.False(Focus.Shown);
        // Up would lead away from B if it moved the focus; staying on B shows that the first key
        // only reveals it.
        _host.Act(InputAction.Up);
        Assert.True(Focus.Shown);
        Assert.Equal("B", Current);
        foreach (var key in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries)) _host.Act(Enum.Parse<InputAction>(key));
        Assert.Equal(expected, Current);
    }

    [Fact]
    public void When_the_focused_target_cannot_be_taken_the_focus_stays_near_and_when_it_goes_it_starts_again()
    {
        _host.Act(InputAction.Down, InputAction.Right);
        // C stays active but becomes fully transparent. The focus goes to the nearest stop: E is
        // about 335 away and B about 500.
        Obj("C").GetComponent<Image>()!.Color = new Color(1, 1, 1, 0);
        _host.Frames(1);
        Assert.Equal("E", Current);
        _host.Act(InputAction.Left);
        // An inactive target is treated differently: A is closest to D, yet the focus returns to
        // the main target B.
        Obj("D").SetActive(false);
        _host.Frames(1);
        Assert.Equal("B", Current);
    }

    [Fact]
    public void Select_taps_the_focused_target_and_a_touch_hides_the_focus_until_the_next_key()
    {
        // Unlike a direction, Select acts even as the first key, so B is clicked before Right
        // moves on to C.
        _host.Act(InputAction.Select, InputAction.Right, InputAction.Select);
        Assert.Equal(new[] { "B:press", "B:release", "B:click", "C:press", "C:release", "C:click" }, PointerLog.Events);
        _host.Tap(new Vector2(5, 5));
        Assert.False(Focus.Shown);
        _host.Act(InputAction.Down);
        Assert.True(Focus.Shown);
    }

    [Fact]
    public void Back_selects_the_back_target_whoever_has_the_focus()
    {
        _host.Act(InputAction.Right, InputAction.Back);
        Assert.Equal(new[] { "K:press", "K:release", "K:click" }, PointerLog.Events);
        // Back was used up by tapping K, so the game must not see it as well. Once K is inactive,
        // the press is passed on.
        Assert.False(_host.Engine.Input.BackPressed);
        Obj("K").SetActive(false);
        _host.PressBack();
        Assert.True(_host.Engine.Input.BackPressed);
    }

    [Fact]
    public void A_carried_target_follows_the_focus_over_the_drop_places_and_is_released_on_the_one_chosen()
    {
        var token = Obj("T");
        var home = token.Position;
        // Down shows B, four Next keys lead through C, D and E to T, and Select picks T up. Only a
        // press is sent, with the release held back until the token is put down.
        _host.Act(InputAction.Down, InputAction.Next, InputAction.Next, InputAction.Next, InputAction.Next, InputAction.Select);
        Assert.Equal(new[] { "T:press" }, PointerLog.Events);
        Assert.Same(token, Focus.Carried);
        Assert.Equal("P1", Current);
        // While something is carried, the stops are the drop places alone.
        Assert.Equal("P1 P2", string.Join(" ", Focus.Reachable().Select(o => o.Name)));
        _host.Act(InputAction.Right);
        Assert.Equal("P2", Current);
        // The token glides after the focus, so it gets half a second and a loose tolerance; after
        // the drop it must sit on P2 far more exactly.
        _host.RunFor(0.5f);
        Assert.True(Vector3.Distance(token.Position, Obj("P2").Position) < 0.05f);
        _host.Act(InputAction.Select);
        Assert.Equal(new[] { "T:press", "T:release" }, PointerLog.Events);
        Assert.True(Vector3.Distance(Obj("P2").Position, token.Position) < 1e-4f);
        Assert.Equal(Vector3.One, token.LocalScale);

        // Back while carrying lets it go where it was picked up.
        token.Position = home;
        // Puts the focus straight back on the token, so the second carry needs no walk through the
        // stops.
        Focus.FocusOn(token);
        _host.Act(InputAction.Select, InputAction.Right, InputAction.Back);
        Assert.Null(Focus.Carried);
        Assert.True(Vector3.Distance(home, token.Position) < 1e-4f);
        // Cancelling also sends a release, so a listener can't take a release alone to mean a drop
        // on a place. The list still holds the first carry, hence the look at its last entry.
        Assert.Equal("T:release", PointerLog.Events[^1]);
        Assert.Equal("T", Current);
    }

    [Fact]
    public void Scanning_steps_through_the_stops_waits_while_the_game_is_busy_and_restarts_after_a_screen_change()
    {
        // With scan:1 the focus appears without a key and moves one stop a second.
        Focus.Mode = InputMode.Parse("scan:1")!;
        _host.Frames(1);
        Assert.Equal("B", Current);
        var seen = new List<string?>();
        for (int i = 0; i < 3; i++) { _host.RunFor(1f); seen.Add(Current); }
        Assert.Equal(new[] { "C", "D", "E" }, seen);

        bool busy = true;
        // The function captures the variable, so changing busy later takes effect without setting
        // it again.
        Focus.Busy = () => busy;
        _host.RunFor(3f);
        Assert.Equal("E", Current);
        busy = false;
        // One free second gives one step, from E to T; the three busy seconds aren't made up for.
        _host.RunFor(1f);
        Assert.Equal("T", Current);

        // A touch anywhere is the switch.
        _host.Tap(new Vector2(5, 5));
        // The tap lands in a corner, away from T, yet acts as Select on the focused stop and picks
        // T up.
        Assert.Same(Obj("T"), Focus.Carried);

        // The screen is reloaded in mid-carry, which must drop the carried token and start
        // scanning from B again.
        _host.Engine.LoadScreen("ui");
        _host.Frames(3);
        Assert.Null(Focus.Carried);
        Assert.Equal("B", Current);
    }
}
