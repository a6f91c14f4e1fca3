using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;
using SDL;
using static SDL.SDL3;

namespace Coquelicot.Desktop.Audio;

/// <summary>
/// One SDL playback device; each sound is an audio stream with its own gain, in which SDL converts
/// rates and channels, and an <see cref="SdlMixer"/> sums them into the device (limited, never
/// clipped). Falls back to the "dummy" driver (silent, real time) when no sound device opens.
/// Call <see cref="Update"/> once a frame to re-feed loops and drop finished streams.
/// SDL's device thread runs as long as the device is open, even in silence: <see cref="Suspend"/>
/// closes it while nothing plays, and the next sound opens it again.
/// </summary>
public sealed unsafe class SdlAudioDevice : IAudioDevice, IDisposable
{
    // A loop is kept this many seconds ahead of the device.
    private const double LoopLead = 0.5;

    private SDL_AudioDeviceID _device;
    private readonly SdlMixer _mixer;
    private readonly List<SdlPlayingSound> _sounds = new();
    private bool _muted, _paused;

    SdlAudioDevice(SDL_AudioDeviceID device, SdlMixer mixer, SDL_AudioSpec spec, string driver)
    {
        _device = device;
        _mixer = mixer;
        Spec = spec;
        Driver = driver;
    }

    /// <summary>The device's own format (what the disk driver writes, for instance).</summary>
    public SDL_AudioSpec Spec { get; }
    public string Driver { get; }

    public string Describe() => $"{Driver}, {Spec.format switch { SDL_AudioFormat.SDL_AUDIO_F32LE => "f32le", SDL_AudioFormat.SDL_AUDIO_S16LE => "s16le", var f => f.ToString() }}, {Spec.channels} channels, {Spec.freq} Hz";

    /// <summary>Opens the default device, or the dummy driver when that fails. Never null once SDL's audio can start at all.</summary>
    public static SdlAudioDevice? Open()
    {
        if (TryOpen() is { } device) return device;
        Log.Write($"audio: no sound device ({SDL_GetError()}), continuing without sound");
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        SDL_SetHintWithPriority(SDL_HINT_AUDIO_DRIVER, "dummy", SDL_HintPriority.SDL_HINT_OVERRIDE);
        return TryOpen();
    }

