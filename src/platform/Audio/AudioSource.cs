using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Audio;

/// <summary>Plays a clip on the audio device, with a volume from 0 to 1 and a loop flag.</summary>
public sealed class AudioSource : Component
{
    private IPlayingSound? _playing;
    private float _volume = 1;
    private bool _playingAtLastUpdate;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnStart { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0, 1);
            if (_playing is not null) _playing.Volume = _volume;
        }
    }

    /// <summary>True from the start until the device has played the whole clip (a loop until stopped).</summary>
    public bool IsPlaying => _playing is not null && _playing.IsPlaying;

    public void Play()
    {
        if (Clip is null) return;
        _playing?.Stop();
        _playing = Engine.Audio.Play(Clip, _volume, Loop);
        Engine.RaiseSoundStarted(this);
        RequestFrames();
    }

    public void Stop()
    {
        if (_playing is null) return;
        bool wasPlaying = _playing.IsPlaying;
        _playing.Stop();
        _playing = null;
        if (wasPlaying) Engine.RaiseSoundStopped(this);
    }

    protected override void OnFirstFrame()
    {
        if (PlayOnStart) Play();
    }

    // Frames keep coming while the clip plays and one frame more, so that whoever waits for its end, updated
    // before or after this source, sees it.
    protected override void OnUpdate()
    {
        bool playing = IsPlaying;
        if (playing || _playingAtLastUpdate) RequestFrames();
        _playingAtLastUpdate = playing;
    }

    protected override void OnDestroyed() => Stop();
}
