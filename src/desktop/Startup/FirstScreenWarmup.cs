using Coquelicot.Desktop.Rendering;
using Coquelicot.Desktop.Text;
using Coquelicot.Game;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Json;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Resources;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;
using SkiaSharp;

namespace Coquelicot.Desktop.Startup;

/// <summary>
/// Prepares the first screen while SDL starts and the window opens: on one worker, in the order they are needed,
/// decodes the window's icon, every picture the screen's layout names (no larger than the layout draws it in the
/// window to come, when its size is known) and the voices it says as it opens, with a resource store of its own. The renderer takes the pictures and the engine's store the clips. One worker rather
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
        // The most a picture may be drawn at, by file: none when it may cover the window.
        var largest = new Dictionary<string, SKSize?>(StringComparer.Ordinal);
        foreach (var (path, size) in NamedPictures(store, screen))
            if (store.SpriteFile(path) is { } file)
                largest[file] = largest.TryGetValue(file, out var seen) && (seen is null || size is null) ? null
                    : seen is { } s && size is { } z ? new SKSize(Math.Max(s.Width, z.Width), Math.Max(s.Height, z.Height)) : size;
        float pixelsPerUnit = window is { } w ? Math.Min(w.Width / Camera.ReferenceWidth, w.Height / Camera.ReferenceHeight) : 0;
        var decoded = new Dictionary<string, SKBitmap>(StringComparer.Ordinal);
        foreach (var (file, size) in largest)
        {
            try
            {
                // A picture larger than any window is left to the renderer, which decodes it at the size it is drawn at.
                if (PictureDecoder.Size(file) is { } picture && Math.Max(picture.Width, picture.Height) <= LargestAhead)
                    decoded[file] = PictureDecoder.Decode(file, AheadLevel(picture, size is { } z ? new SKSize(z.Width * pixelsPerUnit, z.Height * pixelsPerUnit) : null, window));
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or OutOfMemoryException) { }
        }
        return decoded;
    }

    /// <summary>
    /// The smallest size level of a picture no smaller than the pixels it is drawn at, when known, else than the
    /// window it may cover (a background fills it): level 0, whole, when the window's size is not known. A level
    /// halves the picture's pixels, and so the first frame's upload.
    /// </summary>
    public static int AheadLevel(SKSizeI picture, SKSize? drawn, (int Width, int Height)? window)
    {
        if (window is not { Width: > 0, Height: > 0 } w) return 0;
        float ratio = Math.Min((float)picture.Width / w.Width, (float)picture.Height / w.Height);
        var needed = drawn ?? new SKSize(picture.Width / ratio, picture.Height / ratio);
        int level = 0;
        while (PictureDecoder.LevelSide(picture.Width, level + 1) >= needed.Width && PictureDecoder.LevelSide(picture.Height, level + 1) >= needed.Height)
            level++;
        return level;
    }

    /// <summary>
    /// The sprite paths a layout names (every text field called "sprite" or ending in "Sprite", in an object's
    /// components) with the most layout units its object may be drawn at: its size times its scale and its parents'
    /// scales; none for an object without a size or one that fills the view.
    /// </summary>
    static List<(string Path, SKSize? Size)> NamedPictures(ResourceStore store, string screen)
    {
        var named = new List<(string, SKSize?)>();
        if (store.Layout(screen) is not { } json) return named;
        try
        {
            foreach (var o in JsonValue.Parse(json)["objects"]?.Items ?? []) Collect(o, 1, named);
        }
        catch (FormatException) { named.Clear(); }
        return named;
    }

    static void Collect(JsonValue o, float scale, List<(string, SKSize?)> named)
    {
        var s = o["scale"];
        scale *= s is null ? 1 : s.IsNumber ? s.Float : s.Items.Take(2).Select(v => Math.Abs(v.Float)).DefaultIfEmpty(1).Max();
        var components = o["components"]?.Items.ToList() ?? [];
        var size = o["size"]?.Items.Select(v => v.Float).ToList();
        SKSize? drawn = size is [var width, var height] && !components.Any(c => c["type"]?.String == nameof(FillView))
            ? new SKSize(width * scale, height * scale) : null;
        foreach (var component in components)
            foreach (var path in SpritePaths(component)) named.Add((path, drawn));
        foreach (var child in o["children"]?.Items ?? []) Collect(child, scale, named);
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
