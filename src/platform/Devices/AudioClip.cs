using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Devices;

/// <summary>
/// A sound, in interleaved float samples from -1 to 1: decoded whole (<see cref="Samples"/>), or, when long, streamed
/// from its file as it plays (<see cref="IsStreamed"/>, <see cref="OpenStream"/>), so that its memory stays small
/// whatever its length. A clip may still be decoding on a worker (<see cref="IsReady"/>): its format and samples are
/// known once that ends, and a clip that turned out unreadable has none (<see cref="IsUnreadable"/>).
/// </summary>
public sealed class AudioClip
{
    private ClipContent? _content;
    private readonly Task? _decoding;

    /// <summary>A clip decoded whole.</summary>
    public AudioClip(string name, string resourcePath, float[] samples, int sampleRate, int channels)
        : this(name, resourcePath, new ClipContent(sampleRate, channels, samples.Length / channels, samples, null))
    {
    }

    /// <summary>A clip streamed: <paramref name="openStream"/> gives a fresh decoder from its start each time it is called.</summary>
    public AudioClip(string name, string resourcePath, int sampleRate, int channels, long frameCount, Func<IClipStream> openStream)
        : this(name, resourcePath, new ClipContent(sampleRate, channels, frameCount, null, openStream))
    {
    }

    private AudioClip(string name, string resourcePath, ClipContent content)
    {
        if (content.SampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(content), "no sample rate");
        if (content.Channels <= 0) throw new ArgumentOutOfRangeException(nameof(content), "no channels");
        Name = name;
        ResourcePath = resourcePath;
        _content = content;
    }

    private AudioClip(string name, string resourcePath, Func<AudioClip?> decode, Task? after)
    {
        Name = name;
        ResourcePath = resourcePath;
        void Decode() => Volatile.Write(ref _content, decode()?._content);
        _decoding = after is null || after.IsCompleted ? Task.Run(Decode) : after.ContinueWith(_ => Decode(), TaskScheduler.Default);
    }

    /// <summary>
    /// A clip decoded on a worker by <paramref name="decode"/> (none: unreadable), once <paramref name="after"/> has
    /// ended when given; usable at once, ready later.
    /// </summary>
    public static AudioClip Decoding(string name, string resourcePath, Func<AudioClip?> decode, Task? after = null) => new(name, resourcePath, decode, after);

    /// <summary>The same content under another name and path.</summary>
    public AudioClip Renamed(string name, string resourcePath)
    {
        WaitUntilReady();
        return Content is { } content ? new AudioClip(name, resourcePath, content) : this;
    }

    public string Name { get; }
    public string ResourcePath { get; }

    /// <summary>Whether the decoding has ended (always, for a clip made from samples or a stream).</summary>
    public bool IsReady => _decoding is null || _decoding.IsCompleted;

    /// <summary>Decoding ended and found no sound in the file.</summary>
    public bool IsUnreadable => IsReady && Content is null;

    /// <summary>Waits for the decoding to end (for hosts that may block, such as tests).</summary>
    public void WaitUntilReady() => _decoding?.Wait();

    private ClipContent? Content => Volatile.Read(ref _content);

    /// <summary>Whether the clip is read from its file as it plays rather than held decoded.</summary>
    public bool IsStreamed => Content?.Open is not null;

    /// <summary>The decoded samples; empty for a streamed clip and until the clip is ready.</summary>
    public float[] Samples => Content?.Samples ?? [];

    public int SampleRate => Content?.SampleRate ?? 0;
    public int Channels => Content?.Channels ?? 0;
    public long FrameCount => Content?.FrameCount ?? 0;

    /// <summary>Length in seconds (0 until ready).</summary>
    public double Length => Content is { } c ? (double)c.FrameCount / c.SampleRate : 0;

    /// <summary>A decoder from the start of the clip: the file's for a streamed clip, the samples' otherwise.</summary>
    public IClipStream OpenStream()
    {
        var content = Content ?? throw new InvalidOperationException($"{Name} is not decoded");
        return content.Open?.Invoke() ?? new SampleStream(content.Samples!, content.Channels);
    }

    public override string ToString() => Name;

    private sealed record ClipContent(int SampleRate, int Channels, long FrameCount, float[]? Samples, Func<IClipStream>? Open);

    private sealed class SampleStream(float[] samples, int channels) : IClipStream
    {
        private int _position;

        public int Read(Span<float> buffer)
        {
            int count = Math.Min(buffer.Length - buffer.Length % channels, samples.Length - _position);
            samples.AsSpan(_position, count).CopyTo(buffer);
            _position += count;
            return count;
        }

        public void Dispose() { }
    }
}

/// <summary>A clip decoded as it is read.</summary>
public interface IClipStream : IDisposable
{
    /// <summary>Fills the start of <paramref name="buffer"/> with whole frames of interleaved samples; 0 at the end.</summary>
    /// <exception cref="InvalidDataException">The file is damaged further on.</exception>
    int Read(Span<float> buffer);
}
