namespace Coquelicot.Platform;

/// <summary>A decoded sound: interleaved float samples from -1 to 1.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, string resourcePath, float[] samples, int sampleRate, int channels)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        Name = name;
        ResourcePath = resourcePath;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }
    public string ResourcePath { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public long FrameCount => Samples.Length / Channels;
    /// <summary>Length in seconds.</summary>
    public double Length => (double)FrameCount / SampleRate;

    public override string ToString() => Name;
}
