using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Devices;

/// <summary>The sound output: mixes every playing sound, each with its own gain.</summary>
public interface IAudioDevice
{
    /// <summary>Starts a clip at once.</summary>
    IPlayingSound Play(AudioClip clip, float volume, bool loop);

    /// <summary>Suspends or resumes every sound (the application was paused or resumed).</summary>
    void SetPaused(bool paused);

    /// <summary>Called once a frame, after the engine's frame of <paramref name="frameSeconds"/>: feeds or advances the sounds.</summary>
    void Pump(float frameSeconds);

    /// <summary>Silences every sound, playing or to come, while true; the sounds keep their time.</summary>
    bool Muted { get; set; }
}

/// <summary>One clip being played by the device.</summary>
public interface IPlayingSound
{
    /// <summary>Gain from 0 to 1, applied from the next mixed block on.</summary>
    float Volume { get; set; }

    /// <summary>True until the device has consumed the whole clip (never false for a loop) or it was stopped.</summary>
    bool IsPlaying { get; }

    void Stop();
}
