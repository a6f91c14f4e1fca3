using System.Collections.Concurrent;
using System.Numerics;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;
using SkiaSharp;

namespace Coquelicot.Desktop.Rendering;

/// <summary>
/// The textures of pictures, by file and size level: decoded once per file (and made smaller by steps of √2 for the
/// size they are drawn at, as SDL samples without mipmaps), on workers when <see cref="DecodeInBackground"/>, and
/// sent up within the frame's upload budget, a large one in strips of rows over several frames (see
/// <see cref="PictureTexture"/>).
/// </summary>
public sealed class PictureStore : IDisposable
{
    // Size steps of a picture drawn smaller than its file, each 1/√2 of the one before (a 512-pixel picture on a
    // small card; a background drawn at two thirds of its size).
    private const int MaxLevel = 8;
    // Work not asked for in this many frames is dropped.
    private const int UnwantedFrames = 10;
    // A strip cut to fit what is left of a frame's upload is at least this large, or the rest of its picture.
    private const long MinimumStripBytes = 64 << 10;
    // Quads of a picture drawn at most this many levels smaller than its largest in a frame share that one's texture
    // (sampled at most twice too large).
    private const int SharedLevels = 2;

    // A picture no frame drew for this many frames, and no image shows, is released before a picture goes up, so that
    // its room or texture is taken again: each round of a game brings pictures of its own.
    private const int StaleFrames = 120;

    private readonly TextureMaker _textures;
    // Small pictures share its pages.
    private readonly PictureAtlas _atlas;
    private readonly Dictionary<(string File, int Level), PictureTexture> _pictures = new();
    private readonly ConcurrentDictionary<(string File, int Level), Task<(SKBitmap? Bitmap, string? Error)>> _decoding = new();
    // Decoded pictures larger than what is left of a frame's upload, going up a strip at a time.
    private readonly Dictionary<(string File, int Level), (SKBitmap Bitmap, PictureTexture Texture)> _uploading = new();
    // The last frame that asked for each picture being decoded or uploaded.
    private readonly Dictionary<(string File, int Level), long> _asked = new();
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    // Files whose decoding failure was logged: once per file for the whole run.
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    // Whole pictures decoded before the renderer needed them, by file; each is taken once.
    private readonly ConcurrentDictionary<string, SKBitmap> _decodedAhead = new(StringComparer.Ordinal);
    private readonly Dictionary<(string File, int Level), int> _drawnLevels = new();
    private readonly List<(string File, int Level)> _levels = new();
    private static readonly Comparison<(string File, int Level)> LevelOrder = (a, b) =>
        string.CompareOrdinal(a.File, b.File) is var byFile and not 0 ? byFile : a.Level.CompareTo(b.Level);
    private long _frame, _staleChecked;

    public PictureStore(TextureMaker textures)
    {
        _textures = textures;
        _atlas = new PictureAtlas(textures);
    }

    /// <summary>
    /// Decodes pictures on worker threads instead of in the frame that first draws them: until a picture is ready,
    /// the frame draws it from another size of the same file if one is held, else leaves it out, and
    /// <see cref="WorkPending"/> asks for more frames.
    /// </summary>
    public bool DecodeInBackground { get; set; }

    public int Count => _pictures.Count;

    /// <summary>The files of the pictures the screen's images show; when set, pictures gone from the screen are released during play too.</summary>
    public Func<IReadOnlySet<string>>? FilesInUse { get; set; }

    public bool WorkPending => !_decoding.IsEmpty || _uploading.Count > 0;

    /// <summary>The bytes of the textures held.</summary>
    public long HeldBytes() => _pictures.Values.Sum(p => p.Bytes) + _atlas.Bytes;

    /// <summary>
    /// Starts a frame: the decodes of the pictures it shows for the first time, on workers when decoding in the
    /// background (the decodes still running, for the frame to wait a little for), else here.
    /// </summary>
    public List<Task>? BeginFrame(IReadOnlyList<DrawCommand> commands)
    {
        _frame++;
        GroupLevels(commands);
        if (DecodeInBackground) return StartFirstSightPictures(commands);
        DecodeNewPictures(commands);
        return null;
    }

