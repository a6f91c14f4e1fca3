/*
 * Drives the translator that turns mouse, wheel and touch into finger events, and compares what
 * each frame receives. Calls queue events, TakeFrame hands over those of one frame, and Show
 * writes them as text with kind, finger and position. Input has y pointing down and events have it
 * pointing up, so with the 800 x 600 view used here y = 100 becomes 500.
 */
using Coquelicot.Desktop.Input;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Input;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Desktop;

public class InputTranslatorTests
{
    static InputTranslator Make()
    {
        var t = new InputTranslator();
        t.SetViewSize(800, 600);
        return t;
    }

    static string Show(IEnumerable<InputEvent> events) =>
        string.Join(" ", events.Select(e => $"{e.Kind}{e.FingerId}@{e.X:0},{e.Y:0}"));

    [Fact]
    public void Left_button_is_finger_zero_with_y_up_and_a_quick_click_keeps_both_events()
    {
        var t = Make();
        // A move with no button held gives no event, so the expected text starts with the press.
        t.MouseMove(100, 100);
        t.MouseDown(false, 100, 100, ctrl: false);
        t.MouseMove(110, 90);
        t.MouseUp(false, 110, 90);
        Assert.Equal("FingerDown0@100,500 FingerMove0@110,510 FingerUp0@110,510", Show(t.TakeFrame()));
        // The first call emptied the queue; an event is delivered once.
        Assert.Empty(t.TakeFrame());
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Right_button_or_ctrl_adds_a_finger_mirrored_through_the_centre(bool right, bool ctrl)
    {
        var t = Make();
        // The second finger is at (800 - x, 600 - y) in event coordinates: 300,400 is mirrored to
        // 500,200. It goes down after finger 0 and is lifted before it.
        t.MouseDown(right, 300, 200, ctrl);
        t.MouseMove(200, 100);
        t.MouseUp(right, 200, 100);
        Assert.Equal(
            "FingerDown0@300,400 FingerDown1@500,200 FingerMove0@200,500 FingerMove1@600,100 FingerUp1@600,100 FingerUp0@200,500",
            Show(t.TakeFrame()));
    }

    [Fact]
    public void Releasing_the_right_button_while_the_left_is_held_lifts_only_the_mirror()
    {
        var t = Make();
        t.MouseDown(false, 300, 300, false);
        t.MouseDown(true, 300, 300, false);
        t.MouseUp(true, 300, 300);
        t.MouseMove(310, 300);
        Assert.Equal("FingerDown0@300,300 FingerDown1@500,300 FingerUp1@500,300 FingerMove0@310,300", Show(t.TakeFrame()));
    }

    [Fact]
    public void A_wheel_notch_plays_a_pinch_over_several_frames()
    {
        var t = Make();
        t.Wheel(1, 400, 300);
        var frames = new List<IReadOnlyList<InputEvent>>();
        while (t.Busy) frames.Add(t.TakeFrame());
        // One frame puts the fingers down, WheelSteps frames move them and one lifts them.
        Assert.Equal(InputTranslator.WheelSteps + 2, frames.Count);
        Assert.Equal("FingerDown2@340,300 FingerDown3@460,300", Show(frames[0]));
        Assert.All(frames.Skip(1).Take(InputTranslator.WheelSteps), f => Assert.Equal([InputKind.FingerMove, InputKind.FingerMove], f.Select(e => e.Kind)));
        // The fingers start 60 pixels either side of the pointer, 120 apart, and end 138 apart.
        Assert.Equal("FingerUp2@331,300 FingerUp3@469,300", Show(frames[^1]));

        t.Wheel(-1, 400, 300);
        t.TakeFrame();
        // The moves are skipped; the final positions are enough to tell the direction.
        for (int i = 0; i < InputTranslator.WheelSteps; i++) t.TakeFrame();
        var last = t.TakeFrame();
        Assert.True(last[1].X - last[0].X < 120, "a notch the other way closes the fingers");
    }

    [Fact]
    public void Touch_fingers_get_small_ids_of_their_own_and_scale_to_pixels()
    {
        var t = Make();
        t.Touch(InputKind.FingerDown, 987654321, 0.5f, 0.25f);
        t.Touch(InputKind.FingerDown, 42, 0f, 1f);
        // Lifting the finger frees its number: the next touch, 7, takes 10 again while 42 keeps
        // 11.
        t.Touch(InputKind.FingerUp, 987654321, 0.5f, 0.25f);
        t.Touch(InputKind.FingerDown, 7, 1f, 0f);
        t.Touch(InputKind.FingerMove, 555, 1f, 0f); // never went down: ignored
        Assert.Equal("FingerDown10@400,450 FingerDown11@0,0 FingerUp10@400,450 FingerDown10@800,600", Show(t.TakeFrame()));
    }

    [Fact]
    public void Losing_focus_lifts_every_finger()
    {
        var t = Make();
        t.MouseDown(true, 100, 100, false);
        t.Touch(InputKind.FingerDown, 5, 0.5f, 0.5f);
        // Takes the presses out first, so that the next frame holds nothing but the releases.
        t.TakeFrame();
        t.ReleaseAll();
        Assert.Equal([(InputKind.FingerUp, 1), (InputKind.FingerUp, 0), (InputKind.FingerUp, 10)],
            t.TakeFrame().Select(e => (e.Kind, e.FingerId)));
        // The button counts as released after the loss of focus, so a later move drags nothing.
        t.MouseMove(50, 50);
        Assert.Empty(t.TakeFrame());
    }
}
