using System.Collections.Concurrent;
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
/// Prepares the first screen while SDL starts and the window opens: on the thread pool, loads the font and the
/// window's icon, reads the screen's layout and decodes every picture it names and the voices it says as it
/// opens, with a resource store of its own. The renderer takes the pictures and the engine's store the clips.
/// Anything that cannot be read here is left out, and the usual path reads it again and reports it.
/// </summary>
public sealed class FirstScreenWarmup
{
    private readonly string _iconFile;
    private readonly Task<SKBitmap?> _icon;
    private readonly Task<TextRasterizer> _texts;
    private readonly Task<Dictionary<string, SKBitmap>> _pictures;
    private readonly Task<List<AudioClip>> _voices;

    FirstScreenWarmup(string content, string screen, string language)
    {
        _iconFile = Path.Combine(content, "textures", "icone.png");
        _icon = Task.Run(() => File.Exists(_iconFile) ? GameWindow.DecodeIcon(_iconFile) : null);
        _texts = Task.Run(() => new TextRasterizer(content));
        _pictures = Task.Run(() => DecodePictures(new ResourceStore(content), screen));
        _voices = Task.Run(() => DecodeVoices(new ResourceStore(content), screen, language));
    }

    public static FirstScreenWarmup Start(string content, string screen, string language) => new(content, screen, language);

    /// <summary>The window's icon in straight RGBA; none when there is none, or when it cannot be read (said in the log). Waits for it.</summary>
    public SKBitmap? Icon
    {
        get
        {
            try { return _icon.Result; }
            catch (AggregateException e) when (e.InnerException is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Write($"window: cannot read the icon {_iconFile}: {e.InnerException.Message}");
                return null;
            }
        }
    }

    /// <summary>The font's rasteriser; waits for it.</summary>
    public TextRasterizer Texts => _texts.Result;

    /// <summary>The first screen's pictures, premultiplied, by file; waits for them. Whoever takes them owns them.</summary>
    public IReadOnlyDictionary<string, SKBitmap> Pictures => _pictures.Result;

    /// <summary>The first screen's opening voices; waits for them.</summary>
    public IReadOnlyList<AudioClip> Voices => _voices.Result;

    // The largest side of a picture decoded whole ahead of the first frame.
    private const int LargestAhead = 4096;

    static Dictionary<string, SKBitmap> DecodePictures(ResourceStore store, string screen)
    {
        var files = SpritePaths(store, screen).Select(store.SpriteFile).OfType<string>().Distinct().ToList();
        var decoded = new ConcurrentDictionary<string, SKBitmap>(StringComparer.Ordinal);
        Parallel.ForEach(files, file =>
        {
            try
            {
                // A picture larger than any window is left to the renderer, which decodes it at the size it is drawn at.
                if (PictureDecoder.Size(file) is { } size && Math.Max(size.Width, size.Height) <= LargestAhead)
                    decoded[file] = PictureDecoder.Decode(file);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or OutOfMemoryException) { }
        });
        return new Dictionary<string, SKBitmap>(decoded, StringComparer.Ordinal);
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
