
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Input;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Autoplay;

/// <summary>
/// Drives one player over an engine, frame by frame: the host calls <see cref="BeforeFrame"/> before each engine
/// frame, which pushes that frame's input and advances the player when what it waits for has come.
/// </summary>
public sealed class PlayRun
{
    private readonly Engine _engine;
    private readonly Gestures _input = new();
    private readonly IEnumerator<PlayWait> _steps;
    private PlayWait? _waiting;
    private float _waitStart;

    private readonly Action<InputEvent> _push;

    /// <param name="push">Where the player's input goes (default: straight to the engine; a test may pass it through a device).</param>
    public PlayRun(Engine engine, IPlayer player, PlayInput mode = PlayInput.Pointer, Action<InputEvent>? push = null)
    {
        _engine = engine;
        _push = push ?? engine.PushInput;
        _steps = player.Play(new PlayContext(engine, _input, mode)).GetEnumerator();
    }

    public bool Finished { get; private set; }

    /// <summary>
    /// Pushes the input of the coming frame and returns true, or returns false once the player has ended and its
    /// gestures are played. Throws <see cref="PlayTimeout"/> when a wait passes its limit.
    /// </summary>
    public bool BeforeFrame()
    {
        while (!Finished && _input.Pending == 0 && Ready())
        {
            if (!_steps.MoveNext())
            {
                Finished = true;
                break;
            }
            _waiting = _steps.Current;
            _waitStart = _engine.Time;
        }
        if (_input.Pending > 0)
        {
            foreach (var e in _input.TakeFrame()) _push(e);
            _waitStart = _engine.Time;
            return true;
        }
        return !Finished;
    }

    // Whether the current wait is over. A wait starts after the last frame of the gestures queued before it and lasts at least one frame.
    private bool Ready()
    {
        if (_waiting is null) return true;
        float waited = _engine.Time - _waitStart;
        if (waited <= 0) return false;
        switch (_waiting)
        {
            case PlayWait.FrameWait:
                return true;
            case PlayWait.SecondsWait s:
                return waited >= s.Duration - 1e-4f;
            case PlayWait.UntilWait u:
                if (u.Condition()) return true;
                if (waited >= u.LimitSeconds) throw new PlayTimeout(u.What, u.LimitSeconds, _engine.Time);
                return false;
            default:
                throw new InvalidOperationException("unknown wait " + _waiting);
        }
    }
}