    static SdlAudioDevice? TryOpen()
    {
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO)) return null;
        var wanted = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 2, freq = 44100 };
        var id = SDL_OpenAudioDevice(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &wanted);
        if (id == 0) return null;
        SDL_AudioSpec spec;
        int frames;
        if (!SDL_GetAudioDeviceFormat(id, &spec, &frames)) spec = wanted;
        var mixer = SdlMixer.Open(id, MixFormat(spec));
        if (mixer == null)
        {
            SDL_CloseAudioDevice(id);
            return null;
        }
        return new SdlAudioDevice(id, mixer, spec, SDL_GetCurrentAudioDriver() ?? "unknown");
    }

    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            if (_device != 0) SDL_SetAudioDeviceGain(_device, value ? 0f : 1f);
        }
    }

    /// <summary>Whether SDL's device is open (it is closed while suspended).</summary>
    public bool IsOpen => _device != 0;

    /// <summary>
    /// Closes SDL's device when no sound plays; the next <see cref="Play"/> opens it again. The disk driver
    /// stays open: it records to a file that opening again would start afresh.
    /// </summary>
    public void Suspend()
    {
        Update();
        if (_sounds.Count > 0 || _device == 0 || Driver == "disk") return;
        SDL_CloseAudioDevice(_device);
        _device = 0;
    }

    bool EnsureOpen()
    {
        if (_device != 0) return true;
        var spec = Spec;
        _device = SDL_OpenAudioDevice(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &spec);
        if (_device == 0) return false;
        if (!_mixer.Bind(_device))
        {
            SDL_CloseAudioDevice(_device);
            _device = 0;
            return false;
        }
        if (_muted) SDL_SetAudioDeviceGain(_device, 0f);
        if (_paused) SDL_PauseAudioDevice(_device);
        return true;
    }

    /// <summary>The sounds are mixed in floats at the device's rate and channels; SDL converts the sum for the device.</summary>
    static SDL_AudioSpec MixFormat(SDL_AudioSpec device) => device with { format = SDL_AudioFormat.SDL_AUDIO_F32LE };

    public IPlayingSound Play(AudioClip clip, float volume, bool loop)
    {
        if (!EnsureOpen())
        {
            Log.Write($"audio: cannot play {clip.Name}: the device does not open again: {SDL_GetError()}");
            return SdlPlayingSound.Finished;
        }
        var sound = new SdlPlayingSound(_mixer, clip, loop) { Volume = volume };
        // A clip still decoding on a worker starts at a later update, once it is ready.
        if (clip.IsReady) Start(sound);
        _sounds.Add(sound);
        return sound;
    }

    void Start(SdlPlayingSound sound)
    {
        var clip = sound.Clip!;
        if (clip.IsUnreadable)
        {
            sound.Stop();
            return;
        }
        var source = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = clip.Channels, freq = clip.SampleRate };
        var target = MixFormat(Spec);
        var stream = SDL_CreateAudioStream(&source, &target);
        if (stream == null)
        {
            Log.Write($"audio: cannot play {clip.Name}: {SDL_GetError()}");
            sound.Stop();
            return;
        }
        sound.Begin(stream);
        sound.Feed(LoopLead);
        _mixer.Add(stream);
    }

    public void SetPaused(bool paused)
    {
        _paused = paused;
        if (_device == 0) return;
        if (paused) SDL_PauseAudioDevice(_device);
        else SDL_ResumeAudioDevice(_device);
    }

    /// <summary>SDL mixes in real time: a frame only tops up loops and frees finished streams.</summary>
    public void Pump(float frameSeconds) => Update();

    /// <summary>Tops up loops and frees the streams of finished sounds.</summary>
    public void Update()
    {
        for (int i = _sounds.Count - 1; i >= 0; i--)
        {
            var sound = _sounds[i];
            if (sound.IsWaiting && sound.Clip!.IsReady) Start(sound);
            if (sound.IsPlaying) sound.Feed(LoopLead);
            else
            {
                sound.Stop();
                _sounds.RemoveAt(i);
            }
        }
    }

    public int ActiveSounds => _sounds.Count;

    public void Dispose()
    {
        _mixer.Dispose();
        foreach (var sound in _sounds) sound.Stop();
        _sounds.Clear();
        if (_device != 0) SDL_CloseAudioDevice(_device);
        _device = 0;
    }
}

/// <summary>
/// A clip fed into its own SDL audio stream, which the mixer drains. A clip decoded whole goes in at once (a loop is
/// kept some time ahead); a streamed clip is decoded as the mixer asks, on the audio thread, a little ahead of it.
/// A sound made before its clip was ready waits, playing, until the device starts it.
/// </summary>
sealed unsafe class SdlPlayingSound : IPlayingSound
{
    public static readonly SdlPlayingSound Finished = new(null, null, false) { _stopped = true };

    // A streamed clip is decoded this many frames at a time, and kept this many seconds ahead of the mixer.
    private const int StreamChunkFrames = 4096;
    private const double StreamLead = 0.25;

    private readonly SdlMixer? _mixer;
    private SDL_AudioStream* _stream;
    private readonly bool _loop;
    private float _volume = 1f;
    private bool _fed, _stopped;

    // A streamed clip's decoder and buffer, used on the audio thread while the stream is in the mix.
    private IClipStream? _decoder;
    private float[] _chunk = [];
    private volatile bool _drained;
    private GCHandle _self;

    public SdlPlayingSound(SdlMixer? mixer, AudioClip? clip, bool loop)
    {
        _mixer = mixer;
        Clip = clip;
        _loop = loop;
    }

    public AudioClip? Clip { get; }

