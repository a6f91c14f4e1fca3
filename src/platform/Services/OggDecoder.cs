using NVorbis;

namespace Coquelicot.Platform;

/// <summary>Decodes a whole Ogg Vorbis file to interleaved floats.</summary>
internal static class OggDecoder
{
    public static AudioClip Decode(string file, string name, string resourcePath)
    {
        using var reader = new VorbisReader(file);
        var channels = reader.Channels;
        var rate = reader.SampleRate;
        if (channels <= 0 || rate <= 0) throw new InvalidDataException("no audio stream");

        // The announced length is only a hint: read until the decoder runs dry.
        var hint = reader.TotalSamples * channels;
        var samples = new float[hint is > 0 and < 1 << 28 ? hint : rate * channels];
        var count = 0;
        while (true)
        {
            if (count == samples.Length) Array.Resize(ref samples, samples.Length * 2);
            var read = reader.ReadSamples(samples, count, samples.Length - count);
            if (read <= 0) break;
            count += read;
        }
        count -= count % channels;
        if (count != samples.Length) Array.Resize(ref samples, count);
        return new AudioClip(name, resourcePath, samples, rate, channels);
    }
}
