using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;
using SDL;
using static SDL.SDL3;

namespace Coquelicot.Desktop.Audio;

/// <summary>Decodes WAV files with SDL's loader into interleaved float samples.</summary>
public static unsafe class SdlWavDecoder
{
    public readonly record struct Pcm(float[] Samples, int SampleRate, int Channels);

    /// <summary>A clip from a WAV file (for the resource store); null when SDL cannot read it.</summary>
    public static AudioClip? Load(string file)
    {
        if (Decode(File.ReadAllBytes(file)) is not { } pcm) return null;
        string name = Path.GetFileNameWithoutExtension(file);
        return new AudioClip(name, name, pcm.Samples, pcm.SampleRate, pcm.Channels);
    }

    /// <summary>Null when the data is not a WAV file SDL can read.</summary>
    public static Pcm? Decode(ReadOnlySpan<byte> data)
    {
        SDL_AudioSpec spec;
        byte* buffer;
        uint length;
        fixed (byte* p = data)
        {
            var io = SDL_IOFromConstMem((nint)p, (nuint)data.Length);
            if (io == null || !SDL_LoadWAV_IO(io, true, &spec, &buffer, &length)) return null;
        }
        try
        {
            var target = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = spec.channels, freq = spec.freq };
            byte* converted;
            int convertedLength;
            if (!SDL_ConvertAudioSamples(&spec, buffer, (int)length, &target, &converted, &convertedLength)) return null;
            try
            {
                var samples = new float[convertedLength / sizeof(float)];
                new ReadOnlySpan<float>(converted, samples.Length).CopyTo(samples);
                return new Pcm(samples, spec.freq, spec.channels);
            }
            finally { SDL_free(converted); }
        }
        finally { SDL_free(buffer); }
    }
}
