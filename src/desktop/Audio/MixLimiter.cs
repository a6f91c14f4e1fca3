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
    private const double LookAheadSeconds = 0.0015;
    private const double ReleaseSeconds = 0.1;

    private readonly int _window;
    private readonly float _releaseRate;
    private readonly float[] _delayed;
    // The last gains each frame needs (after release), and their minima over the look-ahead.
    private readonly float[] _needed, _lowest;
    private int _frame, _slot;
    private float _released = 1;
    // Silent frames in a row at full gain: past 2 windows the state no longer changes with silence.
    private int _settled;

    public MixLimiter(int sampleRate, int channels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        SampleRate = sampleRate;
        Channels = channels;
        _window = Math.Max(2, (int)Math.Round(sampleRate * LookAheadSeconds));
        _releaseRate = (float)(1 - Math.Exp(-1 / (ReleaseSeconds * sampleRate)));
        _needed = Enumerable.Repeat(1f, _window).ToArray();
        _lowest = Enumerable.Repeat(1f, _window).ToArray();
        _delayed = new float[LatencyFrames * channels];
    }

    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>How many frames late the input comes out.</summary>
    public int LatencyFrames => _window - 1;

    /// <summary>Limits interleaved samples in place.</summary>
    public void Process(Span<float> samples)
    {
        if (_settled >= 2 * _window && !samples.ContainsAnyExcept(0f)) return;
        for (int start = 0; start + Channels <= samples.Length; start += Channels)
            ProcessFrame(samples.Slice(start, Channels));
    }

    void ProcessFrame(Span<float> current)
    {
        float peak = 0;
        foreach (var s in current) peak = Math.Max(peak, Math.Abs(s));
        float gain = peak > Ceiling ? Ceiling / peak : 1;
        // Falls at once, rises back slowly: never above what this frame needs.
        _released = Math.Min(gain, _released + (1 - _released) * _releaseRate);
        // The rise slows towards 1 and would stop a hair below it in floats: finish it.
        if (_released > 1 - 1e-4f) _released = Math.Min(gain, 1);
        _settled = peak == 0 && _released == 1 ? _settled + 1 : 0;

        // needed[] holds the gains of the last window frames; their minimum bounds the oldest of
        // them and the frames after it. The window latest minima all bound that oldest frame, the
        // one that comes out now: their average ramps down ahead of a peak and never exceeds its need.
        _needed[_slot] = _released;
        _lowest[_slot] = Min(_needed);
        float applied = Average(_lowest);
        _slot = (_slot + 1) % _window;

        var oldest = _delayed.AsSpan(_frame * Channels, Channels);
        for (int c = 0; c < Channels; c++)
        {
            float input = current[c];
            current[c] = oldest[c] * applied;
            oldest[c] = input;
        }
        _frame = (_frame + 1) % LatencyFrames;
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
