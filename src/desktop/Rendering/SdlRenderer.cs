using System.Numerics;
using System.Runtime.InteropServices;
using Coquelicot.Desktop.Text;
using Coquelicot.Platform;
using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace Coquelicot.Desktop.Rendering;

/// <summary>
/// Draws the engine's draw list with SDL_RenderGeometry. Pictures are decoded once per file (and
/// made smaller by steps of √2 for the size they are drawn at, as SDL samples without mipmaps),
/// text blocks rasterised once per content, size and colour; both are premultiplied textures.
/// </summary>
public sealed unsafe class SdlRenderer : IRenderer, IDisposable
{
    // Text textures unused for this many frames are freed, and the oldest unused ones as soon as
    // they take more than the budget (a text under a scale tween gets a new picture every frame).
    private const int TextKeepFrames = 120;
    private const long TextBudgetBytes = 32L << 20;

    private readonly SDL_Renderer* _renderer;
    private readonly TextRasterizer _texts;
    private readonly QuadBatcher _batcher;
    // Size steps of a picture drawn smaller than its file, each 1/√2 of the one before (a 512-pixel picture on a
    // small card; a background drawn at two thirds of its size).
    private const int MaxLevel = 8;

    private readonly Dictionary<(string File, int Level), nint> _pictures = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(string File, int Level), Task<(SKBitmap? Bitmap, string? Error)>> _decoding = new();
    private long _uploadedThisFrame;
    // Decoded pictures larger than a frame's upload going up to their texture a band of rows a frame.
    private readonly Dictionary<(string File, int Level), (SKBitmap Bitmap, nint Texture, int Row)> _uploading = new();
    // The last frame that asked for each picture being decoded or uploaded; work not asked for in a few frames is dropped.
    private readonly Dictionary<(string File, int Level), long> _asked = new();
    private const int UnwantedFrames = 10;
    private readonly Dictionary<TextBlock, (nint Texture, long LastFrame, long Bytes)> _textTextures = new();
    // By text, whatever its size: the height it was last asked at, in which frame, the block drawn for it, and the
    // last frame its height changed.
    private readonly Dictionary<TextShape, (float Height, long Frame, TextBlock Drawn, long Resized)> _textSizes = new();
    private const int TextSettleFrames = 20;
    // Texts being rasterised on workers, with the last frame that asked for each.
    private readonly Dictionary<TextBlock, (Task<SKBitmap> Task, long Frame)> _rasterising = new();
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    // Files whose decoding failure was logged: once per file for the whole run.
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    // Whole pictures decoded before the renderer needed them, by file; each is taken once.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, SKBitmap> _decodedAhead = new(StringComparer.Ordinal);
    private long _frame, _textBytes;

    private readonly SdlScreenCapture? _capture;

    public SdlRenderer(SDL_Renderer* renderer, TextRasterizer texts, SdlScreenCapture? capture = null)
    {
        _renderer = renderer;
        _texts = texts;
        _capture = capture;
        // SDL's software renderer ignores premultiplied blending for textured geometry: there,
        // pictures go up with straight alpha (it samples without filtering, so no dark fringes).
        _premultiplied = SDL_GetRendererName(renderer) != "software";
        _blendMode = _premultiplied ? SDL_BlendMode.SDL_BLENDMODE_BLEND_PREMULTIPLIED : SDL_BlendMode.SDL_BLENDMODE_BLEND;
        _batcher = new QuadBatcher(_premultiplied);
        SDL_SetRenderDrawBlendMode(renderer, _blendMode);
    }

    private readonly bool _premultiplied;
    private readonly SDL_BlendMode _blendMode;

    public int PictureCount => _pictures.Count;
    public int TextCount => _textTextures.Count;

    /// <summary>The bytes of the picture and text textures held.</summary>
    public (long Pictures, long Texts) HeldBytes()
    {
        long pictures = 0;
        foreach (nint texture in _pictures.Values)
        {
            float w, h;
            if (SDL_GetTextureSize((SDL_Texture*)texture, &w, &h)) pictures += (long)w * (long)h * 4;
        }
        return (pictures, _textBytes);
    }