    /// <summary>The texture to draw a sprite's quad with, at the size it is drawn at; none when none is ready.</summary>
    public PictureTexture? Texture(Sprite sprite, in DrawCommand c)
    {
        var picture = Picture(sprite, DrawnLevel(sprite, c));
        if (picture != null) picture.LastDrawn = _frame;
        return picture;
    }

    /// <summary>
    /// On a still screen: frees the pictures whose file is not in <paramref name="inUse"/>, the sizes of the others
    /// that the last frame did not draw when it drew another, the small pictures in atlas pages it did not draw (a
    /// hidden button would keep a page of pictures gone; it goes up again in no time when shown), and the work under way.
    /// </summary>
    public void ReleaseUndrawn(IReadOnlySet<string> inUse)
    {
        ReleaseUnused(inUse);
        var drawn = _pictures.Where(p => p.Value.LastDrawn == _frame).Select(p => p.Key.File).ToHashSet(StringComparer.Ordinal);
        foreach (var (key, picture) in _pictures.Where(p => p.Value.LastDrawn < _frame && (p.Value.Shared || drawn.Contains(p.Key.File))).ToList())
        {
            picture.Destroy(_textures);
            _pictures.Remove(key);
        }
        foreach (var key in _decoding.Keys.ToList())
            if (_decoding.TryRemove(key, out var task)) DisposeWhenDone(task);
        foreach (var key in _uploading.Keys.ToList()) DropUpload(key);
        _asked.Clear();
        RepackAtlas();
    }

    /// <summary>
    /// When the pictures in atlas pages would take fewer pages placed anew, places them again, tallest first, and gives
    /// the other pages back: pictures that stay from screen to screen (the buttons every screen shows, the menu's) would
    /// otherwise keep pages nearly empty, between the rooms that the pictures of screens gone left. Decodes them again
    /// from their files: for a still moment only.
    /// </summary>
    void RepackAtlas()
    {
        var shared = _pictures.Where(p => p.Value.Shared).ToList();
        if (!_atlas.WouldTakeFewerPages(shared.Select(p => (p.Value.Width, p.Value.Height)))) return;
        var decoded = new List<((string File, int Level) Key, PictureTexture Old, SKBitmap Pixels)>();
        foreach (var (key, picture) in shared)
        {
            var (bitmap, _) = Reading(() => PictureDecoder.Decode(key.File, key.Level));
            if (bitmap == null)
            {
                // Its file gone or damaged since: the pictures stay where they are.
                foreach (var d in decoded) d.Pixels.Dispose();
                return;
            }
            var pixels = _textures.ForUpload(bitmap);
            if (!ReferenceEquals(pixels, bitmap)) bitmap.Dispose();
            decoded.Add((key, picture, pixels));
        }
        // Their pages, emptied, become spares: the first pages placed anew take them back.
        foreach (var d in decoded) d.Old.Destroy(_textures);
        foreach (var (key, old, pixels) in decoded.OrderByDescending(d => d.Pixels.Height))
        {
            var placed = _atlas.Place(pixels);
            pixels.Dispose();
            // One SDL could not place is made again from its file when next drawn.
            if (placed == null)
            {
                _pictures.Remove(key);
                continue;
            }
            placed.LastDrawn = old.LastDrawn;
            _pictures[key] = placed;
        }
    }

    /// <summary>Ends a frame: drops the work that no frame has asked for lately, so that a still screen is left with none.</summary>
    public void EndFrame()
    {
        // Most frames have nothing to drop: they make no garbage finding it.
        if (!AnyUnwanted()) return;
        foreach (var (key, _) in _asked.Where(a => _frame - a.Value > UnwantedFrames).ToList())
        {
            _asked.Remove(key);
            if (_decoding.TryRemove(key, out var task)) DisposeWhenDone(task);
            if (_uploading.ContainsKey(key)) DropUpload(key);
        }
    }

    bool AnyUnwanted()
    {
        foreach (long frame in _asked.Values)
            if (_frame - frame > UnwantedFrames) return true;
        return false;
    }

