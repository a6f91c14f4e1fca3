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
    private readonly Lock _gate = new();
    private readonly List<nint> _streams = [];
    private readonly MixLimiter _limiter;
    private float[] _sum = [], _part = [];
    private SDL_AudioStream* _output;
    private GCHandle _self;

    SdlMixer(SDL_AudioStream* output, SDL_AudioSpec spec)
    {
        _output = output;
        _limiter = new MixLimiter(spec.freq, spec.channels);
    }

    /// <summary>A mixer feeding the device, or null with SDL's error when its stream cannot be made or bound.</summary>
    public static SdlMixer? Open(SDL_AudioDeviceID device, SDL_AudioSpec spec)
    {
        var stream = SDL_CreateAudioStream(&spec, &spec);
        if (stream == null) return null;
        var mixer = new SdlMixer(stream, spec);
        mixer._self = GCHandle.Alloc(mixer);
        if (!SDL_SetAudioStreamGetCallback(stream, &Pull, GCHandle.ToIntPtr(mixer._self)) || !SDL_BindAudioStream(device, stream))
        {
            mixer.Dispose();
            return null;
        }
        return mixer;
    }

    /// <summary>Binds the mix to a device opened again (closing a device unbinds its streams).</summary>
    public bool Bind(SDL_AudioDeviceID device) => SDL_BindAudioStream(device, _output);

    public void Add(SDL_AudioStream* stream)
    {
        lock (_gate) _streams.Add((nint)stream);
    }

    /// <summary>Takes the stream out of the mix and destroys it (once: the mixer's end destroys those left).</summary>
    public void Remove(SDL_AudioStream* stream)
    {
        lock (_gate)
            if (_streams.Remove((nint)stream)) SDL_DestroyAudioStream(stream);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Pull(nint mixer, SDL_AudioStream* output, int additionalBytes, int totalBytes) =>
        ((SdlMixer)GCHandle.FromIntPtr(mixer).Target!).Fill(output, additionalBytes);

    /// <summary>On the audio thread: puts <paramref name="bytes"/> of mixed, limited sound into the output stream.</summary>
    void Fill(SDL_AudioStream* stream, int bytes)
    {
        int count = bytes / sizeof(float);
        count -= count % _limiter.Channels;
        if (count <= 0) return;
        if (_sum.Length < count)
        {
            _sum = new float[count];
            _part = new float[count];
        }
        var mix = _sum.AsSpan(0, count);
        mix.Clear();
        lock (_gate)
        {
            fixed (float* p = _part)
                foreach (var source in _streams)
                {
                    int got = SDL_GetAudioStreamData((SDL_AudioStream*)source, (nint)p, count * sizeof(float)) / sizeof(float);
                    for (int i = 0; i < got; i++) mix[i] += _part[i];
                }
        }
        _limiter.Process(mix);
        fixed (float* p = _sum)
            SDL_PutAudioStreamData(stream, (nint)p, count * sizeof(float));
    }

    public void Dispose()
    {
        // Destroying the output stream unbinds it, so the callback is not called any more. Not
        // under the gate: the callback runs with the output stream locked and then takes the gate.
        if (_output != null) SDL_DestroyAudioStream(_output);
        _output = null;
        lock (_gate)
        {
            foreach (var source in _streams) SDL_DestroyAudioStream((SDL_AudioStream*)source);
            _streams.Clear();
        }
        if (_self.IsAllocated) _self.Free();
    }
}
