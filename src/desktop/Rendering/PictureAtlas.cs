using SkiaSharp;

namespace Coquelicot.Desktop.Rendering;

/// <summary>
/// Small pictures packed side by side into shared textures (pages), so that the many small pictures of a screen
/// (cards, shadows, tokens, buttons, particles) are drawn from a few textures in a few draw calls: a software driver
/// pays for every one. Each picture is framed by a copy of its edge pixels, so that linear sampling at its border
/// reads its own colours as it would from a texture of its own. Pages are filled row by row (shelves); the room of a
/// picture released is taken again by a picture it holds (the next round's pictures, of the same sizes), and a page is
/// given back to the texture maker as a spare once every picture on it is released.
/// </summary>
public sealed class PictureAtlas : IDisposable
{
    /// <summary>The side of a page, in pixels: 1 MiB, a frame's upload budget.</summary>
    public const int PageSide = 512;

    // The copy of the edge pixels round each picture.
    private const int Border = 1;

    /// <summary>
    /// The largest side of a picture that goes into a page: four of them fill it, framed. A larger one (a 256 px
    /// button, framed 258) would leave no room beside it and make a page of four times its bytes for itself alone.
    /// </summary>
    public const int LargestSide = PageSide / 2 - 2 * Border;

    private readonly TextureMaker _textures;
    private readonly List<Page> _pages = new();

    public PictureAtlas(TextureMaker textures) => _textures = textures;

    public long Bytes => (long)_pages.Count * PageSide * PageSide * 4;

    /// <summary>Whether a picture of this size goes into a page.</summary>
    public static bool Takes(int width, int height) => width <= LargestSide && height <= LargestSide;

    /// <summary>The bytes sent up to place a picture of this size: its own with their frame, and a new page's when none has room.</summary>
    public long BytesToPlace(int width, int height) =>
        (long)(width + 2 * Border) * (height + 2 * Border) * 4 + (HasRoom(width, height) ? 0 : (long)PageSide * PageSide * 4);

    /// <summary>Whether a page has room for a picture of this size, without a new one.</summary>
    public bool HasRoom(int width, int height) => _pages.Any(p => p.Fits(width + 2 * Border, height + 2 * Border));

    /// <summary>
    /// Whether pictures of these sizes, placed anew, would surely take fewer pages than the atlas holds: their frames
    /// included, they cover at most half of one page fewer (shelves of pictures of unlike heights leave room unused).
    /// </summary>
    public bool WouldTakeFewerPages(IEnumerable<(int Width, int Height)> sizes) =>
        _pages.Count >= 2 && sizes.Sum(s => (long)(s.Width + 2 * Border) * (s.Height + 2 * Border)) <= (long)(_pages.Count - 1) * PageSide * PageSide / 2;

    /// <summary>
    /// Places a premultiplied picture (at most <see cref="LargestSide"/> a side) in a page and sends it up; its texture
    /// once placed, none when SDL cannot make a page (logged by the texture maker).
    /// </summary>
    public PictureTexture? Place(SKBitmap bitmap)
    {
        int width = bitmap.Width + 2 * Border, height = bitmap.Height + 2 * Border;
        var page = _pages.FirstOrDefault(p => p.Fits(width, height));
        if (page == null)
        {
            nint texture = _textures.CreateCounted(PageSide, PageSide);
            if (texture == 0) return null;
            _pages.Add(page = new Page(texture));
        }
        var room = page.Take(width, height);
        // Drawn before with another picture in it, maybe under the same area.
        if (room.Reused) TextureMaker.Replaced();
        int x = room.X, y = room.Y;
        using var framed = Framed(bitmap);
        _textures.UpdateArea(page.Texture, framed, x, y);
        page.Live++;
        var picture = new PictureTexture(bitmap.Width, bitmap.Height,
            new TextureArea((float)(x + Border) / PageSide, (float)(y + Border) / PageSide,
                (float)(x + Border + bitmap.Width) / PageSide, (float)(y + Border + bitmap.Height) / PageSide),
            () => Release(page, room));
        picture.Add(page.Texture, bitmap.Height);
        return picture;
    }

