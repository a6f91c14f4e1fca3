using Coquelicot.Platform;

namespace Coquelicot.Autoplay;

/// <summary>
/// A scripted player: a routine over a running game that queues gestures on <see cref="PlayContext.Input"/>
/// and yields what it waits for. The same player runs on the headless host and in the real window.
/// </summary>
public interface IPlayer
{
    IEnumerable<PlayWait> Play(PlayContext context);
}

/// <summary>What a player sees of the game: its engine, its clock and the gestures it queues.</summary>
public sealed class PlayContext(Engine engine, Gestures input)
{
    public Engine Engine { get; } = engine;
    public Gestures Input { get; } = input;
    public float Time => Engine.Time;
}
