
/*
 * Checks the silent audio device, whose clock moves only when Advance is called, so playback can
 * be tested without sound or waiting. Play returns a sound that the test can stop or adjust, and
 * the device keeps the same objects in Played, in starting order, even after they end.
 */
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Platform.Services;

public class HeadlessAudioDeviceTests
{
    /// <summary>
    /// At 1000 samples per second, a clip of 1 s in stereo holds 2000 floats but still lasts 1 s,
    /// because the length is counted per channel.
    /// </summary>
    static AudioClip Clip(string name, double seconds, int channels = 1) =>
        new(name, "sounds/sfx/" + name, new float[(int)(seconds * 1000) * channels], 1000, channels);

    [Fact]
    public void A_sound_plays_for_its_clip_length_in_frame_steps()
    {
        var device = new HeadlessAudioDevice();
        var sound = device.Play(Clip("voice", 1.0, channels: 2), 0.8f, loop: false);

        var frames = 0;
        // Sixty steps of 1/60 need not add up to exactly 1 in doubles; the sound must still end on
        // step 60 and not 61.
        while (sound.IsPlaying)
        {
            device.Advance(1.0 / 60);
            frames++;
        }

        Assert.Equal(60, frames);
        Assert.Equal(1.0, device.Time, 9);
    }

    [Fact]
    public void Loops_never_end_stopped_sounds_end_at_once_and_pause_consumes_nothing()
    {
        var device = new HeadlessAudioDevice();
        var loop = device.Play(Clip("ambiance", 0.5), 1f, loop: true);
        var effect = device.Play(Clip("clic", 0.5), 1f, loop: false);
        var stopped = device.Play(Clip("carte", 0.5), 1f, loop: false);

        stopped.Stop();
        device.SetPaused(true);
        device.Advance(10);
        Assert.True(effect.IsPlaying);
        Assert.False(stopped.IsPlaying);

        device.SetPaused(false);
        device.Advance(0.4);
        Assert.True(effect.IsPlaying);
        device.Advance(0.1);
        Assert.False(effect.IsPlaying);

        device.Advance(100);
        Assert.True(loop.IsPlaying);
        // The 10 s advanced while paused do not count: 0.4 + 0.1 + 100 = 100.5. For a loop, the
        // consumed time keeps growing past the clip length.
        Assert.Equal(100.5, device.Played[0].Consumed, 9);
    }

    [Fact]
    public void Every_started_sound_is_recorded_in_order_with_its_start()
    {
        var device = new HeadlessAudioDevice();
        device.Play(Clip("a", 1), 0.5f, loop: false);
        device.Advance(0.25);
        // An empty clip is over at once but is still recorded.
        var b = device.Play(Clip("b", 0), 1f, loop: false);
        var c = device.Play(Clip("c", 2), 0.3f, loop: true);
        // A later change shows in Volume, while StartVolume keeps the 0.3 given to Play.
        c.Volume = 0.1f;

        Assert.False(b.IsPlaying);
        Assert.Equal(
            [("a", 0.5f, false, 0.0), ("b", 1f, false, 0.25), ("c", 0.3f, true, 0.25)],
            device.Played.Select(s => (s.Clip.Name, s.StartVolume, s.Loop, s.StartTime)));
        Assert.Equal(0.1f, device.Played[2].Volume);
        Assert.Same(c, device.Played[2]);
    }
}