    /// <summary>Made before its clip was decoded, and not started yet.</summary>
    public bool IsWaiting => _stream == null && !_stopped;

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_stream != null) SDL_SetAudioStreamGain(_stream, _volume);
        }
    }

    /// <summary>Whether the clip is waiting to start, or not all of it has been taken by the mixer yet.</summary>
    public bool IsPlaying => !_stopped && (_stream == null || _loop || !_drained
        || SDL_GetAudioStreamQueued(_stream) > 0 || SDL_GetAudioStreamAvailable(_stream) > 0);

    /// <summary>Takes the stream the device made for the clip; a streamed clip opens its decoder and is fed as the mixer asks.</summary>
    public void Begin(SDL_AudioStream* stream)
    {
        _stream = stream;
        SDL_SetAudioStreamGain(_stream, _volume);
        if (!Clip!.IsStreamed)
        {
            _drained = true;
            return;
        }
        try { _decoder = Clip.OpenStream(); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Write($"audio: cannot play {Clip.ResourcePath}: {LogText.Cut(e.Message)}");
            _drained = true;
            return;
        }
        _chunk = new float[StreamChunkFrames * Clip.Channels];
        _self = GCHandle.Alloc(this);
        SDL_SetAudioStreamGetCallback(_stream, &Pull, GCHandle.ToIntPtr(_self));
    }

    /// <summary>A one-shot clip goes in whole at once; a loop is kept <paramref name="lead"/> seconds ahead. Streamed clips feed themselves.</summary>
    public void Feed(double lead)
    {
        if (_stream == null || Clip == null || _decoder != null || Clip.IsStreamed) return;
        var samples = Clip.Samples;
        if (!_loop)
        {
            if (_fed) return;
            Put(samples);
            SDL_FlushAudioStream(_stream);
            _fed = true;
            return;
        }
        if (samples.Length == 0) return;
        int bytesPerSecond = Clip.SampleRate * Clip.Channels * sizeof(float);
        while (SDL_GetAudioStreamQueued(_stream) < lead * bytesPerSecond)
            Put(samples);
    }

    void Put(float[] samples)
    {
        if (samples.Length == 0) return;
        fixed (float* p = samples)
            SDL_PutAudioStreamData(_stream, (nint)p, samples.Length * sizeof(float));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Pull(nint self, SDL_AudioStream* stream, int additionalBytes, int totalBytes) =>
        ((SdlPlayingSound)GCHandle.FromIntPtr(self).Target!).Decode(stream, additionalBytes);

    /// <summary>On the audio thread, under the mixer's gate: decodes until the stream holds what the mixer wants and a little more.</summary>
    void Decode(SDL_AudioStream* stream, int additionalBytes)
    {
        if (_drained || _decoder == null) return;
        var clip = Clip!;
        int wanted = Math.Max(additionalBytes, 0) + (int)(StreamLead * clip.SampleRate * clip.Channels * sizeof(float));
        try
        {
            while (SDL_GetAudioStreamQueued(stream) < wanted)
            {
                int read = _decoder.Read(_chunk);
                if (read == 0)
                {
                    if (_loop && clip.FrameCount > 0)
                    {
                        _decoder.Dispose();
                        _decoder = clip.OpenStream();
                        continue;
                    }
                    break;
                }
                fixed (float* p = _chunk)
                    SDL_PutAudioStreamData(stream, (nint)p, read * sizeof(float));
            }
            if (SDL_GetAudioStreamQueued(stream) >= wanted) return;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Write($"audio: {clip.ResourcePath} is damaged further on, played up to there: {LogText.Cut(e.Message)}");
        }
        SDL_FlushAudioStream(stream);
        _drained = true;
    }

    public void Stop()
    {
        _stopped = true;
        if (_stream == null) return;
        // Out of the mix first: the audio thread no longer decodes into it once the mixer let go.
        _mixer!.Remove(_stream);
        _stream = null;
        _decoder?.Dispose();
        _decoder = null;
        if (_self.IsAllocated) _self.Free();
    }
}
