using Coquelicot.Desktop.Rendering;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;
using SkiaSharp;

namespace Coquelicot.Desktop.Text;

/// <summary>
/// The textures of text blocks, rasterised once per content, size and colour (on workers when
/// <see cref="RasteriseInBackground"/>), cut to their ink, sent up within the frame's upload budget, kept while drawn
/// and freed some frames after their last use.
/// </summary>
public sealed class TextStore : IDisposable
{
    // Text textures unused for this many frames are freed, and the oldest unused ones as soon as
    // they take more than the budget (a text under a scale tween gets a new picture every frame).
    private const int KeepFrames = 120;
    private const long BudgetBytes = 32L << 20;
    private const int SettleFrames = 20;
    // Rasterising not asked for in this many frames is dropped.
    private const int UnwantedFrames = 10;

    // Loaded when a text is first made: the font may still be on its way while frames without texts are drawn.
    private readonly Lazy<TextRasterizer> _rasterizer;
    private readonly TextureMaker _textures;
    private readonly Dictionary<TextBlock, (TextTexture Texture, long LastFrame, long Bytes)> _held = new();
    // By text, whatever its size: the height it was last asked at, in which frame, the block drawn for it, and the
    // last frame its height changed.
    private readonly Dictionary<TextShape, (float Height, long Frame, TextBlock Drawn, long Resized)> _sizes = new();
    // Texts being rasterised on workers, with the last frame that asked for each.
    private readonly Dictionary<TextBlock, (Task<InkedText> Task, long Frame)> _rasterising = new();
    private long _frame, _bytes;

    public TextStore(TextRasterizer rasterizer, TextureMaker textures) : this(new Lazy<TextRasterizer>(rasterizer), textures)
    {
    }

    public TextStore(Lazy<TextRasterizer> rasterizer, TextureMaker textures)
    {
        _rasterizer = rasterizer;
        _textures = textures;
    }

    /// <summary>
    /// Texts are rasterised on workers: a text seen for the first time is left out until it is ready (the frame waits
    /// a little for it), and a text on screen wanted at a new size is drawn meanwhile from its last picture.
    /// </summary>
    public bool RasteriseInBackground { get; set; }

    public int Count => _held.Count;

    public long HeldBytes => _bytes;

    public bool WorkPending => _rasterising.Count > 0;

