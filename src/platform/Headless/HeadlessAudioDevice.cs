using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Headless;

/// <summary>
/// An audio device without sound card: it consumes every playing sound at real speed on a
/// simulated clock moved by <see cref="Advance"/>, and records every sound started.
/// </summary>
public sealed class HeadlessAudioDevice : IAudioDevice
{
    private readonly List<HeadlessSound> _played = [];
    private readonly List<HeadlessSound> _playing = [];

    /// <summary>Device seconds since creation; moves on while paused too.</summary>
    public double Time { get; private set; }

    public bool Paused { get; private set; }

    public bool Muted { get; set; }

    /// <summary>Every sound started, in order.</summary>
    public IReadOnlyList<HeadlessSound> Played => _played;

    public IPlayingSound Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        // A simulated device may wait: the clip's length is what the test measures.
        clip.WaitUntilReady();
        var sound = new HeadlessSound(clip, volume, loop, Time);
        _played.Add(sound);
        if (sound.IsPlaying) _playing.Add(sound);
        return sound;
    }

    public void SetPaused(bool paused) => Paused = paused;

    /// <summary>Advances the simulated clock by the frame's length.</summary>
    public void Pump(float frameSeconds) => Advance(frameSeconds);

    /// <summary>Forgets the sounds started so far (those still playing keep playing), so that a long run holds no clip for its record.</summary>
    public void ForgetPlayed() => _played.Clear();

    /// <summary>Moves the clock on; unless paused, every playing sound consumes that much of its clip.</summary>
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Time += seconds;
        if (Paused) return;
        foreach (var sound in _playing)
            sound.Consume(seconds);
        _playing.RemoveAll(s => !s.IsPlaying);
    }
}

/// <summary>A sound started on the <see cref="HeadlessAudioDevice"/>.</summary>
public sealed class HeadlessSound : IPlayingSound
{
    // Tolerance for the rounding of many small steps adding up to the clip's length.
    private const double Epsilon = 1e-9;

    internal HeadlessSound(AudioClip clip, float volume, bool loop, double startTime)
    {
        Clip = clip;
        StartVolume = volume;
        Volume = volume;
        Loop = loop;
        StartTime = startTime;
        Finished = !loop && clip.Length <= Epsilon;
    }

    public AudioClip Clip { get; }
    public float StartVolume { get; }
    public bool Loop { get; }
    /// <summary>Device time at which the sound started.</summary>
    public double StartTime { get; }
    public float Volume { get; set; }
    /// <summary>Seconds of the clip consumed so far (beyond its length for a loop).</summary>
    public double Consumed { get; private set; }
    /// <summary>The whole clip was consumed (never for a loop).</summary>
    public bool Finished { get; private set; }
    public bool Stopped { get; private set; }
    public bool IsPlaying => !Finished && !Stopped;

    public void Stop() => Stopped = true;

    internal void Consume(double seconds)
    {
        if (!IsPlaying) return;
        Consumed += seconds;
        if (!Loop && Consumed >= Clip.Length - Epsilon)
        {
            Consumed = Clip.Length;
            Finished = true;
        }
    }
}
