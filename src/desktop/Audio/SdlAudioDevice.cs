using System.Runtime.InteropServices;
using Coquelicot.Platform;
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
        var source = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = clip.Channels, freq = clip.SampleRate };
        var target = MixFormat(Spec);
        var stream = SDL_CreateAudioStream(&source, &target);
        if (stream == null)
        {
            Log.Write($"audio: cannot play {clip.Name}: {SDL_GetError()}");
            return SdlPlayingSound.Finished;
        }
        var sound = new SdlPlayingSound(_mixer, stream, clip, loop) { Volume = volume };
        sound.Feed(LoopLead);
        _mixer.Add(stream);
        _sounds.Add(sound);
        return sound;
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

/// <summary>A clip fed into its own SDL audio stream, which the mixer drains.</summary>
sealed unsafe class SdlPlayingSound : IPlayingSound
{
    public static readonly SdlPlayingSound Finished = new(null, null, null, false);

    private readonly SdlMixer? _mixer;
    private SDL_AudioStream* _stream;
    private readonly AudioClip? _clip;
    private readonly bool _loop;
    private float _volume = 1f;
    private bool _fed;

    public SdlPlayingSound(SdlMixer? mixer, SDL_AudioStream* stream, AudioClip? clip, bool loop)
    {
        _mixer = mixer;
        _stream = stream;
        _clip = clip;
        _loop = loop;
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_stream != null) SDL_SetAudioStreamGain(_stream, _volume);
        }
    }

    /// <summary>Whether everything put in the stream has been taken by the mixer, for the device.</summary>
    public bool IsPlaying =>
        _stream != null && (_loop || SDL_GetAudioStreamQueued(_stream) > 0 || SDL_GetAudioStreamAvailable(_stream) > 0);

    /// <summary>A one-shot clip goes in whole at once; a loop is kept <paramref name="lead"/> seconds ahead.</summary>
    public void Feed(double lead)
    {
        if (_stream == null || _clip == null) return;
        if (!_loop)
        {
            if (_fed) return;
            Put(_clip.Samples);
            SDL_FlushAudioStream(_stream);
            _fed = true;
            return;
        }
        if (_clip.Samples.Length == 0) return;
        int bytesPerSecond = _clip.SampleRate * _clip.Channels * sizeof(float);
        while (SDL_GetAudioStreamQueued(_stream) < lead * bytesPerSecond)
            Put(_clip.Samples);
    }

    void Put(float[] samples)
    {
        if (samples.Length == 0) return;
        fixed (float* p = samples)
            SDL_PutAudioStreamData(_stream, (nint)p, samples.Length * sizeof(float));
    }

    public void Stop()
    {
        if (_stream == null) return;
        _mixer!.Remove(_stream);
        _stream = null;
    }
}
