using System.Collections.Concurrent;
using System.Numerics;
using Coquelicot.Platform;
using SkiaSharp;

namespace Coquelicot.Desktop.Rendering;

/// <summary>
/// The textures of pictures, by file and size level: decoded once per file (and made smaller by steps of √2 for the
/// size they are drawn at, as SDL samples without mipmaps), on workers when <see cref="DecodeInBackground"/>, and
/// sent up within the frame's upload budget, a large one in bands of rows over several frames.
/// </summary>
public sealed class PictureStore : IDisposable
{
    // Size steps of a picture drawn smaller than its file, each 1/√2 of the one before (a 512-pixel picture on a
    // small card; a background drawn at two thirds of its size).
    private const int MaxLevel = 8;
    // Work not asked for in this many frames is dropped.
    private const int UnwantedFrames = 10;

    private readonly TextureMaker _textures;
    private readonly Dictionary<(string File, int Level), nint> _pictures = new();
    private readonly ConcurrentDictionary<(string File, int Level), Task<(SKBitmap? Bitmap, string? Error)>> _decoding = new();
    // Decoded pictures larger than a frame's upload going up to their texture a band of rows a frame.
    private readonly Dictionary<(string File, int Level), (SKBitmap Bitmap, nint Texture, int Row)> _uploading = new();
    // The last frame that asked for each picture being decoded or uploaded.
    private readonly Dictionary<(string File, int Level), long> _asked = new();
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    // Files whose decoding failure was logged: once per file for the whole run.
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    // Whole pictures decoded before the renderer needed them, by file; each is taken once.
    private readonly ConcurrentDictionary<string, SKBitmap> _decodedAhead = new(StringComparer.Ordinal);
    private long _frame;

    public PictureStore(TextureMaker textures) => _textures = textures;

    /// <summary>
    /// Decodes pictures on worker threads instead of in the frame that first draws them: until a picture is ready,
    /// the frame draws it from another size of the same file if one is held, else leaves it out, and
    /// <see cref="WorkPending"/> asks for more frames.
    /// </summary>
    public bool DecodeInBackground { get; set; }

    /// <summary>How long a frame waits for the decodes of pictures it shows for the first time at no size held.</summary>
    public TimeSpan FirstSightWait { get; set; } = TimeSpan.FromMilliseconds(6);

    public int Count => _pictures.Count;

    public bool WorkPending => !_decoding.IsEmpty || _uploading.Count > 0;

    /// <summary>The bytes of the textures held.</summary>
    public long HeldBytes() => _pictures.Values.Sum(TextureMaker.Bytes);

    /// <summary>Starts a frame: the decodes of the pictures it shows for the first time.</summary>
    public void BeginFrame(IReadOnlyList<DrawCommand> commands)
    {
        _frame++;
        if (!DecodeInBackground) DecodeNewPictures(commands);
        else AwaitFirstSightPictures(commands);
    }

    /// <summary>The texture to draw a sprite's quad with, at the size it is drawn at; none when none is ready.</summary>
    public nint Texture(Sprite sprite, in DrawCommand c) => Picture(sprite, Level(sprite, c));

    /// <summary>Ends a frame: drops the work that no frame has asked for lately, so that a still screen is left with none.</summary>
    public void EndFrame()
    {
        foreach (var (key, _) in _asked.Where(a => _frame - a.Value > UnwantedFrames).ToList())
        {
            _asked.Remove(key);
            if (_decoding.TryRemove(key, out var task)) DisposeWhenDone(task);
            if (_uploading.ContainsKey(key)) DropUpload(key);
        }
    }

    /// <summary>Takes pictures decoded ahead (premultiplied, whole, by file), to be uploaded when first drawn.</summary>
    public void AddDecoded(IReadOnlyDictionary<string, SKBitmap> decoded)
    {
        foreach (var (file, bitmap) in decoded)
        {
            if (_decodedAhead.TryRemove(file, out var old) && !ReferenceEquals(old, bitmap)) old.Dispose();
            _decodedAhead[file] = bitmap;
        }
    }

