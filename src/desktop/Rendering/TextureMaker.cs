using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace Coquelicot.Desktop.Rendering;

/// <summary>
/// Makes SDL textures of premultiplied pictures for one renderer, and counts the bytes sent up in the current frame
/// against <see cref="BytesPerFrame"/>.
/// </summary>
public sealed unsafe class TextureMaker
{
    /// <summary>About this many bytes of pictures go up to textures a frame; larger pictures go up over several frames.</summary>
    public const long BytesPerFrame = 1L << 20;

    /// <summary>The most bytes of textures kept as spares (see <see cref="Recycle"/>).</summary>
    public const long SpareBytes = 8L << 20;

    private readonly SDL_Renderer* _renderer;
    private readonly Dictionary<(int Width, int Height), Stack<nint>> _spares = new();
    private long _spareBytes;

    public TextureMaker(SDL_Renderer* renderer)
    {
        _renderer = renderer;
        // SDL's software renderer ignores premultiplied blending for textured geometry: there,
        // pictures go up with straight alpha (it samples without filtering, so no dark fringes).
        Premultiplied = SDL_GetRendererName(renderer) != "software";
        BlendMode = Premultiplied ? SDL_BlendMode.SDL_BLENDMODE_BLEND_PREMULTIPLIED : SDL_BlendMode.SDL_BLENDMODE_BLEND;
    }

    public bool Premultiplied { get; }
    public SDL_BlendMode BlendMode { get; }

    // The bytes counted against this frame's budget: those sent up, or the whole budget in a frame held.
    private long _counted;

    /// <summary>The bytes sent up since <see cref="NewFrame"/>.</summary>
    public long UploadedThisFrame { get; private set; }

    public long BudgetLeft => Math.Max(0, BytesPerFrame - _counted);

    /// <summary>Whether nothing has been counted against this frame's budget yet (a frame that is not held sends up at least one thing).</summary>
    public bool Untouched => _counted == 0;

    /// <summary>Starts a frame's budget; a frame <paramref name="held"/> (already long) sends nothing up.</summary>
    public void NewFrame(bool held = false)
    {
        UploadedThisFrame = 0;
        _counted = held ? BytesPerFrame : 0;
    }

    void Count(long bytes)
    {
        UploadedThisFrame += bytes;
        _counted += bytes;
    }

    /// <summary>A texture of a premultiplied picture, sent up whole; none when SDL cannot make it (logged).</summary>
    public nint Upload(SKBitmap bitmap)
    {
        using var straight = Premultiplied ? null : Straight(bitmap);
        var pixels = straight ?? bitmap;
        nint texture = Create(pixels.Width, pixels.Height);
        if (texture != 0) UpdateRows(texture, pixels, 0, pixels.Height);
        return texture;
    }

    /// <summary>
    /// An empty texture with the renderer's blending and linear sampling, a spare of its size if one is kept (its old
    /// pixels left in it: the caller fills what it draws); none when SDL cannot make it (logged).
    /// </summary>
    public nint Create(int width, int height) => Make(width, height, out _);

    /// <summary>An empty texture, made to be filled over coming frames, whose making counts against this frame's budget
    /// as its bytes (the driver allocates and clears them; a spare costs nothing); none when SDL cannot make it (logged).</summary>
    public nint CreateCounted(int width, int height)
    {
        nint texture = Make(width, height, out bool spare);
        if (texture != 0 && !spare) Count((long)width * height * 4);
        return texture;
    }

