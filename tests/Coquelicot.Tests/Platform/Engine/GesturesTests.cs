/*
 * Checks how scripted gestures are queued as input events per frame: the test drains the queue
 * with TakeFrame until Pending is zero, then reads the list of frames.
 */
using System.Numerics;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Input;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Platform.Engine;

public class GesturesTests
{
    [Fact]
    public void Gestures_together_start_on_one_frame_with_fingers_of_their_own_and_last_as_long_as_the_longest()
    {
        var input = new Gestures();
        input.Tap(new Vector2(1, 1));
        input.Together(g => g.Drag(new Vector2(0, 0), new Vector2(30, 0), steps: 3), g => g.Tap(new Vector2(50, 50), holdFrames: 2));
        var frames = new List<InputEvent[]>();
        while (input.Pending > 0) frames.Add(input.TakeFrame());

        // The tap before, then the drag's five frames with the tap's three alongside its first.
        Assert.Equal(2 + 5, frames.Count);
        // Frames 0 and 1 belong to the first tap. The drag fills frames 2 to 6: down, three moves,
        // up. The tap held for two frames goes down on 2, adds nothing on 3 and lifts on 4.
        Assert.Equal(new[] { InputKind.FingerDown, InputKind.FingerDown }, frames[2].Select(e => e.Kind));
        Assert.Equal(new[] { InputKind.FingerMove }, frames[3].Select(e => e.Kind));
        Assert.Equal(new[] { InputKind.FingerMove, InputKind.FingerUp }, frames[4].Select(e => e.Kind));
        Assert.Equal(new[] { InputKind.FingerUp }, frames[6].Select(e => e.Kind));
        var fingers = frames.SelectMany(f => f).Where(e => e.Kind == InputKind.FingerDown).Select(e => e.FingerId).ToList();
        Assert.Equal(3, fingers.Distinct().Count());
    }
}
