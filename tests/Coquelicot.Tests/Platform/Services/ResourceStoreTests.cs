
/*
 * Exercises ResourceStore on a temporary content folder, from looking up a path without extension
 * to decoding, caching and releasing what it finds. xUnit builds the class anew for each test
 * case, so every case gets its own folder, filled by the constructor, and its own store. Tests
 * write extra files, register decoders or set the store's options before the first request that
 * depends on them, because clips and sprites are cached by path. LogCapture shows what the store
 * reports and how often.
 */
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Resources;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Platform.Services;

public sealed class ResourceStoreTests : IDisposable
{
    readonly TempFolder content = new();
    readonly ResourceStore store;

    public ResourceStoreTests()
    {
        content.Write("textures/chat.png", Fixtures.Bytes("picture-3x2.png"));
        content.Write("textures/lossy.webp", Fixtures.Bytes("lossy-5x7.webp"));
        content.Write("textures/lossless.webp", Fixtures.Bytes("lossless-9x4.webp"));
        content.Write("textures/extended.webp", Fixtures.Bytes("extended-6x11.webp"));
        content.Write("textures/fake.png", "not a picture");
        content.Write("sounds/voices/ok1.ogg", Fixtures.Bytes("tone.ogg"));
        content.Write("sounds/sfx/garbage.ogg", "definitely not vorbis");
        content.Write("sounds/sfx/truncated.ogg", Fixtures.Bytes("tone.ogg")[..200]);
        content.Write("documents/objets.json", "{\"objets\": []}");
        content.Write("notes/readme.txt", "bonjour « été »");
        content.Write("templates/card.json", "{\"name\": \"card\"}");
        content.Write("layouts/home.json", "{\"name\": \"home\"}");
        store = new ResourceStore(content.Path);
    }

    public void Dispose() => content.Dispose();

    [Theory]
    [InlineData("textures/chat", 3, 2)]
    [InlineData("textures/lossy", 5, 7)]
    [InlineData("textures/lossless", 9, 4)]
    [InlineData("textures/extended", 6, 11)]
    public void Sprites_take_their_size_from_the_file_header(string path, int width, int height)
    {
        var sprite = store.Sprite(path);
        Assert.NotNull(sprite);
        Assert.Equal((width, height), (sprite.Width, sprite.Height));
        Assert.Equal(path, sprite.ResourcePath);
        Assert.Equal(path.Split('/')[^1], sprite.Name);
        Assert.True(File.Exists(sprite.FilePath));
        Assert.Same(sprite, store.Sprite(path));
    }

    [Fact]
    public void Texts_templates_and_layouts_are_read_as_utf8()
    {
        Assert.Equal("{\"objets\": []}", store.Text("documents/objets"));
        Assert.Equal("bonjour « été »", store.Text("notes/readme"));
        Assert.Equal("{\"name\": \"card\"}", store.Template("card"));
        Assert.Equal("{\"name\": \"home\"}", store.Layout("home"));
        Assert.Equal(content.Path, store.ContentRoot);
    }

    [Fact]
    public void A_path_of_another_kind_or_without_file_gives_nothing()
    {
        using var log = new LogCapture();
        Assert.Null(store.Clip("textures/chat"));
        Assert.Null(store.Text("textures/chat"));
        Assert.Null(store.Sprite("documents/objets"));
        Assert.Null(store.Sprite("sounds/voices/ok1"));
        Assert.Null(store.Text("sounds/voices/ok1"));
        Assert.Null(store.Sprite("textures/chien"));
        // Paths carry no extension, so naming the file exactly also finds nothing.
        Assert.Null(store.Sprite("textures/chat.png"));
        // The clip exists one folder up, in sounds/voices; the store does not fall back to it.
        Assert.Null(store.Clip("sounds/voices/en/ok1"));
        Assert.Null(store.Template("missing"));
        Assert.Null(store.Sprite("textures"));
        Assert.Null(store.Text(""));
        // Log lines may name resources, but must not show the absolute content folder.
        Assert.Empty(log.Containing(content.Path));
    }

