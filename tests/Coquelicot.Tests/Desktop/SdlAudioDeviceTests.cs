/*
 * Plays generated and real clips on an actual SDL device and measures by the clock how long they
 * last. Each device test chooses a driver by hint before opening the device, and shuts the audio
 * subsystem down at the end, because SDL reads that hint when audio starts. WaitUntil polls until
 * a sound stops, often calling Update on the way. The disk driver records the mix to a file that
 * ReadRaw turns back into samples, ToneStream stands for a clip decoded in pieces, and the last
 * test decodes a WAV built in memory.
 */
using System.Diagnostics;
using Coquelicot.Desktop.Audio;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Resources;
using Coquelicot.Platform.Ui;
using Coquelicot.Tests.Platform.Services;
using SDL;
using static SDL.SDL3;

namespace Coquelicot.Tests.Desktop;

/// <summary>The real SDL device on the silent "dummy" driver, which still plays in real time.</summary>
[Collection(TestCollections.Display)]
public class SdlAudioDeviceTests
{
    static AudioClip Tone(double seconds, int rate = 22050, int channels = 1)
    {
        var samples = new float[(int)(seconds * rate) * channels];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.2f * MathF.Sin(i * 0.05f);
        return new AudioClip("tone", "sounds/sfx/tone", samples, rate, channels);
    }

    /// <summary>
    /// Checks every 5 ms, and once more after the deadline so that a condition met during the last
    /// sleep still counts.
    /// </summary>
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
            // The clock starts before Play. The lower bound of 0.3 s catches a sound dropped at
            // once, and the upper one leaves room for buffering.
            var clock = Stopwatch.StartNew();
            var shortSound = device.Play(Tone(0.4), 0.5f, loop: false);
            var loop = device.Play(Tone(0.1, 44100, 2), 1f, loop: true);
            Assert.True(shortSound.IsPlaying);
            Assert.True(WaitUntil(() => { device.Update(); return !shortSound.IsPlaying; }, 3));
            double length = clock.Elapsed.TotalSeconds;
            Assert.InRange(length, 0.3, 1.2);

            device.Update();
            Assert.True(loop.IsPlaying, "a loop never ends by itself");
            // By now the 0.1 s loop has gone round several times, and the finished short sound is
            // no longer counted.
            Assert.Equal(1, device.ActiveSounds);
            loop.Volume = 0.2f;
            Assert.Equal(0.2f, loop.Volume);
            loop.Stop();
            Assert.False(loop.IsPlaying);
            device.Update();
            Assert.Equal(0, device.ActiveSounds);

