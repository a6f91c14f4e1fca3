using Coquelicot.Desktop.Rendering;
using Coquelicot.Desktop.Text;
using Coquelicot.Game;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Json;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Resources;
using Coquelicot.Platform.Ui;
using SkiaSharp;

namespace Coquelicot.Desktop.Startup;

/// <summary>
/// Prepares the first screen while SDL starts and the window opens: on one worker, in the order they are needed,
/// decodes the window's icon, every picture the screen's layout names (no larger than needed to cover the window
/// to come, when its size is known) and the voices it says as it opens, with a resource store of its own. The renderer takes the pictures and the engine's store the clips. One worker rather
/// than several: each thread running beside SDL's start slows it (the libraries it maps make every running thread
/// of the process take part). The font is loaded when first asked for (<see cref="Font"/>): the frames before the
/// first text do not wait for it. Anything that cannot be read here is left out, and the usual path reads it again
/// and reports it.
/// </summary>
public sealed class FirstScreenWarmup
{
    private readonly string _iconFile;
    private readonly TaskCompletionSource<SKBitmap?> _icon = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<Dictionary<string, SKBitmap>> _pictures = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<List<AudioClip>> _voices = new(TaskCreationOptions.RunContinuationsAsynchronously);

    FirstScreenWarmup(string content, string screen, string language, (int Width, int Height)? window)
    {
        _iconFile = Path.Combine(content, "textures", "icone.png");
        Font = new Lazy<TextRasterizer>(() =>
        {
            var texts = new TextRasterizer(content);
            Log.Write($"text: font {texts.FontName}");
            return texts;
        });
        Task.Run(() =>
        {
            Settle(_icon, () => File.Exists(_iconFile) ? GameWindow.DecodeIcon(_iconFile) : null);
            Settle(_pictures, () => DecodePictures(new ResourceStore(content), screen, window));
            Settle(_voices, () => DecodeVoices(new ResourceStore(content), screen, language));
        });
    }

    /// <param name="window">The size in pixels of the window to come; none when it is not known (full screen).</param>
    public static FirstScreenWarmup Start(string content, string screen, string language, (int Width, int Height)? window = null) =>
        new(content, screen, language, window);

    static void Settle<T>(TaskCompletionSource<T> result, Func<T> work)
    {
        try { result.SetResult(work()); }
        catch (Exception e) { result.SetException(e); }
    }

    /// <summary>The window's icon in straight RGBA; none when there is none, or when it cannot be read (said in the log). Waits for it.</summary>
    public SKBitmap? Icon
    {
        get
        {
            try { return _icon.Task.Result; }
            catch (AggregateException e) when (e.InnerException is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Write($"window: cannot read the icon {_iconFile}: {e.InnerException.Message}");
                return null;
            }
        }
    }

    /// <summary>
    /// The font's rasteriser, loaded on the thread that first asks for it. Skia reads every font of the system the
    /// first time a font is loaded (a tenth of a second here, longer where many are installed): a first screen without
    /// texts is drawn first.
    /// </summary>
    public Lazy<TextRasterizer> Font { get; }

    /// <summary>The first screen's pictures, premultiplied, by file; waits for them. Whoever takes them owns them.</summary>
    public IReadOnlyDictionary<string, SKBitmap> Pictures => _pictures.Task.Result;

    /// <summary>The first screen's opening voices; waits for them.</summary>
    public IReadOnlyList<AudioClip> Voices => _voices.Task.Result;

    // The largest side of a picture decoded whole ahead of the first frame.
    private const int LargestAhead = 4096;

    static Dictionary<string, SKBitmap> DecodePictures(ResourceStore store, string screen, (int Width, int Height)? window)
    {
        var files = SpritePaths(store, screen).Select(store.SpriteFile).OfType<string>().Distinct().ToList();
        var decoded = new Dictionary<string, SKBitmap>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            try
            {
                // A picture larger than any window is left to the renderer, which decodes it at the size it is drawn at.
                if (PictureDecoder.Size(file) is { } size && Math.Max(size.Width, size.Height) <= LargestAhead)
                    decoded[file] = PictureDecoder.Decode(file, CoveringLevel(size, window));
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or OutOfMemoryException) { }
        }
        return decoded;
    }

    /// <summary>
    /// The smallest size level of a picture that still covers the window (a background fills it; no picture of a
    /// first screen is drawn larger): level 0, whole, when the window's size is not known. A level halves the
    /// picture's pixels, and so the first frame's upload.
    /// </summary>
    public static int CoveringLevel(SKSizeI picture, (int Width, int Height)? window)
    {
        if (window is not { Width: > 0, Height: > 0 } w) return 0;
        float ratio = Math.Min((float)picture.Width / w.Width, (float)picture.Height / w.Height);
        int level = 0;
        while (PictureDecoder.LevelSide(picture.Width, level + 1) >= picture.Width / ratio
            && PictureDecoder.LevelSide(picture.Height, level + 1) >= picture.Height / ratio) level++;
        return level;
    }

    /// <summary>The sprite paths a layout names: every text field called "sprite" or ending in "Sprite", at any depth.</summary>
    static IEnumerable<string> SpritePaths(ResourceStore store, string screen)
    {
        if (store.Layout(screen) is not { } json) return [];
        try { return SpritePaths(JsonValue.Parse(json)).ToList(); }
        catch (FormatException) { return []; }
    }

    static IEnumerable<string> SpritePaths(JsonValue value)
    {
        foreach (var item in value.Items)
            foreach (var path in SpritePaths(item))
                yield return path;
        foreach (var key in value.Keys)
        {
            var field = value[key]!;
            if (field.String is { Length: > 0 } path && (key == "sprite" || key.EndsWith("Sprite", StringComparison.Ordinal))) yield return path;
            else foreach (var nested in SpritePaths(field)) yield return nested;
        }
    }

    static List<AudioClip> DecodeVoices(ResourceStore store, string screen, string language)
    {
        var clips = new List<AudioClip>();
        foreach (var voice in GameSetup.OpeningVoices(screen))
            foreach (var path in ClipSon.ClipPaths(ClipSon.VoiceFolder, voice, language))
                if (store.Clip(path) is { } clip)
                {
                    clips.Add(clip);
                    break;
                }
        return clips;
    }
}
