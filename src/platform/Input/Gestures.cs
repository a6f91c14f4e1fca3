using System.Numerics;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Input;

/// <summary>
/// Queues touch gestures as the input of coming frames: each call appends its frames after those already queued.
/// Points are screen pixels, origin bottom-left, y up, as the engine's input.
/// </summary>
public sealed class Gestures
{
    // Finger ids of scripted gestures stay far from those of a real touch screen or mouse.
    private int _nextFinger = 1_000_000;
    // A frame of input given as it stands, or a steered gesture that gives one frame after another.
    private readonly Queue<(InputEvent[]? Fixed, Func<InputEvent[]?>? Steered)> _frames = new();

    /// <summary>Frames of input still to play (a steered gesture counts as one until it ends).</summary>
    public int Pending => _frames.Count;

    /// <summary>The input of the next frame (nothing when none is queued).</summary>
    public InputEvent[] TakeFrame()
    {
        while (_frames.Count > 0)
        {
            var (fixedFrame, steered) = _frames.Peek();
            if (fixedFrame is not null) { _frames.Dequeue(); return fixedFrame; }
            if (steered!() is { } frame) return frame;
            _frames.Dequeue();
        }
        return [];
    }

    private void Queue(params InputEvent[] events) => _frames.Enqueue((events, null));

    /// <summary>
    /// A gesture decided frame by frame from what the game shows: <paramref name="next"/> gives each frame's input
    /// until it gives none (null); the frames queued after it wait for its end.
    /// </summary>
    public void Steer(Func<InputEvent[]?> next) => _frames.Enqueue((null, next));

    /// <summary>A press and release at one point, <paramref name="holdFrames"/> frames apart (a long press holds longer).</summary>
    public void Tap(Vector2 point, int holdFrames = 1)
    {
        int id = _nextFinger++;
        Queue(new InputEvent(InputKind.FingerDown, id, point.X, point.Y));
        for (int i = 1; i < holdFrames; i++) Queue();
        Queue(new InputEvent(InputKind.FingerUp, id, point.X, point.Y));
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/>, and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 12)
    {
        int id = _nextFinger++;
        Queue(new InputEvent(InputKind.FingerDown, id, from.X, from.Y));
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, (float)i / steps);
            Queue(new InputEvent(InputKind.FingerMove, id, p.X, p.Y));
        }
        Queue(new InputEvent(InputKind.FingerUp, id, to.X, to.Y));
    }

    /// <summary>Two fingers on a horizontal line through <paramref name="center"/>, from one distance apart to another.</summary>
    public void Pinch(Vector2 center, float startDistance, float endDistance, int steps = 12)
    {
        int a = _nextFinger++, b = _nextFinger++;
        InputEvent[] Pair(InputKind kind, float distance) =>
        [
            new InputEvent(kind, a, center.X - distance / 2, center.Y),
            new InputEvent(kind, b, center.X + distance / 2, center.Y),
        ];
        Queue(Pair(InputKind.FingerDown, startDistance));
        for (int i = 1; i <= steps; i++) Queue(Pair(InputKind.FingerMove, startDistance + (endDistance - startDistance) * i / steps));
        Queue(Pair(InputKind.FingerUp, endDistance));
    }

    /// <summary>
    /// Plays gestures side by side, frame by frame, from the same frame on (two hands on the screen); each is written
    /// as it would be alone, with fingers of its own.
    /// </summary>
    public void Together(params Action<Gestures>[] gestures)
    {
        var parts = new List<Gestures>();
        foreach (var gesture in gestures)
        {
            var part = new Gestures { _nextFinger = _nextFinger };
            gesture(part);
            _nextFinger = part._nextFinger;
            parts.Add(part);
        }
        while (parts.Exists(p => p.Pending > 0)) Queue(parts.SelectMany(p => p.TakeFrame()).ToArray());
    }

    /// <summary>The system's back action (Esc).</summary>
    public void Back() => Queue(new InputEvent(InputKind.Back));

    /// <summary>A frame without input.</summary>
    public void Wait() => Queue();

    /// <summary>An action of a key, a gamepad button or a switch.</summary>
    public void Act(InputAction action) => Queue(InputEvent.Of(action));
}