    /// <summary>Frees every picture, decoded or being made, whose file is not in <paramref name="inUse"/>.</summary>
    public void ReleaseUnused(IReadOnlySet<string> inUse)
    {
        foreach (var file in _decodedAhead.Keys.Where(f => !inUse.Contains(f)).ToList())
            if (_decodedAhead.TryRemove(file, out var bitmap)) bitmap.Dispose();
        foreach (var (key, texture) in _pictures.Where(p => !inUse.Contains(p.Key.File)).ToList())
        {
            TextureMaker.Destroy(texture);
            _pictures.Remove(key);
        }
        foreach (var key in _decoding.Keys.Where(k => !inUse.Contains(k.File)).ToList())
            if (_decoding.TryRemove(key, out var task)) DisposeWhenDone(task);
        foreach (var key in _uploading.Keys.Where(k => !inUse.Contains(k.File)).ToList()) DropUpload(key);
        _failed.Clear();
    }

    /// <summary>
    /// Starts the decodes of the pictures this frame shows for the first time, held at no size, and waits a little
    /// for them (side by side on workers, not on this thread's clock): a small picture that appears during play
    /// shows in the frame that first draws it, not a frame or two later; a large one goes on in the background.
    /// </summary>
    void AwaitFirstSightPictures(IReadOnlyList<DrawCommand> commands)
    {
        List<Task>? starting = null;
        foreach (var c in commands)
        {
            if (c.Kind != DrawKind.Sprite || c.Sprite is not { } sprite) continue;
            if (_failed.Contains(sprite.FilePath) || _decodedAhead.ContainsKey(sprite.FilePath)) continue;
            int level = Level(sprite, c);
            var key = (sprite.FilePath, level);
            if (_pictures.ContainsKey(key) || _uploading.ContainsKey(key) || HeldLevel(sprite.FilePath, level) != 0) continue;
            var task = _decoding.GetOrAdd(key, _ => Task.Run(() => Decode(sprite, level)));
            if (!task.IsCompleted) (starting ??= []).Add(task);
        }
        // Decode reports its failures in its result; a task never faults.
        if (starting != null) Task.WaitAll([.. starting], FirstSightWait);
    }

    /// <summary>How many steps of 1/√2 the picture can be made smaller and still have a texel per pixel of the quad.</summary>
    static int Level(Sprite sprite, in DrawCommand c)
    {
        float width = Vector2.Distance(c.BottomLeft, c.BottomRight), height = Vector2.Distance(c.BottomLeft, c.TopLeft);
        if (width < 1 || height < 1) return 0;
        float ratio = Math.Min(sprite.Width / width, sprite.Height / height);
        int level = ratio > 1 ? (int)MathF.Floor(2 * MathF.Log2(ratio) + 1e-4f) : 0;
        level = Math.Min(level, MaxLevel);
        while (level > 0 && (LevelSide(sprite.Width, level) < 1 || LevelSide(sprite.Height, level) < 1)) level--;
        return level;
    }

    /// <summary>A side of a picture at a level: the file's side divided by √2 that many times.</summary>
    static int LevelSide(int side, int level) => PictureDecoder.LevelSide(side, level);

    /// <summary>Decodes, side by side on worker threads, the pictures that this frame shows for the first time
    /// (a new screen brings several large ones); the upload stays on this thread.</summary>
    void DecodeNewPictures(IReadOnlyList<DrawCommand> commands)
    {
        var wanted = new HashSet<(Sprite Sprite, int Level)>();
        foreach (var c in commands)
            if (c.Kind == DrawKind.Sprite && c.Sprite != null && !_pictures.ContainsKey((c.Sprite.FilePath, Level(c.Sprite, c))) && !_failed.Contains(c.Sprite.FilePath))
                wanted.Add((c.Sprite, Level(c.Sprite, c)));
        if (wanted.Count < 2) return;
        var decoded = new ConcurrentDictionary<(Sprite, int), (SKBitmap?, string?)>();
        Parallel.ForEach(wanted, w => decoded[w] = Decode(w.Sprite, w.Level));
        foreach (var ((sprite, level), result) in decoded) Store(sprite, level, result);
    }

    nint Picture(Sprite sprite, int level)
    {
        if (_pictures.TryGetValue((sprite.FilePath, level), out nint texture)) return texture;
        if (_failed.Contains(sprite.FilePath)) return 0;
        // A picture decoded ahead (for the first frame) goes up at once, only halved: a step of √2 costs more time.
        if (_decodedAhead.ContainsKey(sprite.FilePath)) return Store(sprite, level, Decode(sprite, level & ~1));
        if (!DecodeInBackground) return Store(sprite, level, Decode(sprite, level));

        var key = (sprite.FilePath, level);
        _asked[key] = _frame;
        if (_uploading.ContainsKey(key))
        {
            if (_textures.BudgetLeft > 0 && UploadBand(key) is var done and not 0) return done;
        }
        else if (_decoding.TryGetValue(key, out var task))
        {
            if (task.IsCompleted && _textures.BudgetLeft > 0)
            {
                _decoding.TryRemove(key, out _);
                var (bitmap, _) = task.Result;
                if (bitmap == null || bitmap.ByteCount <= _textures.BudgetLeft)
                    return Store(sprite, level, task.Result);
                if (StartBandedUpload(key, bitmap) && UploadBand(key) is var done and not 0) return done;
            }
        }
        else
        {
            _decoding[key] = Task.Run(() => Decode(sprite, level));
        }
        return HeldLevel(sprite.FilePath, level);
    }

