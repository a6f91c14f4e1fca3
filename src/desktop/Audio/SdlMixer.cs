using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Coquelicot.Desktop.Audio;

/// <summary>
/// Sums the sounds' own streams (each converting its clip to the device's format, with its gain)
/// into the one stream bound to the device, and passes the sum through a <see cref="MixLimiter"/>.
/// SDL's own mixing clamps every addition at full scale, so stacked sounds would clip there.
/// The device pulls the sum on its audio thread; sounds are added and removed on the main thread.
/// </summary>
sealed unsafe class SdlMixer : IDisposable
{
    readonly Lock gate = new();
    readonly List<nint> streams = [];
    readonly MixLimiter limiter;
    float[] sum = [], part = [];
    SDL_AudioStream* output;
    GCHandle self;

    SdlMixer(SDL_AudioStream* output, SDL_AudioSpec spec)
    {
        this.output = output;
        limiter = new MixLimiter(spec.freq, spec.channels);
    }

    /// <summary>A mixer feeding the device, or null with SDL's error when its stream cannot be made or bound.</summary>
    public static SdlMixer? Open(SDL_AudioDeviceID device, SDL_AudioSpec spec)
    {
        var stream = SDL_CreateAudioStream(&spec, &spec);
        if (stream == null) return null;
        var mixer = new SdlMixer(stream, spec);
        mixer.self = GCHandle.Alloc(mixer);
        if (!SDL_SetAudioStreamGetCallback(stream, &Pull, GCHandle.ToIntPtr(mixer.self)) || !SDL_BindAudioStream(device, stream))
        {
            mixer.Dispose();
            return null;
        }
        return mixer;
    }

    /// <summary>Binds the mix to a device opened again (closing a device unbinds its streams).</summary>
    public bool Bind(SDL_AudioDeviceID device) => SDL_BindAudioStream(device, output);

    public void Add(SDL_AudioStream* stream)
    {
        lock (gate) streams.Add((nint)stream);
    }

    /// <summary>Takes the stream out of the mix and destroys it (once: the mixer's end destroys those left).</summary>
    public void Remove(SDL_AudioStream* stream)
    {
        lock (gate)
            if (streams.Remove((nint)stream)) SDL_DestroyAudioStream(stream);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Pull(nint mixer, SDL_AudioStream* output, int additionalBytes, int totalBytes) =>
        ((SdlMixer)GCHandle.FromIntPtr(mixer).Target!).Fill(output, additionalBytes);

    /// <summary>On the audio thread: puts <paramref name="bytes"/> of mixed, limited sound into the output stream.</summary>
    void Fill(SDL_AudioStream* stream, int bytes)
    {
        int count = bytes / sizeof(float);
        count -= count % limiter.Channels;
        if (count <= 0) return;
        if (sum.Length < count)
        {
            sum = new float[count];
            part = new float[count];
        }
        var mix = sum.AsSpan(0, count);
        mix.Clear();
        lock (gate)
        {
            fixed (float* p = part)
                foreach (var source in streams)
                {
                    int got = SDL_GetAudioStreamData((SDL_AudioStream*)source, (nint)p, count * sizeof(float)) / sizeof(float);
                    for (int i = 0; i < got; i++) mix[i] += part[i];
                }
        }
        limiter.Process(mix);
        fixed (float* p = sum)
            SDL_PutAudioStreamData(stream, (nint)p, count * sizeof(float));
    }

    public void Dispose()
    {
        // Destroying the output stream unbinds it, so the callback is not called any more. Not
        // under the gate: the callback runs with the output stream locked and then takes the gate.
        if (output != null) SDL_DestroyAudioStream(output);
        output = null;
        lock (gate)
        {
            foreach (var source in streams) SDL_DestroyAudioStream((SDL_AudioStream*)source);
            streams.Clear();
        }
        if (self.IsAllocated) self.Free();
    }
}
