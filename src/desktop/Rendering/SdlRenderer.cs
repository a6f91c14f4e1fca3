using System.Numerics;
using System.Runtime.InteropServices;
using Coquelicot.Desktop.Text;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;
using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace Coquelicot.Desktop.Rendering;

/// <summary>
/// Draws the engine's draw list with SDL_RenderGeometry, taking the textures of pictures from a
/// <see cref="PictureStore"/> and those of texts from a <see cref="TextStore"/>.
/// </summary>
public sealed unsafe class SdlRenderer : IRenderer, IDisposable
{
    private readonly SDL_Renderer* _renderer;
    private readonly TextureMaker _textures;
    private readonly PictureStore _pictures;
    private readonly TextStore _texts;
    private readonly QuadBatcher _batcher;
    // The frame's quads with their textures and tints, and the order that draws them in the fewest runs of one texture.
    private List<(DrawCommand Quad, nint Texture, Color Tint, TextureArea Area)> _quads = new();
    // Those of the frame last presented, on a view of this size: a frame of the same quads is not drawn again.
    private List<(DrawCommand Quad, nint Texture, Color Tint, TextureArea Area)> _shown = new();
    private (int Width, int Height) _shownSize;
    private int _replacementsWhenShown;
    private bool _redraw = true;
    // The frames held in a row so far: at most MostHeldInARow, so that pictures keep coming on a machine where every
    // frame is long. Two: a screen is built in one frame and starts its parts in the next.
    private int _heldInARow;
    private const int MostHeldInARow = 2;
    private readonly BatchOrder _order = new();
    private readonly SdlScreenCapture? _capture;

    public SdlRenderer(SDL_Renderer* renderer, TextRasterizer texts, SdlScreenCapture? capture = null)
        : this(renderer, new Lazy<TextRasterizer>(texts), capture)
    {
    }

    /// <summary>A renderer whose font is loaded when a frame first shows a text.</summary>
    public SdlRenderer(SDL_Renderer* renderer, Lazy<TextRasterizer> texts, SdlScreenCapture? capture = null)
    {
        _renderer = renderer;
        _capture = capture;
        _textures = new TextureMaker(renderer);
        _pictures = new PictureStore(_textures);
        _texts = new TextStore(texts, _textures);
        _batcher = new QuadBatcher(_textures.Premultiplied);
        SDL_SetRenderDrawBlendMode(renderer, _textures.BlendMode);
    }

    public int PictureCount => _pictures.Count;
    public int TextCount => _texts.Count;

    /// <summary>The files of the pictures the screen's images show: pictures gone from the screen are released during play (see <see cref="PictureStore.FilesInUse"/>).</summary>
    public Func<IReadOnlySet<string>>? FilesInUse
    {
        get => _pictures.FilesInUse;
        set => _pictures.FilesInUse = value;
    }

    /// <summary>The bytes of the picture and text textures held.</summary>
    public (long Pictures, long Texts) HeldBytes() => (_pictures.HeldBytes(), _texts.HeldBytes);

    /// <summary>
    /// Decodes pictures on worker threads instead of in the frame that first draws them (see
    /// <see cref="PictureStore.DecodeInBackground"/>), and rasterises texts on screen wanted at a new size on workers
    /// too, drawn meanwhile from their last picture. Set before the first frame.
    /// </summary>
    public bool DecodeInBackground
    {
        get => _pictures.DecodeInBackground;
        set => _pictures.DecodeInBackground = _texts.RasteriseInBackground = value;
    }

    /// <summary>Whether a picture or text drawn lately is still being made (the frame should be drawn again soon).</summary>
    public bool WorkPending => _pictures.WorkPending || _texts.WorkPending;

    /// <summary>
    /// How long a frame waits, decoding in the background, for the pictures and texts it shows for the first time
    /// (made side by side on workers, not on this thread's clock): a small one that appears during play shows in the
    /// frame that first draws it, not a frame or two later; a large one goes on in the background.
    /// </summary>
    internal TimeSpan FirstSightWait { get; set; } = TimeSpan.FromMilliseconds(6);

