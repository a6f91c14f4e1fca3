using System.Runtime.InteropServices;
using Coquelicot.Platform;
using SDL;
using static SDL.SDL3;

namespace Coquelicot.Desktop.Audio;

/// <summary>
/// One SDL playback device; each sound is an audio stream bound to it with its own gain, and SDL
/// converts rates and channels. Falls back to the "dummy" driver (silent, real time) when no sound
/// device opens. Call <see cref="Update"/> once a frame to re-feed loops and drop finished streams.
/// SDL's device thread runs as long as the device is open, even in silence: <see cref="Suspend"/>
/// closes it while nothing plays, and the next sound opens it again.
/// </summary>
public sealed unsafe class SdlAudioDevice : IAudioDevice, IDisposable
{
    // A loop is kept this many seconds ahead of the device.
    const double LoopLead = 0.5;

    SDL_AudioDeviceID device;
    readonly List<SdlPlayingSound> sounds = new();
    bool muted, paused;

    SdlAudioDevice(SDL_AudioDeviceID device, SDL_AudioSpec spec, string driver)
    {
        this.device = device;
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
        return new SdlAudioDevice(id, spec, SDL_GetCurrentAudioDriver() ?? "unknown");
    }

    public bool Muted
    {
        get => muted;
        set
        {
            muted = value;
            if (device != 0) SDL_SetAudioDeviceGain(device, value ? 0f : 1f);
        }
    }

    /// <summary>Whether SDL's device is open (it is closed while suspended).</summary>
    public bool IsOpen => device != 0;

    /// <summary>
    /// Closes SDL's device when no sound plays; the next <see cref="Play"/> opens it again. The disk driver
    /// stays open: it records to a file that opening again would start afresh.
    /// </summary>
    public void Suspend()
    {
        Update();
        if (sounds.Count > 0 || device == 0 || Driver == "disk") return;
        SDL_CloseAudioDevice(device);
        device = 0;
    }

    bool EnsureOpen()
    {
        if (device != 0) return true;
        var spec = Spec;
        device = SDL_OpenAudioDevice(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &spec);
        if (device == 0) return false;
        if (muted) SDL_SetAudioDeviceGain(device, 0f);
        if (paused) SDL_PauseAudioDevice(device);
        return true;
    }

    public IPlayingSound Play(AudioClip clip, float volume, bool loop)
    {
        if (!EnsureOpen())
        {
            Log.Write($"audio: cannot play {clip.Name}: the device does not open again: {SDL_GetError()}");
            return SdlPlayingSound.Finished;
        }
        var source = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = clip.Channels, freq = clip.SampleRate };
        var target = Spec;
        var stream = SDL_CreateAudioStream(&source, &target);
        if (stream == null)
        {
            Log.Write($"audio: cannot play {clip.Name}: {SDL_GetError()}");
            return SdlPlayingSound.Finished;
        }
        var sound = new SdlPlayingSound(stream, clip, loop) { Volume = volume };
        sound.Feed(LoopLead);
        if (!SDL_BindAudioStream(device, stream))
        {
            Log.Write($"audio: cannot play {clip.Name}: {SDL_GetError()}");
            sound.Stop();
            return sound;
        }
        sounds.Add(sound);
        return sound;
    }

    public void SetPaused(bool paused)
    {
        this.paused = paused;
        if (device == 0) return;
        if (paused) SDL_PauseAudioDevice(device);
        else SDL_ResumeAudioDevice(device);
    }

    /// <summary>Tops up loops and frees the streams of finished sounds.</summary>
    public void Update()
    {
        for (int i = sounds.Count - 1; i >= 0; i--)
        {
            var sound = sounds[i];
            if (sound.IsPlaying) sound.Feed(LoopLead);
            else
            {
                sound.Stop();
                sounds.RemoveAt(i);
            }
        }
    }

    public int ActiveSounds => sounds.Count;

    public void Dispose()
    {
        foreach (var sound in sounds) sound.Stop();
        sounds.Clear();
        if (device != 0) SDL_CloseAudioDevice(device);
        device = 0;
    }
}

/// <summary>A clip fed into its own SDL audio stream.</summary>
sealed unsafe class SdlPlayingSound : IPlayingSound
{
    public static readonly SdlPlayingSound Finished = new(null, null, false);

    SDL_AudioStream* stream;
    readonly AudioClip? clip;
    readonly bool loop;
    float volume = 1f;
    bool fed;

    public SdlPlayingSound(SDL_AudioStream* stream, AudioClip? clip, bool loop)
    {
        this.stream = stream;
        this.clip = clip;
        this.loop = loop;
    }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            if (stream != null) SDL_SetAudioStreamGain(stream, volume);
        }
    }

    /// <summary>Whether everything put in the stream has been taken by the device.</summary>
    public bool IsPlaying =>
        stream != null && (loop || SDL_GetAudioStreamQueued(stream) > 0 || SDL_GetAudioStreamAvailable(stream) > 0);

    /// <summary>A one-shot clip goes in whole at once; a loop is kept <paramref name="lead"/> seconds ahead.</summary>
    public void Feed(double lead)
    {
        if (stream == null || clip == null) return;
        if (!loop)
        {
            if (fed) return;
            Put(clip.Samples);
            SDL_FlushAudioStream(stream);
            fed = true;
            return;
        }
        if (clip.Samples.Length == 0) return;
        int bytesPerSecond = clip.SampleRate * clip.Channels * sizeof(float);
        while (SDL_GetAudioStreamQueued(stream) < lead * bytesPerSecond)
            Put(clip.Samples);
    }

    void Put(float[] samples)
    {
        if (samples.Length == 0) return;
        fixed (float* p = samples)
            SDL_PutAudioStreamData(stream, (nint)p, samples.Length * sizeof(float));
    }

    public void Stop()
    {
        if (stream == null) return;
        SDL_DestroyAudioStream(stream);
        stream = null;
    }
}
