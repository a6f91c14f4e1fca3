
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Input;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Autoplay;

/// <summary>
/// A scripted player: a routine over a running game that queues gestures on <see cref="PlayContext.Input"/>
/// and yields what it waits for. The same player runs on the headless host and in the real window.
/// </summary>
public interface IPlayer
{
    IEnumerable<PlayWait> Play(PlayContext context);
}

/// <summary>How a player touches the game: with a finger, or without a pointer (see <see cref="FocusSteering"/>).</summary>
public enum PlayInput
{
    Pointer,
    /// <summary>Arrows (Tab where they cannot reach), select, back and the zoom keys.</summary>
    Keys,
    /// <summary>One-switch scanning: select alone, when the scan reaches the target.</summary>
    Scan,
}

/// <summary>What a player sees of the game: its engine, its clock and the gestures it queues.</summary>
public sealed class PlayContext(Engine engine, Gestures input, PlayInput mode = PlayInput.Pointer)
{
    public Engine Engine { get; } = engine;
    public Gestures Input { get; } = input;
    public PlayInput Mode { get; } = mode;
    public float Time => Engine.Time;
}