            // A clip without samples must end as well, instead of waiting for data that will not
            // come.
            var empty = device.Play(new AudioClip("empty", "empty", [], 22050, 1), 1f, false);
            Assert.True(WaitUntil(() => !empty.IsPlaying, 1));
        }
        finally
        {
            // The device is closed before SDL's audio is shut down under it. The using declaration
            // disposes it again on leaving, so Dispose has to accept a second call.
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
            // Set before the device closes, to check further down that reopening keeps it.
            device.Muted = true;
            var first = device.Play(Tone(0.3), 1f, loop: false);
            device.Suspend();
            Assert.True(device.IsOpen, "a playing sound keeps the device open");
            Assert.True(WaitUntil(() => !first.IsPlaying, 3));
            device.Suspend();
            Assert.False(device.IsOpen);

            // Measured on the reopened device: the second sound must last its real length there
            // too.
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
    public void Ten_clicks_ten_milliseconds_apart_are_recorded_by_the_disk_driver_below_full_scale()
    {
        using var temp = new TempFolder();
        var file = temp.Combine("ten-clicks.raw");
        var click = new ResourceStore(Path.Combine(TextRasterizerTests.RepoRoot(), "content")).Clip("sounds/sfx/clic")!;
        // An earlier test may have forced the dummy driver: this one forces the disk driver, then lets go.
        SDL_SetHintWithPriority(SDL_HINT_AUDIO_DRIVER, "disk", SDL_HintPriority.SDL_HINT_OVERRIDE);
        SDL_SetHintWithPriority(SDL_HINT_AUDIO_DISK_OUTPUT_FILE, file, SDL_HintPriority.SDL_HINT_OVERRIDE);
        // Declared outside the try because the sample format is needed after the device is closed.
        SDL_AudioSpec spec;
        try
        {
            using var device = SdlAudioDevice.Open();
            Assert.Equal("disk", device?.Driver);
            spec = device!.Spec;
            var clicks = new List<IPlayingSound>();
            for (int i = 0; i < 10; i++)
            {
                // The clicks start about 10 ms apart without waiting for one another, so they
                // stack up in the mix.
                clicks.Add(device.Play(click, 1f, loop: false));
                Thread.Sleep(10);
            }
            Assert.True(WaitUntil(() => { device.Update(); return clicks.All(c => !c.IsPlaying); }, 5));
            // What the streams gave up is still in the device's own buffer for a moment.
            Thread.Sleep(200);
        }
        finally
        {
            // The inner using has closed the device by now. The hints are reset because one set
            // with override priority would win over the plain SDL_SetHint of other tests.
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            SDL_ResetHint(SDL_HINT_AUDIO_DRIVER);
            SDL_ResetHint(SDL_HINT_AUDIO_DISK_OUTPUT_FILE);
        }

        // Read after the device and the subsystem are closed, so nothing is still being written to
        // the file.
        var samples = ReadRaw(file, spec.format);
        float peak = samples.Max(MathF.Abs);
        // A silent recording would pass the ceiling checks below, so loudness is required first.
        Assert.True(peak > 0.5f, $"the stacked clicks are loud (peak {peak})");
        Assert.True(peak <= MixLimiter.Ceiling + 1e-6f, $"peak {peak}");
        Assert.DoesNotContain(samples, s => MathF.Abs(s) >= 0.999f);
    }

    /// <summary>
    /// The recording has no header, so the format comes from the device. 16-bit values are divided
    /// by 32768 to lie between -1 and 1, and other formats throw.
    /// </summary>
    static float[] ReadRaw(string file, SDL_AudioFormat format)
    {
        var bytes = File.ReadAllBytes(file);
        return format switch
        {
            SDL_AudioFormat.SDL_AUDIO_F32LE => Enumerable.Range(0, bytes.Length / 4).Select(i => BitConverter.ToSingle(bytes, i * 4)).ToArray(),
            SDL_AudioFormat.SDL_AUDIO_S16LE => Enumerable.Range(0, bytes.Length / 2).Select(i => BitConverter.ToInt16(bytes, i * 2) / 32768f).ToArray(),
            _ => throw new NotSupportedException($"disk format {format}"),
        };
    }

    /// <summary>A tone made as it is read, <paramref name="seconds"/> long; past <paramref name="failAfter"/> it throws as a damaged page would.</summary>
    sealed class ToneStream(double seconds, int rate, double failAfter = double.MaxValue) : IClipStream
    {
        /// <summary>
        /// The position in samples, which are also frames as the tone is used in mono. It carries
        /// the sine's phase across reads.
        /// </summary>
        long _frame;
        public int Reads;

        public int Read(Span<float> buffer)
        {
            Reads++;
            // Tested at the start of a read: with 0.3 s at 22050 Hz, the first read starting at
            // frame 6615 or later throws, and earlier ones are delivered whole.
            if (_frame >= failAfter * rate) throw new InvalidDataException("a damaged page");
            // Limits the read to what is left, so at the end it returns 0.
            int count = (int)Math.Min(buffer.Length, (long)(seconds * rate) - _frame);
            for (int i = 0; i < count; i++) buffer[i] = 0.2f * MathF.Sin((_frame + i) * 0.05f);
            _frame += count;
            return count;
        }

        public void Dispose() { }
    }

    [Fact]
    public void Streamed_clips_play_their_real_length_a_damaged_one_ends_where_it_breaks_and_a_clip_still_decoding_starts_late()
    {
        SDL_SetHint(SDL_HINT_AUDIO_DRIVER, "dummy");
        using var device = SdlAudioDevice.Open();
        Assert.NotNull(device);
        using var log = new LogCapture();
        try
        {
            var streams = new List<ToneStream>();
            // The clip is given a way to open its stream, not the samples. Recording each opened
            // stream lets the test count openings and reads.
            var clip = new AudioClip("long", "sounds/voices/long", 22050, 1, (long)(0.6 * 22050), () =>
            {
                var s = new ToneStream(0.6, 22050);
                streams.Add(s);
                return s;
            });
            var clock = Stopwatch.StartNew();
            var sound = device.Play(clip, 1f, loop: false);
            Assert.True(WaitUntil(() => { device.Update(); return !sound.IsPlaying; }, 4));
            Assert.InRange(clock.Elapsed.TotalSeconds, 0.5, 1.5);
            // Single also proves that a sound played once opened its stream once.
            Assert.True(streams.Single().Reads > 1, "decoded a little at a time");

            var loop = device.Play(new AudioClip("loop", "sounds/sfx/loop", 22050, 1, 22050 / 5, () =>
            {
                var s = new ToneStream(0.2, 22050);
                streams.Add(s);
                return s;
            }), 1f, loop: true);
            Thread.Sleep(900);
            device.Update();
            Assert.True(loop.IsPlaying, "a streamed loop never ends by itself");
            // The list already holds the first clip's stream, hence the minus one. In 0.9 s a 0.2
            // s loop has time for four full rounds, and three openings are enough to pass.
            Assert.True(streams.Count >= 4, $"a 0.2 s loop opened {streams.Count - 1} times in 0.9 s");
            loop.Stop();

            // The clip claims 10 s but breaks near 0.3 s, so ending within 1.5 s shows that the
            // failure, not the stated length, stops it.
            var damaged = new AudioClip("damaged", "sounds/voices/damaged", 22050, 1, 22050 * 10, () => new ToneStream(10, 22050, failAfter: 0.3));
            clock.Restart();
            sound = device.Play(damaged, 1f, loop: false);
            Assert.True(WaitUntil(() => { device.Update(); return !sound.IsPlaying; }, 4));
            Assert.InRange(clock.Elapsed.TotalSeconds, 0.2, 1.5);
            Assert.Single(log.Containing("sounds/voices/damaged is damaged further on"));

            // Holds the decoder back until the test opens it. The 10 s limit on the wait keeps it
            // from blocking for good if an assertion fails first.
            using var gate = new ManualResetEventSlim();
            var late = AudioClip.Decoding("late", "sounds/voices/late", () => { gate.Wait(TimeSpan.FromSeconds(10)); return Tone(0.3); });
            sound = device.Play(late, 1f, loop: false);
            // About 0.2 s of updates with no samples to play: the sound must count as playing all
            // the while.
            for (int i = 0; i < 20; i++) { device.Update(); Thread.Sleep(10); }
            Assert.True(sound.IsPlaying, "waiting for its clip");
            // Restarted just before the gate opens, so the time measured is that of the 0.3 s tone
            // without the wait.
            clock.Restart();
            gate.Set();
            Assert.True(WaitUntil(() => { device.Update(); return !sound.IsPlaying; }, 4));
            Assert.InRange(clock.Elapsed.TotalSeconds, 0.2, 1.5);

            // A decoder that returns null must end its sound, not leave it waiting, and no earlier
            // sound may remain active either.
            var unreadable = AudioClip.Decoding("garbage", "sounds/voices/garbage", () => null);
            sound = device.Play(unreadable, 1f, loop: false);
            Assert.True(WaitUntil(() => { device.Update(); return !sound.IsPlaying; }, 2));
            Assert.Equal(0, device.ActiveSounds);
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
            // The RIFF size counts what follows that field: 36 bytes of headers and 12 of samples,
            // 48 here.
            w.Write("RIFF"u8); w.Write(36 + pcm.Length * 2); w.Write("WAVE"u8);
            // In order: chunk size 16, format 1 for PCM, 2 channels, 8000 Hz, 32000 bytes per
            // second, 4 bytes per frame, 16 bits per sample.
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(8000); w.Write(8000 * 4); w.Write((short)4); w.Write((short)16);
            w.Write("data"u8); w.Write(pcm.Length * 2);
            foreach (short s in pcm) w.Write(s);
        }
        var decoded = SdlWavDecoder.Decode(stream.ToArray());
        Assert.NotNull(decoded);
        // Samples are counted across both channels: 3 frames of 2 give 6.
        Assert.Equal((8000, 2, 6), (decoded.Value.SampleRate, decoded.Value.Channels, decoded.Value.Samples.Length));
        // 16384 / 32768 is 0.5, and -32768 gives exactly -1; the last argument compares to three
        // decimals.
        Assert.Equal(0.5f, decoded.Value.Samples[2], 3);
        Assert.Equal(-1f, decoded.Value.Samples[5], 3);

        // Bytes that are not a WAV file give null, not an exception.
        Assert.Null(SdlWavDecoder.Decode("not a wave file"u8.ToArray()));
    }
}