    /// <summary>The frames presented so far (one that would show what the window shows already is not).</summary>
    internal int FramesPresented { get; private set; }

    /// <summary>The textures made so far (see <see cref="TextureMaker.Made"/>).</summary>
    internal int TexturesMade => _textures.Made;

    /// <summary>The bytes of pictures and texts the last frame sent up.</summary>
    internal long UploadedLastFrame => _textures.UploadedThisFrame;

    /// <summary>How long the last frame's present took (with vsync, mostly the wait for the screen's refresh).</summary>
    public TimeSpan PresentTime { get; private set; }

    /// <summary>
    /// The next frame is already long (its engine part took a while): it sends nothing up, leaving that to a frame
    /// after. Never more than two frames in a row, so that pictures keep coming on a machine where every frame is long.
    /// </summary>
    public bool HoldUploads { get; set; }

    /// <summary>The window's picture may be lost (it was exposed): the next frame is drawn and presented even if unchanged.</summary>
    public void Redraw() => _redraw = true;

    public void Render(IReadOnlyList<DrawCommand> commands, int width, int height)
    {
        bool held = HoldUploads && _heldInARow < MostHeldInARow;
        _heldInARow = held ? _heldInARow + 1 : 0;
        HoldUploads = false;
        _textures.NewFrame(held);
        var pictures = _pictures.BeginFrame(commands);
        var texts = _texts.BeginFrame(commands);
        // The work reports its failures in its results; a task never faults. Waiting on the tasks themselves would
        // run those not started yet on this thread: their sum is waited on instead.
        if (pictures != null || texts != null) Task.WhenAll([.. pictures ?? [], .. texts ?? []]).Wait(FirstSightWait);
        _quads.Clear();
        _order.Clear();
        // What lies under an opaque colour over the whole view (a screen change's cover) is not drawn, but its
        // pictures and texts are still asked for: they are made and sent up while nothing of them shows.
        int firstShown = FirstShown(commands, width, height);
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (!QuadBatcher.FacesViewer(c)) continue;
            bool hidden = i < firstShown;
            switch (c.Kind)
            {
                case DrawKind.Solid:
                    if (!hidden) Quad(c, 0, c.Color);
                    break;
                case DrawKind.Sprite when c.Sprite != null:
                    if (_pictures.Texture(c.Sprite, c) is not { } picture || hidden) break;
                    if (picture.Strips.Count == 1) Quad(c, picture.Strips[0].Texture, c.Color, picture.Area);
                    else
                        foreach (var (texture, firstRow, rows) in picture.Strips)
                            Quad(Part(c, 0, (float)firstRow / picture.Height, 1, (float)(firstRow + rows) / picture.Height), texture, c.Color);
                    break;
                case DrawKind.Text when c.Text != null:
                    // The text's colours are in its picture, drawn opaque; the quad fades it.
                    var text = _texts.Texture(TextStore.Opaque(c.Text));
                    if (text.Texture != 0 && !hidden) Quad(Part(c, text.Left, text.Top, text.Right, text.Bottom), text.Texture, Color.White.WithAlpha(c.Color.A));
                    break;
            }
        }
        // A frame the window shows already is not drawn again: only the pictures and texts asked for moved on.
        if (Unchanged(width, height)) PresentTime = TimeSpan.Zero;
        else Present(width, height);
        _pictures.EndFrame();
        _texts.EndFrame();
    }

    /// <summary>Draws the frame's quads, in the order that batches them, and presents them.</summary>
    void Present(int width, int height)
    {
        _batcher.Clear();
        foreach (int q in _order.Order())
        {
            var (quad, texture, tint, area) = _quads[q];
            _batcher.Add(quad, texture, tint, height, width, area);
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
        long presenting = System.Diagnostics.Stopwatch.GetTimestamp();
        SDL_RenderPresent(_renderer);
        PresentTime = System.Diagnostics.Stopwatch.GetElapsedTime(presenting);
        FramesPresented++;
        (_quads, _shown) = (_shown, _quads);
        _shownSize = (width, height);
        _replacementsWhenShown = TextureMaker.Replacements;
        _redraw = false;
    }

    /// <summary>
    /// Whether this frame's quads are those last presented, on a view of the same size, with no capture asked for and
    /// no texture replaced since (a new one, or a picture in a page's freed room, may have an old one's handle and area, with other pixels).
    /// </summary>
    bool Unchanged(int width, int height)
    {
        if (_redraw || _shownSize != (width, height) || _capture?.Pending == true || _replacementsWhenShown != TextureMaker.Replacements
            || _quads.Count != _shown.Count) return false;
        for (int i = 0; i < _quads.Count; i++)
            if (!_quads[i].Equals(_shown[i])) return false;
        return true;
    }

    /// <summary>The index of the last quad that hides all before it, an opaque plain colour over the whole view; else 0.</summary>
    static int FirstShown(IReadOnlyList<DrawCommand> commands, int width, int height)
    {
        for (int i = commands.Count - 1; i > 0; i--)
        {
            var c = commands[i];
            if (c.Kind == DrawKind.Solid && c.Color.A >= 1 && QuadBatcher.FacesViewer(c) && Covers(c, width, height)) return i;
        }
        return 0;
    }

    /// <summary>Whether a quad facing the viewer holds the whole view.</summary>
    static bool Covers(in DrawCommand c, float width, float height) =>
        Holds(c, new Vector2(0, 0)) && Holds(c, new Vector2(width, 0)) && Holds(c, new Vector2(width, height)) && Holds(c, new Vector2(0, height));

    static bool Holds(in DrawCommand c, Vector2 p) =>
        OnLeft(c.BottomLeft, c.BottomRight, p) && OnLeft(c.BottomRight, c.TopRight, p) && OnLeft(c.TopRight, c.TopLeft, p) && OnLeft(c.TopLeft, c.BottomLeft, p);

    static bool OnLeft(Vector2 from, Vector2 to, Vector2 p)
    {
        Vector2 edge = to - from, towards = p - from;
        return edge.X * towards.Y - edge.Y * towards.X >= 0;
    }

    void Quad(in DrawCommand c, nint texture, Color tint, TextureArea? area = null)
    {
        if (tint.A <= 0) return;
        _quads.Add((c, texture, tint, area ?? TextureArea.Whole));
        _order.Add(texture, BatchOrder.Box.Around(c.BottomLeft, c.BottomRight, c.TopRight, c.TopLeft));
    }

    /// <summary>The part of a quad between fractions of its width, from its left, and of its height, from its top.</summary>
    static DrawCommand Part(in DrawCommand c, float left, float top, float right, float bottom)
    {
        if (left == 0 && top == 0 && right == 1 && bottom == 1) return c;
        return c with
        {
            BottomLeft = At(c, left, bottom), BottomRight = At(c, right, bottom), TopRight = At(c, right, top), TopLeft = At(c, left, top),
        };
    }

    static Vector2 At(in DrawCommand c, float across, float down) =>
        Vector2.Lerp(Vector2.Lerp(c.TopLeft, c.TopRight, across), Vector2.Lerp(c.BottomLeft, c.BottomRight, across), down);

    /// <summary>Takes pictures decoded ahead (premultiplied, by file, whole or at a size level), to be uploaded when first drawn.</summary>
    public void AddDecoded(IReadOnlyDictionary<string, SKBitmap> decoded) => _pictures.AddDecoded(decoded);

    public void ReleaseUnused(IReadOnlySet<string> inUse) => _pictures.ReleaseUnused(inUse);

    /// <summary>
    /// On a still screen: frees the texts the last frame did not draw, the pictures whose file is not in
    /// <paramref name="inUse"/> and the sizes of the others it did not draw, and the work under way for them.
    /// </summary>
    public void ReleaseUndrawn(IReadOnlySet<string> inUse)
    {
        _pictures.ReleaseUndrawn(inUse);
        _texts.ReleaseUndrawn();
        _textures.FreeSpares();
    }

    public void Dispose()
    {
        _pictures.Dispose();
        _texts.Dispose();
        _textures.FreeSpares();
    }
}
