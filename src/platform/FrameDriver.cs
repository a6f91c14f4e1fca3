using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform;

/// <summary>
/// One frame as every host runs it, in this order: the input gathered since the last frame goes to the engine, the
/// engine runs its frame (<see cref="Engine.Frame"/>), the audio device is pumped for the frame's length, and the
/// frame is drawn where there is a drawing step and something changed. The desktop loop and the headless host both
/// run their frames through it, so sound advances in tests as it does in the window.
/// </summary>
public sealed class FrameDriver(Engine engine, Action? draw = null)
{
    public Engine Engine { get; } = engine;

    /// <summary>Called between the engine's frame and the audio (the benchmarks time the engine's part with it).</summary>
    public Action? EngineFrameDone { get; set; }

    /// <summary>Runs one frame of <paramref name="seconds"/>; true when it was drawn.</summary>
    /// <param name="mustDraw">Draw even when nothing changed (the window was exposed or resized).</param>
    public bool Run(float seconds, IEnumerable<InputEvent> input, bool mustDraw = false)
    {
        foreach (var e in input) Engine.PushInput(e);
        bool changed = Engine.Frame(seconds);
        EngineFrameDone?.Invoke();
        Engine.Audio.Pump(seconds);
        if (draw is null || !(changed || mustDraw)) return false;
        draw();
        return true;
    }
}
