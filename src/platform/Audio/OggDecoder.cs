using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;
using NVorbis;

namespace Coquelicot.Platform.Audio;

/// <summary>
/// Reads Ogg Vorbis files: a clip of at most <see cref="WholeClipBytes"/> of samples is decoded whole; a longer one is
/// streamed from its file as it plays, so that a clip's memory stays small whatever its length.
/// </summary>
internal static class OggDecoder
{
    /// <summary>The most samples held decoded for one clip: 30 s of stereo at 44.1 kHz, some minutes of a mono voice.</summary>
    public const int WholeClipBytes = 10 << 20;
    private const int WholeClipSamples = WholeClipBytes / sizeof(float);

    /// <exception cref="InvalidDataException">Not an Ogg Vorbis file with sound.</exception>
    public static AudioClip Decode(string file, string name, string resourcePath)
    {
        using var reader = Open(file);
        var channels = reader.Channels;
        var rate = reader.SampleRate;

        // The announced length is only a hint: read until the decoder runs dry, but never past the limit.
        var hint = reader.TotalSamples * channels;
        if (hint > WholeClipSamples) return Streamed(file, name, resourcePath, reader);
        var samples = new float[hint is > 0 and <= WholeClipSamples ? hint + channels : Math.Min(rate * channels, WholeClipSamples)];
        var count = 0;
        while (true)
        {
            if (count == samples.Length)
            {
                if (count >= WholeClipSamples) return Streamed(file, name, resourcePath, reader);
                Array.Resize(ref samples, (int)Math.Min(WholeClipSamples, samples.Length + (long)rate * channels * 4));
            }
            var read = reader.ReadSamples(samples, count, samples.Length - count);
            if (read <= 0) break;
            count += read;
        }
        count -= count % channels;
        if (count != samples.Length) Array.Resize(ref samples, count);
        if (!EndsWhole(file)) Log.Write($"Resources: {resourcePath}.ogg is cut short: played up to where it stops");
        return new AudioClip(name, resourcePath, samples, rate, channels);
    }

    /// <summary>
    /// Whether the file's last Ogg page is marked as the end of its stream: a copy cut short ends on a page without
    /// the mark (or in the middle of one), and decodes without complaint up to the cut.
    /// </summary>
    static bool EndsWhole(string file)
    {
        const int MaxPage = 65307;
        const byte EndOfStream = 0x04;
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var tail = new byte[(int)Math.Min(stream.Length, MaxPage)];
        stream.Seek(-tail.Length, SeekOrigin.End);
        stream.ReadExactly(tail);
        for (int i = tail.Length - 27; i >= 0; i--)
        {
            if (tail[i] != 'O' || tail[i + 1] != 'g' || tail[i + 2] != 'g' || tail[i + 3] != 'S' || tail[i + 4] != 0) continue;
            int segments = tail[i + 26], length = 27 + segments;
            if (i + length > tail.Length) return false;
            for (int k = 0; k < segments; k++) length += tail[i + 27 + k];
            return i + length == tail.Length && (tail[i + 5] & EndOfStream) != 0;
        }
        return false;
    }

    static AudioClip Streamed(string file, string name, string resourcePath, VorbisReader reader)
    {
        // The length of a long clip comes from the file's last page, read without decoding.
        long frames = reader.TotalSamples;
        Log.Write($"Resources: {resourcePath}.ogg lasts {frames / (double)reader.SampleRate:F0} s: played as it is decoded, not held whole"
            + (EndsWhole(file) ? "" : ", and is cut short"));
        return new AudioClip(name, resourcePath, reader.SampleRate, reader.Channels, Math.Max(frames, 0), () => new Stream(Open(file)));
    }

    static VorbisReader Open(string file)
    {
        VorbisReader? reader = null;
        try
        {
            reader = new VorbisReader(file);
            if (reader.Channels <= 0 || reader.SampleRate <= 0) throw new InvalidDataException("no audio stream");
            return reader;
        }
        catch
        {
            reader?.Dispose();
            throw;
        }
    }

    /// <summary>A file decoded as it is read; a damaged page further on ends it with <see cref="InvalidDataException"/>.</summary>
    private sealed class Stream(VorbisReader reader) : IClipStream
    {
        private float[] _buffer = [];

        public int Read(Span<float> buffer)
        {
            int wanted = buffer.Length - buffer.Length % reader.Channels;
            if (_buffer.Length < wanted) _buffer = new float[wanted];
            int read;
            try { read = reader.ReadSamples(_buffer, 0, wanted); }
            catch (Exception e) when (e is not InvalidDataException) { throw new InvalidDataException(e.Message, e); }
            read -= read % reader.Channels;
            _buffer.AsSpan(0, Math.Max(read, 0)).CopyTo(buffer);
            return Math.Max(read, 0);
        }

        public void Dispose() => reader.Dispose();
    }
}