    [Fact]
    public void A_picture_that_is_missing_or_not_a_picture_gives_nothing_and_one_log_line()
    {
        using var log = new LogCapture();
        Assert.Null(store.Sprite("textures/fake"));
        Assert.Single(log.Containing("fake.png"));
        Assert.Null(store.Sprite("textures/chien"));
        Assert.Null(store.Sprite("textures/chien"));
        Assert.Single(log.Containing("no picture textures/chien"));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("textures/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("textures\\chat")]
    [InlineData("textures/chat\0")]
    public void Unsafe_paths_give_nothing_and_one_log_line(string path)
    {
        // Puts a real file where the two climbing paths lead, one folder above the content, so
        // null can't be explained by a missing file.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(content.Path)!, "secret.json"), "{}");
        using var log = new LogCapture();
        // The log is expected to show a NUL as a backslash and a zero, so the test searches for
        // that form.
        var marker = path.Replace("\0", "\\0");

        Assert.Null(store.Text(path));
        Assert.Single(log.Containing(marker));
        Assert.Null(store.Sprite(path));
        Assert.Null(store.Clip(path));
        // Unlike a missing picture, a refused path is reported on each call: one line for Text,
        // one for Sprite, one for Clip.
        Assert.Equal(3, log.Containing(marker).Count);
    }

    [Fact]
    public void An_ogg_file_decodes_to_its_whole_length()
    {
        var clip = store.Clip("sounds/voices/ok1");
        Assert.NotNull(clip);
        Assert.Equal("ok1", clip.Name);
        Assert.Equal("sounds/voices/ok1", clip.ResourcePath);
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(2, clip.Channels);
        // A frame holds one sample per channel: 0.5 s at 22050 Hz is 11025 frames, whatever the
        // channel count.
        Assert.Equal(11025, clip.FrameCount);
        Assert.Equal(0.5, clip.Length, 6);
        // Two tones at half volume: loud, but never clipped.
        var peak = clip.Samples.Max(Math.Abs);
        Assert.InRange(peak, 0.3f, 1f);
        Assert.Same(clip, store.Clip("sounds/voices/ok1"));
    }

    [Theory]
    [InlineData("sounds/sfx/garbage")]
    [InlineData("sounds/sfx/truncated")]
    public void A_damaged_ogg_gives_nothing_and_a_log_line(string path)
    {
        using var log = new LogCapture();
        Assert.Null(store.Clip(path));
        Assert.Null(store.Clip(path));
        // Two requests leave one line, so the failure is remembered after the first.
        Assert.Single(log.Containing(path.Split('/')[^1] + ".ogg"));
    }

    [Fact]
    public void An_ogg_cut_anywhere_never_throws_nor_yields_more_than_was_kept()
    {
        var whole = Fixtures.Bytes("tone.ogg");
        // Steps of 97 bytes start with the empty file. Each cut gets its own name because the
        // store caches by path. A cut may give null or a shorter clip; 11025 frames is the whole
        // tone.
        for (var length = 0; length < whole.Length; length += 97)
        {
            content.Write($"sounds/sfx/cut{length}.ogg", whole[..length]);
            var clip = store.Clip($"sounds/sfx/cut{length}");
            Assert.True(clip == null || clip.FrameCount <= 11025);
        }
    }

    [Fact]
    public void A_clip_decoded_ahead_is_given_once_asked_for_even_after_a_release_and_then_cached()
    {
        var ahead = new ResourceStore(content.Path).Clip("sounds/voices/ok1")!;
        content.Write("sounds/voices/ok1.ogg", "gone: the store must not read the file again");
        store.AddDecoded([ahead]);
        // The empty set says no clip is in use, yet a clip added ahead and not asked for yet must
        // survive.
        store.ReleaseUnusedClips(new HashSet<string>());

        Assert.Same(ahead, store.Clip("sounds/voices/ok1"));
        Assert.Same(ahead, store.Clip("sounds/voices/ok1"));
    }

    [Fact]
    public void Registered_decoders_serve_their_extension_after_ogg()
    {
        content.Write("sounds/sfx/clic.wav", "RIFF");
        content.Write("sounds/sfx/broken.wav", "RIFF");
        // Shares its path with ok1.ogg, to show which extension wins.
        content.Write("sounds/voices/ok1.wav", "RIFF");
        var decoded = new List<string>();
        store.RegisterClipDecoder(".wav", file =>
        {
            decoded.Add(Path.GetFileName(file));
            if (file.EndsWith("broken.wav")) throw new InvalidDataException("bad header");
            return new AudioClip("whatever", file, new float[100], 1000, 1);
        });
        using var log = new LogCapture();

        var clip = store.Clip("sounds/sfx/clic");
        Assert.NotNull(clip);
        // The store replaces the decoder's own name and path with those requested; 100 samples in
        // one channel make 100 frames.
        Assert.Equal(("clic", "sounds/sfx/clic", 100L), (clip.Name, clip.ResourcePath, clip.FrameCount));
        Assert.Null(store.Clip("sounds/sfx/broken"));
        Assert.Single(log.Containing("broken.wav"));
        // 11025 frames mean the Ogg file was used; the registered decoder would have given 100.
        Assert.Equal(11025, store.Clip("sounds/voices/ok1")?.FrameCount);
        Assert.Equal(["clic.wav", "broken.wav"], decoded);
    }

    [Theory]
    [InlineData("pipe", "textures/tube.png")]
    [InlineData("link to a device", "textures/tube.png")]
    [InlineData("folder", "textures/tube.png")]
    [InlineData("pipe", "sounds/voices/tube.ogg")]
    [InlineData("link to a device", "sounds/voices/tube.ogg")]
    [InlineData("folder", "sounds/voices/tube.ogg")]
    public async Task A_picture_or_a_clip_that_is_not_a_regular_file_is_refused_unopened_in_one_line(string kind, string file)
    {
        // The parent folders exist already, since the constructor wrote files into them; mkfifo
        // and the link need that.
        SpecialFiles.Make(kind, content.Combine(file));
        using var log = new LogCapture();
        var path = file[..file.LastIndexOf('.')];

        // Opening a pipe would block: a hang fails the test instead of the run.
        await Task.Run(() =>
        {
            Assert.Null(file.EndsWith(".png") ? store.Sprite(path) : store.Clip(path));
            Assert.Null(file.EndsWith(".png") ? store.Sprite(path) : store.Clip(path));
        }).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal([$"Resources: {file}: not a regular file, not read"], log.Containing(file));
    }

    [Fact]
    public void Kept_clips_decode_on_workers_are_handed_out_before_they_are_ready_and_outlive_releases()
    {
        content.Write("sounds/sfx/slow.wav", "RIFF");
        // Holds the decoder until the test has seen the unready clip; the 20-second limit keeps
        // the worker from waiting for ever if the test fails first.
        using var gate = new ManualResetEventSlim();
        store.RegisterClipDecoder(".wav", file =>
        {
            gate.Wait(TimeSpan.FromSeconds(20));
            return new AudioClip("slow", "sounds/sfx/slow", new float[300], 1000, 1);
        });
        store.ClipsMayStartLate = true;
        using var log = new LogCapture();

        store.KeepClips(["sounds/sfx/slow", "sounds/sfx/garbage", "sounds/sfx/en/slow"]);
        var early = store.Clip("sounds/sfx/slow");
        Assert.NotNull(early);
        Assert.False(early.IsReady);
        // Length stays 0 until the samples are in; afterwards 300 frames at 1000 Hz give 0.3 s.
        Assert.Equal(0, early.Length);
        gate.Set();
        early.WaitUntilReady();
        Assert.Equal((300L, 0.3), (early.FrameCount, early.Length));

        // Nothing is in use, so only the kept list protects the clip here.
        store.ReleaseUnusedClips(new HashSet<string>());
        Assert.Same(early, store.Clip("sounds/sfx/slow"));
        // A kept file that is not a clip is said once its worker is done, and is missing from then on.
        SpinWait.SpinUntil(() => log.Containing("garbage.ogg").Count > 0, TimeSpan.FromSeconds(20));
        Assert.Null(store.Clip("sounds/sfx/garbage"));
        Assert.Single(log.Containing("garbage.ogg"));
        Assert.Empty(store.ClipsDecodedWhenAsked);

        // The new list replaces the old one: slow loses its protection, the release drops it, and
        // the next request decodes it on the spot. The gate is still open, so that decode doesn't
        // wait.
        store.KeepClips(["sounds/voices/ok1"]);
        store.ReleaseUnusedClips(new HashSet<string>());
        Assert.NotSame(early, store.Clip("sounds/sfx/slow"));
        Assert.Equal(["sounds/sfx/slow"], store.ClipsDecodedWhenAsked);
    }

    [Fact]
    public void Clips_decoded_on_workers_wait_for_what_the_host_gives_them_to_wait_for()
    {
        content.Write("sounds/sfx/later.wav", "RIFF");
        int decodes = 0;
        store.RegisterClipDecoder(".wav", file =>
        {
            // Runs on a worker while the test thread reads the count, hence the interlocked write
            // and the volatile read.
            Interlocked.Increment(ref decodes);
            return new AudioClip("later", "sounds/sfx/later", new float[100], 1000, 1);
        });
        store.ClipsMayStartLate = true;
        var firstFrame = new TaskCompletionSource();
        // Set before KeepClips, which hands over the work that must wait for this task.
        store.DecodeClipsAfter = firstFrame.Task;

        store.KeepClips(["sounds/sfx/later"]);
        var clip = store.Clip("sounds/sfx/later")!;
        // Gives a worker that ignored the task time to decode and be caught.
        Thread.Sleep(100);
        Assert.Equal(0, Volatile.Read(ref decodes));
        Assert.False(clip.IsReady);

        firstFrame.SetResult();
        clip.WaitUntilReady();
        // One decode in total: the kept list and the request share the same work.
        Assert.Equal((1, 100L), (decodes, clip.FrameCount));
    }

    [Fact]
    public void A_long_ogg_is_streamed_from_its_file_in_little_memory_and_said_once()
    {
        var file = content.Combine("sounds/voices/longue.ogg");
        LongOgg.Make(file, seconds: 120, rate: 48000, channels: 2);
        using var log = new LogCapture();

        // Counts the bytes this thread allocates, whether or not they are collected later, so
        // short-lived buffers count too.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clip = store.Clip("sounds/voices/longue")!;
        long opening = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(clip.IsStreamed);
        Assert.Empty(clip.Samples);
        Assert.Equal((48000, 2), (clip.SampleRate, clip.Channels));
        Assert.Equal(120, clip.Length, 1);
        // Decoded whole, it would take 44 MiB of samples at once.
        Assert.True(opening < 4 << 20, $"{opening / 1048576.0:F1} MiB allocated to open 120 s of stereo");

        long frames = 0;
        // Read returns a count of floats across both channels: a full buffer of 8192 is 4096
        // frames, hence the division by 2.
        var buffer = new float[8192];
        using (var stream = clip.OpenStream())
            for (int read; (read = stream.Read(buffer)) > 0;) frames += read / 2;
        // 120 s at 48000 Hz is 5,760,000 frames; one second either way is allowed.
        Assert.InRange(frames, 119 * 48000, 121 * 48000);
        Assert.Single(log.Containing("longue.ogg"));
    }
}