    void Release(Page page, Room room)
    {
        if (--page.Live > 0)
        {
            page.Free(room);
            return;
        }
        _textures.Recycle(page.Texture);
        _pages.Remove(page);
    }

    /// <summary>The picture with a frame of its own edge pixels.</summary>
    static SKBitmap Framed(SKBitmap bitmap)
    {
        int w = bitmap.Width, h = bitmap.Height;
        var framed = new SKBitmap(new SKImageInfo(w + 2 * Border, h + 2 * Border, bitmap.ColorType, bitmap.AlphaType));
        var source = bitmap.GetPixelSpan();
        var target = framed.GetPixelSpan();
        int sourceRow = bitmap.RowBytes, targetRow = framed.RowBytes, bytes = bitmap.BytesPerPixel;
        for (int y = -Border; y < h + Border; y++)
        {
            var from = source.Slice(Math.Clamp(y, 0, h - 1) * sourceRow, w * bytes);
            var to = target.Slice((y + Border) * targetRow, (w + 2 * Border) * bytes);
            from.CopyTo(to[(Border * bytes)..]);
            for (int b = 0; b < Border; b++)
            {
                from[..bytes].CopyTo(to[(b * bytes)..]);
                from[^bytes..].CopyTo(to[((Border + w + b) * bytes)..]);
            }
        }
        return framed;
    }

    public void Dispose()
    {
        foreach (var page in _pages) TextureMaker.Destroy(page.Texture);
        _pages.Clear();
    }

    /// <summary>The room a picture takes in a page, its frame included; <paramref name="Reused"/>: freed by another before.</summary>
    private readonly record struct Room(int X, int Y, int Width, int Height, bool Reused = false);

    /// <summary>A page: shelves of pictures, from the top, and the rooms of pictures released.</summary>
    private sealed class Page(nint texture)
    {
        private readonly List<(int Top, int Height, int Used)> _shelves = new();
        private readonly List<Room> _freed = new();

        public nint Texture { get; } = texture;
        public int Live { get; set; }

        int Bottom => _shelves.Count == 0 ? 0 : _shelves[^1].Top + _shelves[^1].Height;

        public bool Fits(int width, int height) => Freed(width, height) >= 0 || Shelf(width, height) >= 0 || Bottom + height <= PageSide;

        /// <summary>A shelf with room for the picture, no more than twice its height.</summary>
        int Shelf(int width, int height) =>
            _shelves.FindIndex(s => s.Height >= height && s.Height <= 2 * height && s.Used + width <= PageSide);

        /// <summary>The smallest freed room that holds the picture, at most twice its area (the rest of it is lost while the picture stays).</summary>
        int Freed(int width, int height)
        {
            int best = -1;
            for (int i = 0; i < _freed.Count; i++)
            {
                var r = _freed[i];
                if (r.Width < width || r.Height < height || r.Width * r.Height > 2 * width * height) continue;
                if (best < 0 || r.Width * r.Height < _freed[best].Width * _freed[best].Height) best = i;
            }
            return best;
        }

        public Room Take(int width, int height)
        {
            int freed = Freed(width, height);
            if (freed >= 0)
            {
                var room = _freed[freed];
                _freed.RemoveAt(freed);
                return room with { Reused = true };
            }
            int i = Shelf(width, height);
            if (i < 0)
            {
                _shelves.Add((Bottom, height, 0));
                i = _shelves.Count - 1;
            }
            var shelf = _shelves[i];
            _shelves[i] = shelf with { Used = shelf.Used + width };
            return new Room(shelf.Used, shelf.Top, width, height);
        }

        public void Free(Room room) => _freed.Add(room with { Reused = false });
    }
}

/// <summary>The part of a texture a picture takes, in texture coordinates from its top-left corner.</summary>
public readonly record struct TextureArea(float Left, float Top, float Right, float Bottom)
{
    public static readonly TextureArea Whole = new(0, 0, 1, 1);
}