    bool StartBandedUpload((string File, int Level) key, SKBitmap bitmap)
    {
        var pixels = _textures.ForUpload(bitmap);
        if (!ReferenceEquals(pixels, bitmap)) bitmap.Dispose();
        nint texture = _textures.Create(pixels.Width, pixels.Height);
        if (texture == 0)
        {
            pixels.Dispose();
            _failed.Add(key.File);
            return false;
        }
        _uploading[key] = (pixels, texture, 0);
        return true;
    }

    /// <summary>Uploads the next rows of a banded upload within this frame's budget; its texture once whole, else none.</summary>
    nint UploadBand((string File, int Level) key)
    {
        var (bitmap, texture, row) = _uploading[key];
        long budget = Math.Max(bitmap.RowBytes, _textures.BudgetLeft);
        int rows = (int)Math.Min(bitmap.Height - row, budget / bitmap.RowBytes);
        _textures.UpdateRows(texture, bitmap, row, rows);
        row += rows;
        if (row < bitmap.Height)
        {
            _uploading[key] = (bitmap, texture, row);
            return 0;
        }
        _uploading.Remove(key);
        bitmap.Dispose();
        _pictures[key] = texture;
        return texture;
    }

    void DropUpload((string File, int Level) key)
    {
        var (bitmap, texture, _) = _uploading[key];
        _uploading.Remove(key);
        TextureMaker.Destroy(texture);
        bitmap.Dispose();
    }

    /// <summary>The texture of the file at the level nearest <paramref name="level"/>, preferring larger ones; none when none is held.</summary>
    nint HeldLevel(string file, int level)
    {
        for (int d = 1; d <= MaxLevel; d++)
        {
            if (_pictures.TryGetValue((file, level - d), out nint larger)) return larger;
            if (_pictures.TryGetValue((file, level + d), out nint smaller)) return smaller;
        }
        return 0;
    }

    static void DisposeWhenDone(Task<(SKBitmap? Bitmap, string? Error)> task) =>
        task.ContinueWith(t => t.Result.Bitmap?.Dispose(), TaskContinuationOptions.ExecuteSynchronously);

    /// <summary>The picture at a level of size, or none and the reason when it cannot be read. Safe on any thread.</summary>
    (SKBitmap? Bitmap, string? Error) Decode(Sprite sprite, int level)
    {
        try
        {
            if (!_decodedAhead.TryRemove(sprite.FilePath, out var ahead)) return (PictureDecoder.Decode(sprite.FilePath, level), null);
            return (PictureDecoder.Shrink(ahead, PictureDecoder.LevelSize(ahead.Width, ahead.Height, level)), null);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return (null, e.Message);
        }
        catch (OutOfMemoryException)
        {
            return (null, "not enough memory to decode it");
        }
    }

    nint Store(Sprite sprite, int level, (SKBitmap? Bitmap, string? Error) decoded)
    {
        var (bitmap, error) = decoded;
        if (error != null && _reported.Add(sprite.FilePath)) Log.Write($"renderer: cannot read picture {sprite.FilePath}: {error}");
        nint texture = 0;
        if (bitmap != null)
            using (bitmap) texture = _textures.Upload(bitmap);
        if (texture == 0) _failed.Add(sprite.FilePath);
        else _pictures[(sprite.FilePath, level)] = texture;
        return texture;
    }

    public void Dispose()
    {
        foreach (var task in _decoding.Values) DisposeWhenDone(task);
        _decoding.Clear();
        foreach (var key in _uploading.Keys.ToList()) DropUpload(key);
        foreach (nint t in _pictures.Values) TextureMaker.Destroy(t);
        _pictures.Clear();
        foreach (var bitmap in _decodedAhead.Values) bitmap.Dispose();
        _decodedAhead.Clear();
    }
}