    /// <summary>Takes pictures decoded ahead (premultiplied, by file, whole or at a size level), to be uploaded when first drawn.</summary>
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
        foreach (var (key, picture) in _pictures.Where(p => !inUse.Contains(p.Key.File)).ToList())
        {
            picture.Destroy(_textures);
            _pictures.Remove(key);
        }
        foreach (var key in _decoding.Keys.Where(k => !inUse.Contains(k.File)).ToList())
            if (_decoding.TryRemove(key, out var task)) DisposeWhenDone(task);
        foreach (var key in _uploading.Keys.Where(k => !inUse.Contains(k.File)).ToList()) DropUpload(key);
        _failed.Clear();
    }

    /// <summary>
    /// Starts the decodes of the pictures this frame shows for the first time, held at no size, side by side on
    /// workers: a small picture that appears during play can show in the frame that first draws it.
    /// </summary>
    List<Task>? StartFirstSightPictures(IReadOnlyList<DrawCommand> commands)
    {
        List<Task>? starting = null;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.Kind != DrawKind.Sprite || c.Sprite is not { } sprite) continue;
            // The first frame takes its pictures decoded ahead itself.
            if (_failed.Contains(sprite.FilePath) || (_frame == 1 && _decodedAhead.ContainsKey(sprite.FilePath))) continue;
            int level = DrawnLevel(sprite, c);
            var key = (sprite.FilePath, level);
            if (_pictures.ContainsKey(key) || _uploading.ContainsKey(key) || HeldLevel(sprite.FilePath, level) != null) continue;
            if (!_decoding.TryGetValue(key, out var task)) _decoding[key] = task = DecodeOnWorker(sprite, level);
            if (!task.IsCompleted) (starting ??= []).Add(task);
        }
        return starting;
    }

    /// <summary>
    /// The level a quad is drawn from. The levels a frame draws a file at are grouped from the largest down, each
    /// group spanning <see cref="SharedLevels"/> steps, and a quad is drawn from the largest level of its group: the
    /// quads of one picture at slightly different sizes (particles, a pulse) share a texture, so they go in one batch
    /// and the picture is not made again at every size it passes through.
    /// </summary>
    int DrawnLevel(Sprite sprite, in DrawCommand c)
    {
        int level = Level(sprite, c);
        return _drawnLevels.TryGetValue((sprite.FilePath, level), out int drawn) ? drawn : level;
    }

    /// <summary>Groups the levels this frame draws each file at (see <see cref="DrawnLevel"/>).</summary>
    void GroupLevels(IReadOnlyList<DrawCommand> commands)
    {
        _drawnLevels.Clear();
        _levels.Clear();
        for (int i = 0; i < commands.Count; i++)
            if (commands[i] is { Kind: DrawKind.Sprite, Sprite: { } sprite } c) _levels.Add((sprite.FilePath, Level(sprite, c)));
        _levels.Sort(LevelOrder);
        int first = 0;
        for (int i = 1; i <= _levels.Count; i++)
        {
            if (i < _levels.Count && _levels[i].File == _levels[first].File && _levels[i].Level - _levels[first].Level <= SharedLevels) continue;
            int drawn = HeldOrLargest(_levels[first].File, _levels[first].Level, _levels[i - 1].Level);
            for (int k = first; k < i; k++) _drawnLevels[_levels[k]] = drawn;
            first = i;
        }
    }

    /// <summary>
    /// The level a group of quads of a file is drawn at, from <paramref name="largest"/> to <paramref name="smallest"/>:
    /// the largest, unless only a larger one is held that draws none of them more than <see cref="SharedLevels"/> too
    /// large (a picture that shrinks, or a menu page moving from the middle, is not sent up again at each size).
    /// </summary>
    int HeldOrLargest(string file, int largest, int smallest)
    {
        if (_pictures.ContainsKey((file, largest))) return largest;
        for (int level = largest - 1; level >= 0 && level >= smallest - SharedLevels; level--)
            if (_pictures.ContainsKey((file, level))) return level;
        return largest;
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
            if (c.Kind == DrawKind.Sprite && c.Sprite != null && !_pictures.ContainsKey((c.Sprite.FilePath, DrawnLevel(c.Sprite, c))) && !_failed.Contains(c.Sprite.FilePath))
                wanted.Add((c.Sprite, DrawnLevel(c.Sprite, c)));
        if (wanted.Count < 2) return;
        var decoded = new ConcurrentDictionary<(Sprite, int), (SKBitmap?, string?)>();
        Parallel.ForEach(wanted, w => decoded[w] = Decode(w.Sprite, w.Level));
        foreach (var ((sprite, level), result) in decoded) Store(sprite, level, result, whole: true);
    }

    PictureTexture? Picture(Sprite sprite, int level)
    {
        var key = (sprite.FilePath, level);
        if (_pictures.TryGetValue(key, out var held)) return held;
        if (_failed.Contains(sprite.FilePath)) return null;
        // The first frame shows its pictures decoded ahead at once, only halved (a step of √2 costs more time):
        // nothing was on the screen before it.
        if (_decodedAhead.TryGetValue(sprite.FilePath, out var ahead) && (_frame == 1 || !DecodeInBackground))
            return Store(sprite, level, Decode(sprite, HalvedLevel(sprite, ahead, level)), whole: true);
        if (!DecodeInBackground) return Store(sprite, level, Decode(sprite, level), whole: true);

        _asked[key] = _frame;
        if (_uploading.ContainsKey(key))
        {
            if (_textures.BudgetLeft > 0 && UploadStrips(key) is { } done) return done;
        }
        else if (_decoding.TryGetValue(key, out var task))
        {
            if (task.IsCompleted && _textures.BudgetLeft > 0)
            {
                _decoding.TryRemove(key, out _);
                if (Store(sprite, level, task.Result, whole: false) is { } done) return done;
            }
        }
        else
        {
            _decoding[key] = DecodeOnWorker(sprite, level);
        }
        return HeldLevel(sprite.FilePath, level);
    }

    /// <summary>
    /// The level nearest <paramref name="level"/> and no smaller that halvings of a picture decoded ahead reach; the
    /// level itself when the picture decoded ahead is smaller than that (it is decoded again from its file).
    /// </summary>
    static int HalvedLevel(Sprite sprite, SKBitmap ahead, int level)
    {
        int held = 0;
        while (held < MaxLevel && LevelSide(sprite.Width, held) > ahead.Width) held++;
        return level < held ? level : held + ((level - held) & ~1);
    }

    /// <summary>
    /// Sends a decoded picture up, or reports why it cannot be read (once a file). <paramref name="whole"/>: all its
    /// strips at once; else those that fit in this frame's budget, the rest in the coming frames.
    /// </summary>
    PictureTexture? Store(Sprite sprite, int level, (SKBitmap? Bitmap, string? Error) decoded, bool whole)
    {
        var (bitmap, error) = decoded;
        if (bitmap == null)
        {
            if (error != null && _reported.Add(sprite.FilePath)) Log.Write($"renderer: cannot read picture {sprite.FilePath}: {error}");
            _failed.Add(sprite.FilePath);
            return null;
        }
        var key = (sprite.FilePath, level);
        var pixels = _textures.ForUpload(bitmap);
        if (!ReferenceEquals(pixels, bitmap)) Free(bitmap);
        _uploading[key] = (pixels, new PictureTexture(pixels.Width, pixels.Height));
        return UploadStrips(key, whole);
    }

    /// <summary>Makes the next strips of a picture going up within this frame's budget, or all of them; the picture
    /// once whole, else none. A frame that has sent nothing up yet makes at least one strip, so every picture moves on;
    /// after that, a strip is cut to what is left of the budget, and none is made from a remainder too small to be worth a texture.</summary>
    PictureTexture? UploadStrips((string File, int Level) key, bool whole = false)
    {
        ReleaseStale();
        var (bitmap, picture) = _uploading[key];
        if (PictureAtlas.Takes(bitmap.Width, bitmap.Height))
        {
            if (!whole && !_textures.Untouched && _atlas.BytesToPlace(bitmap.Width, bitmap.Height) > _textures.BudgetLeft) return null;
            if (_atlas.Place(bitmap) is { } placed) return Done(key, bitmap, placed);
        }
        int stripRows = (int)Math.Max(1, TextureMaker.BytesPerFrame / bitmap.RowBytes);
        int minimumRows = (int)Math.Max(1, MinimumStripBytes / bitmap.RowBytes);
        while (!picture.Whole)
        {
            int rows = Math.Min(stripRows, bitmap.Height - picture.RowsMade);
            if (!whole && !_textures.Untouched)
            {
                int fitting = (int)Math.Min(rows, _textures.BudgetLeft / bitmap.RowBytes);
                if (fitting < Math.Min(rows, minimumRows)) break;
                rows = fitting;
            }
            nint texture = _textures.Create(bitmap.Width, rows);
            if (texture == 0)
            {
                DropUpload(key);
                _failed.Add(key.File);
                return null;
            }
            _textures.UpdateRows(texture, bitmap, picture.RowsMade, rows);
            picture.Add(texture, rows);
        }
        return picture.Whole ? Done(key, bitmap, picture) : null;
    }

    /// <summary>
    /// Releases the pictures that no frame drew for <see cref="StaleFrames"/> and whose file no image shows (asked at
    /// most every half of that), before a picture goes up.
    /// </summary>
    void ReleaseStale()
    {
        if (FilesInUse == null || _frame - _staleChecked < StaleFrames / 2 || !AnyStale()) return;
        _staleChecked = _frame;
        var inUse = FilesInUse();
        foreach (var (key, picture) in _pictures.Where(p => _frame - p.Value.LastDrawn > StaleFrames && !inUse.Contains(p.Key.File)).ToList())
        {
            picture.Destroy(_textures);
            _pictures.Remove(key);
        }
    }

    bool AnyStale()
    {
        foreach (var picture in _pictures.Values)
            if (_frame - picture.LastDrawn > StaleFrames) return true;
        return false;
    }

    PictureTexture Done((string File, int Level) key, SKBitmap bitmap, PictureTexture picture)
    {
        _uploading.Remove(key);
        Free(bitmap);
        _pictures[key] = picture;
        return picture;
    }

    void DropUpload((string File, int Level) key)
    {
        var (bitmap, picture) = _uploading[key];
        _uploading.Remove(key);
        picture.Destroy(_textures);
        Free(bitmap);
    }

    /// <summary>
    /// Frees a decoded picture once sent up. A large one is freed on a worker: giving its memory back to the system
    /// stops every core running a thread of the game for a moment, and the thread that frees it waits for them all.
    /// </summary>
    static void Free(SKBitmap bitmap)
    {
        if ((long)bitmap.RowBytes * bitmap.Height < TextureMaker.BytesPerFrame) bitmap.Dispose();
        else Task.Run(bitmap.Dispose);
    }

    /// <summary>The file at the level nearest <paramref name="level"/>, preferring larger ones; none when none is held.</summary>
    PictureTexture? HeldLevel(string file, int level)
    {
        for (int d = 1; d <= MaxLevel; d++)
        {
            if (_pictures.TryGetValue((file, level - d), out var larger)) return larger;
            if (_pictures.TryGetValue((file, level + d), out var smaller)) return smaller;
        }
        return null;
    }

    static void DisposeWhenDone(Task<(SKBitmap? Bitmap, string? Error)> task) =>
        task.ContinueWith(t => t.Result.Bitmap?.Dispose(), TaskContinuationOptions.ExecuteSynchronously);

    // Apart from its callers, so that they make no closure in the frames that start nothing.
    Task<(SKBitmap? Bitmap, string? Error)> DecodeOnWorker(Sprite sprite, int level) => Task.Run(() => Decode(sprite, level));

    /// <summary>The picture at a level of size, or none and the reason when it cannot be read. Safe on any thread.</summary>
    (SKBitmap? Bitmap, string? Error) Decode(Sprite sprite, int level) => Reading(() =>
    {
        if (!_decodedAhead.TryRemove(sprite.FilePath, out var ahead)) return PictureDecoder.Decode(sprite.FilePath, level);
        var size = PictureDecoder.LevelSize(sprite.Width, sprite.Height, level);
        if (ahead.Width >= size.Width && ahead.Height >= size.Height) return PictureDecoder.Shrink(ahead, size);
        // Decoded ahead for a smaller window than the one that opened.
        ahead.Dispose();
        return PictureDecoder.Decode(sprite.FilePath, level);
    });

    /// <summary>What <paramref name="decode"/> gives, or none and the reason when the picture cannot be read.</summary>
    static (SKBitmap? Bitmap, string? Error) Reading(Func<SKBitmap> decode)
    {
        try
        {
            return (decode(), null);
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

    public void Dispose()
    {
        foreach (var task in _decoding.Values) DisposeWhenDone(task);
        _decoding.Clear();
        foreach (var key in _uploading.Keys.ToList()) DropUpload(key);
        foreach (var picture in _pictures.Values) picture.Destroy(_textures);
        _pictures.Clear();
        foreach (var bitmap in _decodedAhead.Values) bitmap.Dispose();
        _decodedAhead.Clear();
        _atlas.Dispose();
    }
}
