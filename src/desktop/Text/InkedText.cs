using SkiaSharp;

namespace Coquelicot.Desktop.Text;

/// <summary>
/// The part of a text's picture that holds ink, with a pixel of clear margin kept round it so that linear sampling
/// fades its edges as the whole picture did, and where that part lies in the box (fractions from its left and top).
/// A text box is mostly empty: only its ink is sent up and drawn. No bitmap when the text has no ink.
/// </summary>
public sealed class InkedText : IDisposable
{
    private InkedText(SKBitmap? bitmap, float left, float top, float right, float bottom)
    {
        Bitmap = bitmap;
        (Left, Top, Right, Bottom) = (left, top, right, bottom);
    }

    public SKBitmap? Bitmap { get; }
    public float Left { get; }
    public float Top { get; }
    public float Right { get; }
    public float Bottom { get; }

    public long Bytes => Bitmap?.ByteCount ?? 0;

    /// <summary>The inked part of a premultiplied 32-bit picture of a whole box; takes the picture (returned as it is when nearly all ink).</summary>
    public static InkedText Of(SKBitmap box)
    {
        int width = box.Width, height = box.Height;
        if (InkBounds(box) is not var (left, top, right, bottom))
        {
            box.Dispose();
            return new InkedText(null, 0, 0, 0, 0);
        }
        left = Math.Max(0, left - 1);
        top = Math.Max(0, top - 1);
        right = Math.Min(width, right + 1);
        bottom = Math.Min(height, bottom + 1);
        // Cutting a picture that is nearly all ink saves little.
        if ((long)(right - left) * (bottom - top) * 10 >= (long)width * height * 9) return new InkedText(box, 0, 0, 1, 1);

        var inked = new SKBitmap(box.Info.WithSize(right - left, bottom - top));
        using (box)
        {
            if (!box.ExtractSubset(inked, new SKRectI(left, top, right, bottom)))
            {
                inked.Dispose();
                return new InkedText(box.Copy(), 0, 0, 1, 1);
            }
            // The subset shares the box's pixels: copy it into pixels of its own.
            var own = inked.Copy();
            inked.Dispose();
            inked = own;
        }
        return new InkedText(inked, (float)left / width, (float)top / height, (float)right / width, (float)bottom / height);
    }

    /// <summary>The smallest rectangle (right and bottom excluded) outside which every pixel is clear; none when all are.</summary>
    static (int Left, int Top, int Right, int Bottom)? InkBounds(SKBitmap bitmap)
    {
        if (bitmap.BytesPerPixel != 4) return (0, 0, bitmap.Width, bitmap.Height);
        int width = bitmap.Width, height = bitmap.Height, stride = bitmap.RowBytes / 4;
        var pixels = bitmap.GetPixelSpan();
        var all = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(pixels);
        // Premultiplied, a clear pixel is all zero.
        int top = 0, bottom = height;
        while (top < height && IsClear(all.Slice(top * stride, width))) top++;
        if (top == height) return null;
        while (IsClear(all.Slice((bottom - 1) * stride, width))) bottom--;
        int left = width, right = 0;
        for (int y = top; y < bottom; y++)
        {
            var row = all.Slice(y * stride, width);
            int first = row.IndexOfAnyExcept(0u);
            if (first < 0) continue;
            left = Math.Min(left, first);
            right = Math.Max(right, row.LastIndexOfAnyExcept(0u) + 1);
        }
        return (left, top, right, bottom);
    }

    static bool IsClear(ReadOnlySpan<uint> row) => !row.ContainsAnyExcept(0u);

    public void Dispose() => Bitmap?.Dispose();
}
