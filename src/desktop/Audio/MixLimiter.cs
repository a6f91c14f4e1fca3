namespace Coquelicot.Desktop.Audio;

/// <summary>
/// A look-ahead peak limiter for the device's final mix: sounds stacked past full scale are turned
/// down together instead of being clipped, and a mix that stays within <see cref="Ceiling"/> passes
/// unchanged (only delayed by <see cref="LatencyFrames"/>). The gain a loud frame needs is reached
/// by a linear ramp over the look-ahead before it and recovers slowly after it, so the limiting
/// neither clicks nor pumps with each wave. Keeps state between blocks; one thread at a time.
/// </summary>
public sealed class MixLimiter
{
    /// <summary>No output sample is louder; every sound of the game peaks below it.</summary>
    public const float Ceiling = 0.98f;
    const double LookAheadSeconds = 0.0015;
    const double ReleaseSeconds = 0.1;

    readonly int window;
    readonly float releaseRate;
    readonly float[] delayed;
    // The last gains each frame needs (after release), and their minima over the look-ahead.
    readonly float[] needed, lowest;
    int frame, slot;
    float released = 1;
    // Silent frames in a row at full gain: past 2 windows the state no longer changes with silence.
    int settled;

    public MixLimiter(int sampleRate, int channels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        SampleRate = sampleRate;
        Channels = channels;
        window = Math.Max(2, (int)Math.Round(sampleRate * LookAheadSeconds));
        releaseRate = (float)(1 - Math.Exp(-1 / (ReleaseSeconds * sampleRate)));
        needed = Enumerable.Repeat(1f, window).ToArray();
        lowest = Enumerable.Repeat(1f, window).ToArray();
        delayed = new float[LatencyFrames * channels];
    }

    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>How many frames late the input comes out.</summary>
    public int LatencyFrames => window - 1;

    /// <summary>Limits interleaved samples in place.</summary>
    public void Process(Span<float> samples)
    {
        if (settled >= 2 * window && !samples.ContainsAnyExcept(0f)) return;
        for (int start = 0; start + Channels <= samples.Length; start += Channels)
            ProcessFrame(samples.Slice(start, Channels));
    }

    void ProcessFrame(Span<float> current)
    {
        float peak = 0;
        foreach (var s in current) peak = Math.Max(peak, Math.Abs(s));
        float gain = peak > Ceiling ? Ceiling / peak : 1;
        // Falls at once, rises back slowly: never above what this frame needs.
        released = Math.Min(gain, released + (1 - released) * releaseRate);
        // The rise slows towards 1 and would stop a hair below it in floats: finish it.
        if (released > 1 - 1e-4f) released = Math.Min(gain, 1);
        settled = peak == 0 && released == 1 ? settled + 1 : 0;

        // needed[] holds the gains of the last window frames; their minimum bounds the oldest of
        // them and the frames after it. The window latest minima all bound that oldest frame, the
        // one that comes out now: their average ramps down ahead of a peak and never exceeds its need.
        needed[slot] = released;
        lowest[slot] = Min(needed);
        float applied = Average(lowest);
        slot = (slot + 1) % window;

        var oldest = delayed.AsSpan(frame * Channels, Channels);
        for (int c = 0; c < Channels; c++)
        {
            float input = current[c];
            current[c] = oldest[c] * applied;
            oldest[c] = input;
        }
        frame = (frame + 1) % LatencyFrames;
    }

    static float Min(float[] values)
    {
        float min = values[0];
        foreach (var v in values) min = Math.Min(min, v);
        return min;
    }

    static float Average(float[] values)
    {
        double sum = 0;
        foreach (var v in values) sum += v;
        return (float)(sum / values.Length);
    }
}
