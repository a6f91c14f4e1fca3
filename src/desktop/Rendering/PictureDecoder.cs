using SkiaSharp;

namespace Coquelicot.Desktop.Rendering;

/// <summary>
/// Decodes PNG and WebP files to premultiplied RGBA at a size level: each level is the file's size divided by √2
/// once more. The size is read from the header first, and a picture over <see cref="MaxSide"/> a side is refused; a
/// picture drawn much smaller than its file is decoded a band of rows at a time, each band averaged down at once, so
/// that the whole picture is never held. Every failure is an <see cref="InvalidDataException"/> or an
/// <see cref="IOException"/> saying why, in words.
/// </summary>
public static class PictureDecoder
{
    /// <summary>The largest side of a picture read (a texture of 8192 pixels a side already takes 256 MiB).</summary>
    public const int MaxSide = 8192;

    /// <summary>A side of a picture at a level: the file's side divided by √2 that many times.</summary>
    public static int LevelSide(int side, int level) => (int)MathF.Round(side / MathF.Pow(2, level / 2f));

    /// <summary>The size of a picture at a level, at least a pixel a side.</summary>
    public static SKSizeI LevelSize(int width, int height, int level) => new(Math.Max(1, LevelSide(width, level)), Math.Max(1, LevelSide(height, level)));

    /// <summary>The size of a picture, read from its header; none when the file is not a picture.</summary>
    public static SKSizeI? Size(string path)
    {
        using var codec = SKCodec.Create(path);
        return codec == null ? null : new SKSizeI(codec.Info.Width, codec.Info.Height);
    }

    /// <summary>The picture of a file at a size level.</summary>
    public static SKBitmap Decode(string path, int level = 0)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("the file is missing", path);
        using var codec = SKCodec.Create(path) ?? throw new InvalidDataException("not a PNG or WebP picture");
        if (codec.EncodedFormat is not (SKEncodedImageFormat.Png or SKEncodedImageFormat.Webp))
            throw new InvalidDataException($"not a PNG or WebP picture (a {codec.EncodedFormat} picture)");
        int width = codec.Info.Width, height = codec.Info.Height;
        if (width > MaxSide || height > MaxSide)
            throw new InvalidDataException($"it is {width} x {height} pixels, over the limit of {MaxSide} a side");
        var target = LevelSize(width, height, level);
        // The largest power of two the picture can be divided by at decoding and still be no smaller than the target.
        int factor = 1;
        while (factor < 16 && width / (factor * 2) >= target.Width && height / (factor * 2) >= target.Height) factor *= 2;
        var decoded = factor == 1 ? Whole(codec)
            : (codec.EncodedFormat == SKEncodedImageFormat.Png ? InBands(path, factor) : Scaled(codec, factor)) ?? Whole(codec);
        return Shrink(decoded, target);
    }

    /// <summary>A premultiplied picture made smaller to a size by halvings (each averages four texels) and one last
    /// step of less than half; the picture given is disposed when another is returned.</summary>
    public static SKBitmap Shrink(SKBitmap bitmap, SKSizeI target)
    {
        while (bitmap.Width != target.Width || bitmap.Height != target.Height)
        {
            var next = new SKSizeI(Math.Max(target.Width, (bitmap.Width + 1) / 2), Math.Max(target.Height, (bitmap.Height + 1) / 2));
            var smaller = bitmap.Resize(next, new SKSamplingOptions(SKFilterMode.Linear));
            bitmap.Dispose();
            bitmap = smaller ?? throw new InvalidDataException($"not enough memory to scale it to {next.Width} x {next.Height} pixels");
        }
        return bitmap;
    }

    static SKImageInfo Premultiplied(int width, int height) => new(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);

    /// <summary>A bitmap of that size, or the reason it cannot be had.</summary>
    static SKBitmap Allocate(SKImageInfo info)
    {
        var bitmap = new SKBitmap();
        if (bitmap.TryAllocPixels(info)) return bitmap;
        bitmap.Dispose();
        throw new InvalidDataException($"not enough memory to decode it at {info.Width} x {info.Height} pixels");
    }

    static SKBitmap Whole(SKCodec codec)
    {
        var info = Premultiplied(codec.Info.Width, codec.Info.Height);
        var bitmap = Allocate(info);
        var result = codec.GetPixels(info, bitmap.GetPixels());
        if (result == SKCodecResult.Success) return bitmap;
        bitmap.Dispose();
        throw new InvalidDataException(result == SKCodecResult.IncompleteInput ? "the file is cut short" : $"its data is damaged ({result})");
    }

    /// <summary>The picture decoded straight at a smaller size, where the codec can (WebP); none where it cannot.</summary>
    static SKBitmap? Scaled(SKCodec codec, int factor)
    {
        var size = codec.GetScaledDimensions(1f / factor);
        if (size.Width >= codec.Info.Width) return null;
        var info = Premultiplied(size.Width, size.Height);
        var bitmap = Allocate(info);
        var result = codec.GetPixels(info, bitmap.GetPixels());
        if (result == SKCodecResult.Success) return bitmap;
        bitmap.Dispose();
        if (result == SKCodecResult.InvalidScale) return null;
        throw new InvalidDataException(result == SKCodecResult.IncompleteInput ? "the file is cut short" : $"its data is damaged ({result})");
    }

    /// <summary>
    /// The picture divided by <paramref name="factor"/> a side, read <paramref name="factor"/> rows at a time and each
    /// band averaged to one row; none for a PNG of a kind not read by rows (an interlaced one).
    /// </summary>
    static unsafe SKBitmap? InBands(string path, int factor)
    {
        using var reader = PngRowReader.Open(path);
        if (reader == null) return null;
        int width = reader.Width, height = reader.Height, rowBytes = width * 4;
        var bitmap = Allocate(Premultiplied((width + factor - 1) / factor, (height + factor - 1) / factor));
        var band = GC.AllocateUninitializedArray<byte>(rowBytes * factor);
        try
        {
            byte* output = (byte*)bitmap.GetPixels();
            for (int row = 0; row < bitmap.Height; row++)
            {
                int rows = Math.Min(factor, height - row * factor);
                for (int r = 0; r < rows; r++) reader.ReadRow(band.AsSpan(r * rowBytes, rowBytes));
                fixed (byte* input = band) AverageBand(input, rows, rowBytes, width, factor, output + row * bitmap.RowBytes);
            }
            return bitmap;
        }
        catch
        {
            bitmap.Dispose();
            throw;
        }
    }

    /// <summary>Averages a band of rows of RGBA pixels in blocks of <paramref name="factor"/> columns: one output row.</summary>
    static unsafe void AverageBand(byte* band, int rows, int rowBytes, int width, int factor, byte* output)
    {
        for (int x0 = 0, o = 0; x0 < width; x0 += factor, o += 4)
        {
            int x1 = Math.Min(width, x0 + factor);
            uint r = 0, g = 0, b = 0, a = 0;
            for (int y = 0; y < rows; y++)
            {
                byte* p = band + y * rowBytes + x0 * 4;
                for (int x = x0; x < x1; x++, p += 4)
                {
                    r += p[0];
                    g += p[1];
                    b += p[2];
                    a += p[3];
                }
            }
            uint n = (uint)((x1 - x0) * rows), half = n / 2;
            output[o] = (byte)((r + half) / n);
            output[o + 1] = (byte)((g + half) / n);
            output[o + 2] = (byte)((b + half) / n);
            output[o + 3] = (byte)((a + half) / n);
        }
    }
}