    /// <summary>Starts a frame: on workers, the texts it shows for the first time (the work still running, for the frame to wait a little for).</summary>
    public List<Task>? BeginFrame(IReadOnlyList<DrawCommand> commands)
    {
        _frame++;
        if (!RasteriseInBackground) return null;
        List<Task>? starting = null;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.Kind != DrawKind.Text || c.Text == null) continue;
            // The first frame to show a text waits here for the font, rather than leave its texts out.
            _ = _rasterizer.Value;
            var block = Opaque(c.Text);
            if (_held.ContainsKey(block) || _rasterising.ContainsKey(block)) continue;
            if (_sizes.TryGetValue(TextShape.Of(block), out var last) && last.Frame >= _frame - 1) continue;
            var task = RasterizeOnWorker(block);
            _rasterising[block] = (task, _frame);
            if (!task.IsCompleted) (starting ??= []).Add(task);
        }
        return starting;
    }

    /// <summary>A text as its picture is made: its colours opaque (the quad fades it, so a fading text keeps its picture).</summary>
    public static TextBlock Opaque(TextBlock block) => block.Color.A == 1 ? block : block with { Color = block.Color.WithAlpha(1) };

    /// <summary>
    /// The texture of a text. A text whose drawn size changes from one frame to the next (under a scale tween) is
    /// drawn from the picture it had last if that is at most twice too large, else from a picture of the next size
    /// step up, shrunk by the quad: it is not rasterised again every frame. Once it has kept one size for
    /// <see cref="SettleFrames"/> frames, it gets its exact picture.
    /// </summary>
    public TextTexture Texture(TextBlock block)
    {
        var shape = TextShape.Of(block);
        float height = block.Height;
        bool seen = _sizes.TryGetValue(shape, out var last) && last.Frame >= _frame - 1;
        long resized = !seen ? long.MinValue / 2 : last.Height != height ? _frame : last.Resized;
        var drawn = block;
        if (seen && _frame - resized < SettleFrames)
        {
            bool fits = last.Drawn.Height >= height && last.Drawn.Height <= 2 * height && _held.ContainsKey(last.Drawn);
            drawn = fits ? last.Drawn : shape.AtSizeStep(height);
        }
        TextTexture? texture;
        if (RasteriseInBackground && seen && drawn != last.Drawn && !_held.ContainsKey(drawn) && _held.ContainsKey(last.Drawn))
        {
            // A new size of a text on screen: rasterised on a worker while the last one stays.
            texture = RasterisedInBackground(drawn) ?? Cached(drawn = last.Drawn);
        }
        else
        {
            texture = Cached(drawn);
        }
        _sizes[shape] = (height, _frame, drawn, resized);
        return texture ?? default;
    }

    /// <summary>Ends a frame: drops rasterising no frame asked for lately, and frees texts unused for a while or over the budget.</summary>
    public void EndFrame()
    {
        if (_rasterising.Count > 0)
            foreach (var (block, work) in _rasterising.Where(r => _frame - r.Value.Frame > UnwantedFrames).ToList())
            {
                _rasterising.Remove(block);
                DisposeWhenDone(work.Task);
            }
        if (_frame % 60 == 0 || _bytes > BudgetBytes) ForgetOld();
    }

    /// <summary>
    /// The texture of a text once a worker has rasterised it and the frame's upload budget has room for it; none the
    /// frames before (the work starts on the first). A frame that has sent nothing up yet takes any text, and so does
    /// the very first frame.
    /// </summary>
    TextTexture? RasterisedInBackground(TextBlock block)
    {
        if (!_rasterising.TryGetValue(block, out var work))
        {
            _rasterising[block] = (RasterizeOnWorker(block), _frame);
            return null;
        }
        bool fits = work.Task.IsCompleted && (_frame == 1 || _textures.Untouched || work.Task.Result.Bytes <= _textures.BudgetLeft);
        if (!fits)
        {
            _rasterising[block] = work with { Frame = _frame };
            return null;
        }
        _rasterising.Remove(block);
        using var inked = work.Task.Result;
        return Store(block, inked);
    }

    TextTexture? Cached(TextBlock block)
    {
        if (_held.TryGetValue(block, out var entry))
        {
            _held[block] = entry with { LastFrame = _frame };
            return entry.Texture;
        }
        if (RasteriseInBackground) return RasterisedInBackground(block);
        using var inked = Rasterize(block);
        return Store(block, inked);
    }

    InkedText Rasterize(TextBlock block) => InkedText.Of(_rasterizer.Value.Rasterize(block));

    // Apart from its callers, so that they make no closure in the frames that start nothing.
    Task<InkedText> RasterizeOnWorker(TextBlock block) => Task.Run(() => Rasterize(block));

    /// <summary>Sends a text's ink up; a text with no ink is held with no texture. None when SDL cannot make it.</summary>
    TextTexture? Store(TextBlock block, InkedText inked)
    {
        var texture = new TextTexture(0, inked.Left, inked.Top, inked.Right, inked.Bottom);
        if (inked.Bitmap != null)
        {
            nint made = _textures.Upload(inked.Bitmap);
            if (made == 0) return null;
            texture = texture with { Texture = made };
        }
        _held[block] = (texture, _frame, inked.Bytes);
        _bytes += inked.Bytes;
        return texture;
    }

    void ForgetOld()
    {
        foreach (var (shape, _) in _sizes.Where(t => _frame - t.Value.Frame > KeepFrames).ToList()) _sizes.Remove(shape);
        foreach (var (block, entry) in _held.Where(t => t.Value.LastFrame < _frame).OrderBy(t => t.Value.LastFrame).ToList())
        {
            if (_frame - entry.LastFrame <= KeepFrames && _bytes <= BudgetBytes) break;
            Forget(block, entry);
        }
    }

    void Forget(TextBlock block, (TextTexture Texture, long LastFrame, long Bytes) entry)
    {
        TextureMaker.Destroy(entry.Texture.Texture);
        _held.Remove(block);
        _bytes -= entry.Bytes;
    }

    /// <summary>Frees the texts not drawn in the last frame (a still screen), and their rasterising.</summary>
    public void ReleaseUndrawn()
    {
        foreach (var (block, entry) in _held.Where(t => t.Value.LastFrame < _frame).ToList()) Forget(block, entry);
        foreach (var work in _rasterising.Values) DisposeWhenDone(work.Task);
        _rasterising.Clear();
        foreach (var (shape, _) in _sizes.Where(t => t.Value.Frame < _frame).ToList()) _sizes.Remove(shape);
    }

    static void DisposeWhenDone(Task<InkedText> task) =>
        task.ContinueWith(t => t.Result.Dispose(), TaskContinuationOptions.ExecuteSynchronously);

    public void Dispose()
    {
        foreach (var work in _rasterising.Values) DisposeWhenDone(work.Task);
        _rasterising.Clear();
        foreach (var entry in _held.Values) TextureMaker.Destroy(entry.Texture.Texture);
        _held.Clear();
        _sizes.Clear();
        _bytes = 0;
    }
}

/// <summary>A text's texture (0 when it has no ink) and the part of its box that the texture covers, in fractions of the box from its left and top.</summary>
public readonly record struct TextTexture(nint Texture, float Left, float Top, float Right, float Bottom);