    nint Make(int width, int height, out bool spare)
    {
        spare = _spares.TryGetValue((width, height), out var kept) && kept.Count > 0;
        if (spare)
        {
            _spareBytes -= (long)width * height * 4;
            // Drawn with other pixels from now on: the frame that shows it is presented even if its quads are the same.
            Interlocked.Increment(ref _replaced);
            return kept!.Pop();
        }
        var texture = SDL_CreateTexture(_renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888,
            SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, width, height);
        if (texture == null)
        {
            Coquelicot.Platform.Logging.Log.Write($"renderer: cannot create a {width}x{height} texture: {SDL_GetError()}");
            return 0;
        }
        SDL_SetTextureBlendMode(texture, BlendMode);
        SDL_SetTextureScaleMode(texture, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
        Made++;
        return (nint)texture;
    }

    /// <summary>
    /// Takes back a texture no longer drawn, kept as a spare for the next one of its size while the spares take at most
    /// <see cref="SpareBytes"/>, else destroyed. Making a texture costs the driver's allocating and clearing it, on
    /// fresh memory a page fault every 4 KiB (about a millisecond a MiB); a spare costs nothing.
    /// </summary>
    public void Recycle(nint texture)
    {
        if (texture == 0) return;
        float w, h;
        if (!SDL_GetTextureSize((SDL_Texture*)texture, &w, &h) || _spareBytes + (long)w * (long)h * 4 > SpareBytes)
        {
            Destroy(texture);
            return;
        }
        var size = ((int)w, (int)h);
        if (!_spares.TryGetValue(size, out var kept)) _spares[size] = kept = new Stack<nint>();
        kept.Push(texture);
        _spareBytes += (long)w * (long)h * 4;
    }

    /// <summary>The textures made so far (spares used again not counted).</summary>
    public int Made { get; private set; }

    /// <summary>Destroys the spares (a still screen gives their memory back).</summary>
    public void FreeSpares()
    {
        foreach (var kept in _spares.Values)
            while (kept.Count > 0) Destroy(kept.Pop());
        _spares.Clear();
        _spareBytes = 0;
    }

    /// <summary>Fills the part of a texture at <paramref name="x"/>, <paramref name="y"/> with a whole picture (already
    /// in the texture's alpha kind), counted against the frame's budget.</summary>
    public void UpdateArea(nint texture, SKBitmap bitmap, int x, int y)
    {
        var area = new SDL_Rect { x = x, y = y, w = bitmap.Width, h = bitmap.Height };
        SDL_UpdateTexture((SDL_Texture*)texture, &area, bitmap.GetPixels(), bitmap.RowBytes);
        Count((long)bitmap.Height * bitmap.RowBytes);
    }

    /// <summary>Fills a texture as high as <paramref name="rows"/> with those rows of a picture (already in the texture's
    /// alpha kind), counted against the frame's budget.</summary>
    public void UpdateRows(nint texture, SKBitmap bitmap, int firstRow, int rows)
    {
        var band = new SDL_Rect { x = 0, y = 0, w = bitmap.Width, h = rows };
        SDL_UpdateTexture((SDL_Texture*)texture, &band, bitmap.GetPixels() + firstRow * bitmap.RowBytes, bitmap.RowBytes);
        Count((long)rows * bitmap.RowBytes);
    }

    /// <summary>The picture as the textures take it: itself where they are premultiplied, else a straight-alpha copy (the caller then owns both).</summary>
    public SKBitmap ForUpload(SKBitmap bitmap) => Premultiplied ? bitmap : Straight(bitmap);

    /// <summary>A copy of a premultiplied picture with straight alpha.</summary>
    static SKBitmap Straight(SKBitmap bitmap)
    {
        var straight = new SKBitmap(bitmap.Info.WithAlphaType(SKAlphaType.Unpremul));
        using var pixmap = bitmap.PeekPixels();
        pixmap.ReadPixels(straight.Info, straight.GetPixels(), straight.RowBytes);
        return straight;
    }

    public static void Destroy(nint texture)
    {
        if (texture == 0) return;
        SDL_DestroyTexture((SDL_Texture*)texture);
        Interlocked.Increment(ref _replaced);
    }

    /// <summary>Notes that part of a texture drawn before is given other pixels (a picture put in a page's freed room).</summary>
    public static void Replaced() => Interlocked.Increment(ref _replaced);

    private static int _replaced;

    /// <summary>
    /// How many textures have been destroyed, made again from a spare or given other pixels in part so far: a texture
    /// drawn since may show other pixels under the same handle and area.
    /// </summary>
    public static int Replacements => Volatile.Read(ref _replaced);

    /// <summary>The bytes of a texture's pixels.</summary>
    public static long Bytes(nint texture)
    {
        float w, h;
        return SDL_GetTextureSize((SDL_Texture*)texture, &w, &h) ? (long)w * (long)h * 4 : 0;
    }
}
