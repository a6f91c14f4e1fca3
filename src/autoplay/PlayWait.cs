namespace Coquelicot.Autoplay;

/// <summary>
/// What a scripted player waits for before its next step. Every wait starts only once the gestures queued
/// before it have been played, and lasts at least one frame.
/// </summary>
public abstract record PlayWait
{
    private PlayWait() { }

    /// <summary>The next frame.</summary>
    public static PlayWait Frame { get; } = new FrameWait();

    /// <summary>This much game time.</summary>
    public static PlayWait Seconds(float seconds) => new SecondsWait(seconds);

    /// <summary>
    /// Until <paramref name="condition"/> holds; when <paramref name="limitSeconds"/> of game time pass first,
    /// the run fails with <see cref="PlayTimeout"/> naming <paramref name="what"/>.
    /// </summary>
    public static PlayWait Until(string what, Func<bool> condition, float limitSeconds) => new UntilWait(what, condition, limitSeconds);

    internal sealed record FrameWait : PlayWait;

    internal sealed record SecondsWait(float Duration) : PlayWait;

    internal sealed record UntilWait(string What, Func<bool> Condition, float LimitSeconds) : PlayWait;
}

/// <summary>A player waited longer than its limit.</summary>
public sealed class PlayTimeout(string what, float limitSeconds, float time)
    : Exception($"not {what} after {limitSeconds:0.##} s of game time (at {time:0.###} s)");