    /// <summary>
    /// Decodes pictures on worker threads instead of in the frame that first draws them: until a picture is ready,
    /// the frame draws it from another size of the same file if one is held, else leaves it out, and
    /// <see cref="WorkPending"/> asks for more frames. A text on screen wanted at a new size is rasterised on a
    /// worker too, drawn meanwhile from its last picture (a text seen for the first time is rasterised at once).
    /// About <see cref="UploadBytesPerFrame"/> of decoded pictures go up to textures a frame, a large one in bands
    /// of rows over several frames. Pictures decoded ahead still go up at once. Set before the first frame.
    /// </summary>
    public bool DecodeInBackground { get; set; }

    public const long UploadBytesPerFrame = 1L << 20;

    /// <summary>Whether a picture or text drawn lately is still being made (the frame should be drawn again soon).</summary>
    public bool WorkPending => !_decoding.IsEmpty || _uploading.Count > 0 || _rasterising.Count > 0;

    public void Render(IReadOnlyList<DrawCommand> commands, int width, int height)
    {
        _frame++;
        _uploadedThisFrame = 0;
        if (!DecodeInBackground) DecodeNewPictures(commands);
        else AwaitFirstSightPictures(commands);
        _batcher.Clear();
        foreach (var c in commands)
        {
            if (!QuadBatcher.FacesViewer(c)) continue;
            switch (c.Kind)
            {
                case DrawKind.Solid:
                    _batcher.Add(c, 0, c.Color, height, width);
                    break;
                case DrawKind.Sprite when c.Sprite != null:
                    nint picture = Picture(c.Sprite, Level(c.Sprite, c));
                    if (picture != 0) _batcher.Add(c, picture, c.Color, height, width);
                    break;
                case DrawKind.Text when c.Text != null:
                    // The text's colours are in its picture, drawn opaque; the quad fades it, so a
                    // fading text keeps its picture.
                    nint text = TextTexture(c.Text with { Color = c.Text.Color.WithAlpha(1) });
                    if (text != 0) _batcher.Add(c, text, Color.White.WithAlpha(c.Color.A), height, width);
                    break;
            }
        }

        SDL_SetRenderDrawColorFloat(_renderer, 0, 0, 0, 1);
        SDL_RenderClear(_renderer);
        var vertices = CollectionsMarshal.AsSpan(_batcher.Vertices);
        var indices = CollectionsMarshal.AsSpan(_batcher.Indices);
        fixed (SDL_Vertex* v = vertices)
        fixed (int* i = indices)
        {
            foreach (var b in _batcher.Batches)
                SDL_RenderGeometry(_renderer, (SDL_Texture*)b.Texture, v + b.FirstVertex, b.VertexCount, i + b.FirstIndex, b.IndexCount);
        }
        // Read back before presenting: afterwards the drawn picture is gone.
        _capture?.ReadBack(_renderer, width, height);
        SDL_RenderPresent(_renderer);

        DropUnwantedWork();
        if (_frame % 60 == 0 || _textBytes > TextBudgetBytes) ForgetOldTexts();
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

    public void ReleaseUnused(IReadOnlySet<string> inUse)
    {
        foreach (var file in _decodedAhead.Keys.Where(f => !inUse.Contains(f)).ToList())
            if (_decodedAhead.TryRemove(file, out var bitmap)) bitmap.Dispose();
        foreach (var (key, texture) in _pictures.Where(p => !inUse.Contains(p.Key.File)).ToList())
        {
            SDL_DestroyTexture((SDL_Texture*)texture);
            _pictures.Remove(key);
        }
        foreach (var key in _decoding.Keys.Where(k => !inUse.Contains(k.File)).ToList())
            if (_decoding.TryRemove(key, out var task)) DisposeWhenDone(task);
        foreach (var key in _uploading.Keys.Where(k => !inUse.Contains(k.File)).ToList()) DropUpload(key);
        _failed.Clear();
    }

    /// <summary>How long a frame waits for the decodes of pictures it shows for the first time at no size held.</summary>
    internal TimeSpan FirstSightWait { get; set; } = TimeSpan.FromMilliseconds(6);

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
    static int LevelSide(int side, int level) => (int)MathF.Round(side / MathF.Pow(2, level / 2f));

    /// <summary>Decodes, side by side on worker threads, the pictures that this frame shows for the first time
    /// (a new screen brings several large ones); the upload stays on this thread.</summary>
    void DecodeNewPictures(IReadOnlyList<DrawCommand> commands)
    {
        var wanted = new HashSet<(Sprite Sprite, int Level)>();
        foreach (var c in commands)
            if (c.Kind == DrawKind.Sprite && c.Sprite != null && !_pictures.ContainsKey((c.Sprite.FilePath, Level(c.Sprite, c))) && !_failed.Contains(c.Sprite.FilePath))
                wanted.Add((c.Sprite, Level(c.Sprite, c)));
        if (wanted.Count < 2) return;
        var decoded = new System.Collections.Concurrent.ConcurrentDictionary<(Sprite, int), (SKBitmap?, string?)>();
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
            if (_uploadedThisFrame < UploadBytesPerFrame && UploadBand(key) is var done and not 0) return done;
        }
        else if (_decoding.TryGetValue(key, out var task))
        {
            if (task.IsCompleted && _uploadedThisFrame < UploadBytesPerFrame)
            {
                _decoding.TryRemove(key, out _);
                var (bitmap, _) = task.Result;
                if (bitmap == null || bitmap.ByteCount <= UploadBytesPerFrame - _uploadedThisFrame)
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
        if (!_premultiplied)
        {
            var straight = Straight(bitmap);
            bitmap.Dispose();
            bitmap = straight;
        }
        var texture = SDL_CreateTexture(_renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888,
            SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, bitmap.Width, bitmap.Height);
        if (texture == null)
        {
            Log.Write($"renderer: cannot create a {bitmap.Width}x{bitmap.Height} texture: {SDL_GetError()}");
            bitmap.Dispose();
            _failed.Add(key.File);
            return false;
        }
        SDL_SetTextureBlendMode(texture, _blendMode);
        SDL_SetTextureScaleMode(texture, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
        _uploading[key] = (bitmap, (nint)texture, 0);
        return true;
    }

    /// <summary>Uploads the next rows of a banded upload within this frame's budget; its texture once whole, else none.</summary>
    nint UploadBand((string File, int Level) key)
    {
        var (bitmap, texture, row) = _uploading[key];
        long budget = Math.Max(bitmap.RowBytes, UploadBytesPerFrame - _uploadedThisFrame);
        int rows = (int)Math.Min(bitmap.Height - row, budget / bitmap.RowBytes);
        var band = new SDL_Rect { x = 0, y = row, w = bitmap.Width, h = rows };
        SDL_UpdateTexture((SDL_Texture*)texture, &band, bitmap.GetPixels() + row * bitmap.RowBytes, bitmap.RowBytes);
        _uploadedThisFrame += (long)rows * bitmap.RowBytes;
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
        SDL_DestroyTexture((SDL_Texture*)texture);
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
            var bitmap = _decodedAhead.TryRemove(sprite.FilePath, out var ahead) ? ahead : DecodePicture(sprite.FilePath);
            var target = new SKSizeI(Math.Max(1, LevelSide(bitmap.Width, level)), Math.Max(1, LevelSide(bitmap.Height, level)));
            // Halvings first (each averages four texels), then one last step of less than half.
            while (bitmap.Width != target.Width || bitmap.Height != target.Height)
            {
                var next = new SKSizeI(Math.Max(target.Width, (bitmap.Width + 1) / 2), Math.Max(target.Height, (bitmap.Height + 1) / 2));
                var smaller = bitmap.Resize(next, new SKSamplingOptions(SKFilterMode.Linear)) ?? throw new InvalidDataException("cannot scale the picture");
                bitmap.Dispose();
                bitmap = smaller;
            }
            return (bitmap, null);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return (null, e.Message);
        }
    }

    nint Store(Sprite sprite, int level, (SKBitmap? Bitmap, string? Error) decoded)
    {
        var (bitmap, error) = decoded;
        if (error != null && _reported.Add(sprite.FilePath)) Log.Write($"renderer: cannot read picture {sprite.FilePath}: {error}");
        nint texture = 0;
        if (bitmap != null)
        {
            _uploadedThisFrame += bitmap.ByteCount;
            using (bitmap) texture = Upload(bitmap);
        }
        if (texture == 0) _failed.Add(sprite.FilePath);
        else _pictures[(sprite.FilePath, level)] = texture;
        return texture;
    }

    /// <summary>Decodes a PNG or WebP file to premultiplied RGBA; a file that does not decode whole is refused.</summary>
    public static SKBitmap DecodePicture(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("the file is missing", path);
        using var codec = SKCodec.Create(path) ?? throw new InvalidDataException("not a PNG or WebP picture");
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var bitmap = new SKBitmap(info);
        var result = codec.GetPixels(info, bitmap.GetPixels());
        if (result != SKCodecResult.Success)
        {
            bitmap.Dispose();
            throw new InvalidDataException(result == SKCodecResult.IncompleteInput ? "the file is cut short" : $"its data is damaged ({result})");
        }
        return bitmap;
    }

    /// <summary>
    /// The texture of a text. A text whose drawn size changes from one frame to the next (under a scale tween) is
    /// drawn from the picture it had last if that is at most twice too large, else from a picture of the next size
    /// step up, shrunk by the quad: it is not rasterised again every frame. Once it has kept one size for
    /// <see cref="TextSettleFrames"/> frames, it gets its exact picture.
    /// </summary>
    nint TextTexture(TextBlock block)
    {
        var shape = TextShape.Of(block);
        float height = block.Height;
        bool seen = _textSizes.TryGetValue(shape, out var last) && last.Frame >= _frame - 1;
        long resized = !seen ? long.MinValue / 2 : last.Height != height ? _frame : last.Resized;
        var drawn = block;
        if (seen && _frame - resized < TextSettleFrames)
        {
            bool fits = last.Drawn.Height >= height && last.Drawn.Height <= 2 * height && _textTextures.ContainsKey(last.Drawn);
            drawn = fits ? last.Drawn : shape.AtSizeStep(height);
        }
        nint texture;
        if (DecodeInBackground && seen && drawn != last.Drawn && !_textTextures.ContainsKey(drawn) && _textTextures.ContainsKey(last.Drawn))
        {
            // A new size of a text on screen: rasterised on a worker while the last one stays.
            texture = RasterisedInBackground(drawn);
            if (texture == 0) texture = CachedText(drawn = last.Drawn);
        }
        else
        {
            texture = CachedText(drawn);
        }
        _textSizes[shape] = (height, _frame, drawn, resized);
        return texture;
    }

    /// <summary>The texture of a text once a worker has rasterised it; none the frames before (the work starts on the first).</summary>
    nint RasterisedInBackground(TextBlock block)
    {
        if (!_rasterising.TryGetValue(block, out var work))
        {
            _rasterising[block] = (Task.Run(() => _texts.Rasterize(block)), _frame);
            return 0;
        }
        if (!work.Task.IsCompleted)
        {
            _rasterising[block] = work with { Frame = _frame };
            return 0;
        }
        _rasterising.Remove(block);
        using var bitmap = work.Task.Result;
        return StoreText(block, bitmap);
    }

    /// <summary>Drops the decoding, uploading and rasterising that no frame has asked for lately, so that a still screen is left with no work.</summary>
    void DropUnwantedWork()
    {
        foreach (var (block, work) in _rasterising.Where(r => _frame - r.Value.Frame > UnwantedFrames).ToList())
        {
            _rasterising.Remove(block);
            work.Task.ContinueWith(t => t.Result.Dispose(), TaskContinuationOptions.ExecuteSynchronously);
        }
        foreach (var (key, _) in _asked.Where(a => _frame - a.Value > UnwantedFrames).ToList())
        {
            _asked.Remove(key);
            if (_decoding.TryRemove(key, out var task)) DisposeWhenDone(task);
            if (_uploading.ContainsKey(key)) DropUpload(key);
        }
    }

    nint CachedText(TextBlock block)
    {
        if (_textTextures.TryGetValue(block, out var entry))
        {
            _textTextures[block] = entry with { LastFrame = _frame };
            return entry.Texture;
        }
        using var bitmap = _texts.Rasterize(block);
        return StoreText(block, bitmap);
    }

    nint StoreText(TextBlock block, SKBitmap bitmap)
    {
        nint texture = Upload(bitmap);
        if (texture != 0)
        {
            _textTextures[block] = (texture, _frame, bitmap.ByteCount);
            _textBytes += bitmap.ByteCount;
        }
        return texture;
    }

    /// <summary>Makes a texture of a premultiplied picture.</summary>
    nint Upload(SKBitmap bitmap)
    {
        if (!_premultiplied)
        {
            using var straight = Straight(bitmap);
            return UploadPixels(straight);
        }
        return UploadPixels(bitmap);
    }

    /// <summary>A copy of a premultiplied picture with straight alpha.</summary>
    static SKBitmap Straight(SKBitmap bitmap)
    {
        var straight = new SKBitmap(bitmap.Info.WithAlphaType(SKAlphaType.Unpremul));
        using var pixmap = bitmap.PeekPixels();
        pixmap.ReadPixels(straight.Info, straight.GetPixels(), straight.RowBytes);
        return straight;
    }

    nint UploadPixels(SKBitmap bitmap)
    {
        var texture = SDL_CreateTexture(_renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888,
            SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, bitmap.Width, bitmap.Height);
        if (texture == null)
        {
            Log.Write($"renderer: cannot create a {bitmap.Width}x{bitmap.Height} texture: {SDL_GetError()}");
            return 0;
        }
        SDL_UpdateTexture(texture, null, bitmap.GetPixels(), bitmap.RowBytes);
        SDL_SetTextureBlendMode(texture, _blendMode);
        SDL_SetTextureScaleMode(texture, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
        return (nint)texture;
    }

    void ForgetOldTexts()
    {
        foreach (var (shape, size) in _textSizes.Where(t => _frame - t.Value.Frame > TextKeepFrames).ToList()) _textSizes.Remove(shape);
        foreach (var (block, entry) in _textTextures.Where(t => t.Value.LastFrame < _frame).OrderBy(t => t.Value.LastFrame).ToList())
        {
            if (_frame - entry.LastFrame <= TextKeepFrames && _textBytes <= TextBudgetBytes) break;
            SDL_DestroyTexture((SDL_Texture*)entry.Texture);
            _textTextures.Remove(block);
            _textBytes -= entry.Bytes;
        }
    }

    public void Dispose()
    {
        foreach (var task in _decoding.Values) DisposeWhenDone(task);
        _decoding.Clear();
        foreach (var key in _uploading.Keys.ToList()) DropUpload(key);
        foreach (var work in _rasterising.Values) work.Task.ContinueWith(t => t.Result.Dispose(), TaskContinuationOptions.ExecuteSynchronously);
        _rasterising.Clear();
        foreach (nint t in _pictures.Values) SDL_DestroyTexture((SDL_Texture*)t);
        foreach (var t in _textTextures.Values) SDL_DestroyTexture((SDL_Texture*)t.Texture);
        foreach (var bitmap in _decodedAhead.Values) bitmap.Dispose();
        _decodedAhead.Clear();
        _pictures.Clear();
        _textTextures.Clear();
        _textSizes.Clear();
        _textBytes = 0;
    }
}
