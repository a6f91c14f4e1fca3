using System.Diagnostics;
using Coquelicot.Desktop.Audio;
using Coquelicot.Platform;
using SDL;
using static SDL.SDL3;

namespace Coquelicot.Tests.Desktop;

/// <summary>The real SDL device on the silent "dummy" driver, which still plays in real time.</summary>
public class SdlAudioDeviceTests
{
    static AudioClip Tone(double seconds, int rate = 22050, int channels = 1)
    {
        var samples = new float[(int)(seconds * rate) * channels];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.2f * MathF.Sin(i * 0.05f);
        return new AudioClip("tone", "sounds/sfx/tone", samples, rate, channels);
    }

    static bool WaitUntil(Func<bool> condition, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return condition();
    }

    [Fact]
    public void Without_a_sound_device_sounds_still_take_their_real_length_loops_keep_going_and_stop_ends_them()
    {
        // A driver that cannot open: the device falls back to the silent dummy driver.
        SDL_SetHint(SDL_HINT_AUDIO_DRIVER, "no-such-driver");
        using var device = SdlAudioDevice.Open();
        Assert.NotNull(device);
        Assert.Equal("dummy", device.Driver);
        try
        {
            var clock = Stopwatch.StartNew();
            var shortSound = device.Play(Tone(0.4), 0.5f, loop: false);
            var loop = device.Play(Tone(0.1, 44100, 2), 1f, loop: true);
            Assert.True(shortSound.IsPlaying);
            Assert.True(WaitUntil(() => { device.Update(); return !shortSound.IsPlaying; }, 3));
            double length = clock.Elapsed.TotalSeconds;
            Assert.InRange(length, 0.3, 1.2);

            device.Update();
            Assert.True(loop.IsPlaying, "a loop never ends by itself");
            Assert.Equal(1, device.ActiveSounds);
            loop.Volume = 0.2f;
            Assert.Equal(0.2f, loop.Volume);
            loop.Stop();
            Assert.False(loop.IsPlaying);
            device.Update();
            Assert.Equal(0, device.ActiveSounds);

            var empty = device.Play(new AudioClip("empty", "empty", [], 22050, 1), 1f, false);
            Assert.True(WaitUntil(() => !empty.IsPlaying, 1));
        }
        finally
        {
            device.Dispose();
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        }
    }

    [Fact]
    public void A_suspended_device_is_closed_only_in_silence_and_the_next_sound_opens_it_again()
    {
        SDL_SetHint(SDL_HINT_AUDIO_DRIVER, "dummy");
        using var device = SdlAudioDevice.Open();
        Assert.NotNull(device);
        try
        {
            device.Muted = true;
            var first = device.Play(Tone(0.3), 1f, loop: false);
            device.Suspend();
            Assert.True(device.IsOpen, "a playing sound keeps the device open");
            Assert.True(WaitUntil(() => !first.IsPlaying, 3));
            device.Suspend();
            Assert.False(device.IsOpen);

            var clock = Stopwatch.StartNew();
            var second = device.Play(Tone(0.4), 1f, loop: false);
            Assert.True(device.IsOpen);
            Assert.True(device.Muted);
            Assert.True(WaitUntil(() => { device.Update(); return !second.IsPlaying; }, 3));
            Assert.InRange(clock.Elapsed.TotalSeconds, 0.3, 1.2);
        }
        finally
        {
            device.Dispose();
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        }
    }

    [Fact]
    public void Reads_wav_files_with_sdl()
    {
        // 16-bit stereo PCM, 8000 Hz, 3 frames.
        short[] pcm = [0, 0, 16384, -16384, 32767, -32768];
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8); w.Write(36 + pcm.Length * 2); w.Write("WAVE"u8);
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(8000); w.Write(8000 * 4); w.Write((short)4); w.Write((short)16);
            w.Write("data"u8); w.Write(pcm.Length * 2);
            foreach (short s in pcm) w.Write(s);
        }
        var decoded = SdlWavDecoder.Decode(stream.ToArray());
        Assert.NotNull(decoded);
        Assert.Equal((8000, 2, 6), (decoded.Value.SampleRate, decoded.Value.Channels, decoded.Value.Samples.Length));
        Assert.Equal(0.5f, decoded.Value.Samples[2], 3);
        Assert.Equal(-1f, decoded.Value.Samples[5], 3);

        Assert.Null(SdlWavDecoder.Decode("not a wave file"u8.ToArray()));
    }
}
