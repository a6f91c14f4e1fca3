/*
 * Decodes a PNG from top to bottom while keeping only two rows of bytes in memory. Open checks the
 * signature and header, gathers the palette and transparency chunks, and hands the file to a
 * reader placed at its first IDAT chunk. Each ReadRow then pulls one filtered row through the
 * inflater, which draws on ImageData to join the IDAT chunks, undoes the filter using the row
 * before, and converts the result to RGBA. Rows therefore come only in order, and the reader does
 * not count them: the caller stops at Height. The file's position is shared state that only
 * ImageData moves once Open has returned.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Coquelicot.Desktop.Rendering;

/// <summary>
/// Reads a PNG file a row at a time, as premultiplied RGBA, so that a picture far larger than it is drawn can be made
/// smaller without ever being held whole (SkiaSharp's PNG codec decodes whole pictures only). Takes the kinds of PNG
/// made by drawing and export tools: not interlaced, 8 or 16 bits a channel, grey, RGB, palette, with or without alpha.
/// </summary>
internal sealed class PngRowReader : IDisposable
{
    private readonly FileStream _file;
    private readonly ZLibStream _pixels;
    private readonly int _channels, _bytesPerSample, _colourType;
    /// <summary>
    /// Four bytes an entry, in RGBA order and not premultiplied: index 3 is at bytes 12 to 15.
    /// </summary>
    private readonly byte[] _palette = new byte[256 * 4];
    /// <summary>
    /// Both hold one row without its filter byte. They swap roles at each ReadRow, and start as
    /// zeros, which is what the filters expect above the first row.
    /// </summary>
    private byte[] _row, _previous;
    // The transparent colour of a grey or RGB picture, in samples of its depth; none when there is none.
    private readonly int[]? _transparent;

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Takes over the file, which must stand at the header of the first IDAT chunk; Dispose closes
    /// it.
    /// </summary>
    PngRowReader(FileStream file, int width, int height, int depth, int colourType, byte[]? palette, byte[]? transparency)
    {
        _file = file;
        Width = width;
        Height = height;
        _colourType = colourType;
        _channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        _bytesPerSample = depth / 8;
        // Bytes in a row, without the filter byte: 100 pixels of 16-bit RGB take 100 * 3 * 2 =
        // 600.
        int stride = width * _channels * _bytesPerSample;
        _row = new byte[stride];
        _previous = new byte[stride];
        // Entries start as opaque black, so an index beyond a short palette still has a colour,
        // and entries that a shorter transparency chunk leaves out stay opaque.
        for (int i = 0; i < 256; i++) _palette[i * 4 + 3] = 255;
        if (palette != null)
            for (int i = 0; i < palette.Length / 3 && i < 256; i++)
                (_palette[i * 4], _palette[i * 4 + 1], _palette[i * 4 + 2]) = (palette[i * 3], palette[i * 3 + 1], palette[i * 3 + 2]);
        if (transparency != null && colourType == 3)
            for (int i = 0; i < transparency.Length && i < 256; i++) _palette[i * 4 + 3] = transparency[i];
        else if (transparency != null && transparency.Length >= 2 * _channels && colourType is 0 or 2)
            _transparent = Enumerable.Range(0, _channels).Select(c => (int)BinaryPrimitives.ReadUInt16BigEndian(transparency.AsSpan(2 * c))).ToArray();
        _pixels = new ZLibStream(new ImageData(file), CompressionMode.Decompress);
    }

    /// <summary>A reader of the file's rows, placed at its first; none when the file is a PNG of a kind not read by rows.</summary>
    public static PngRowReader? Open(string path)
    {
        var file = File.OpenRead(path);
        try
        {
            Span<byte> signature = stackalloc byte[8];
            // A file shorter than the signature is refused with null, like any other file that is
            // not a PNG, rather than by an exception.
            if (file.ReadAtLeast(signature, 8, throwOnEndOfStream: false) < 8 || !signature.SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A])) return Close(file);
            var (type, header) = ReadChunk(file);
            if (type != "IHDR" || header.Length < 13) return Close(file);
            int width = BinaryPrimitives.ReadInt32BigEndian(header), height = BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(4));
            int depth = header[8], colourType = header[9], interlace = header[12];
            // The depth test applies to all the colour types listed; a palette picture passes only
            // at 8 bits, so one byte is always one index.
            bool known = colourType is 0 or 2 or 3 or 4 or 6 && (depth == 8 || (depth == 16 && colourType != 3));
            if (!known || interlace != 0 || width <= 0 || height <= 0) return Close(file);
            byte[]? palette = null, transparency = null;
            while (true)
            {
                // Remembered so that the position can go back to the IDAT header, which ImageData
                // reads again itself.
                long start = file.Position;
                var (name, length) = ReadChunkHeader(file);
                if (name == "IDAT")
                {
                    file.Position = start;
                    return new PngRowReader(file, width, height, depth, colourType, palette, transparency);
                }
                // No pixels before the end chunk, or a chunk over 1 MiB (1048576 bytes) ahead of
                // them, gives null instead of a large allocation.
                if (name == "IEND" || length > 1 << 20) return Close(file);
                var data = new byte[length];
                file.ReadExactly(data);
                file.Position += 4; // CRC
                if (name == "PLTE") palette = data;
                else if (name == "tRNS") transparency = data;
            }
        }
        catch (EndOfStreamException)
        {
            file.Dispose();
            throw new InvalidDataException("the file is cut short");
        }
        catch
        {
            // Until a reader is returned nobody else holds the file, so every failure must close
            // it here.
            file.Dispose();
            throw;
        }
    }

    static PngRowReader? Close(FileStream file)
    {
        file.Dispose();
        return null;
    }

    static (string Name, int Length) ReadChunkHeader(Stream file)
    {
        Span<byte> header = stackalloc byte[8];
        file.ReadExactly(header);
        int length = BinaryPrimitives.ReadInt32BigEndian(header);
        // The length is read as a signed number, so one of 2^31 or more shows up as negative;
        // stopping here keeps it from reaching an array size.
        if (length < 0) throw new InvalidDataException("its data is damaged (a chunk of negative length)");
        return (System.Text.Encoding.ASCII.GetString(header[4..]), length);
    }

    static (string Name, byte[] Data) ReadChunk(Stream file)
    {
        var (name, length) = ReadChunkHeader(file);
        // An oversized chunk comes back empty, which Open then refuses because its header is under
        // 13 bytes.
        if (length > 1 << 20) return (name, []);
        var data = new byte[length];
        file.ReadExactly(data);
        file.Position += 4;
        return (name, data);
    }

    /// <summary>Reads the next row into <paramref name="rgba"/> (4 bytes a pixel, premultiplied).</summary>
    public void ReadRow(Span<byte> rgba)
    {
        (_row, _previous) = (_previous, _row);
        // One filter byte precedes each row's data; -1 means that the inflated data has ended, and
        // is reported below as a file cut short.
        int filter = _pixels.ReadByte();
        try
        {
            if (filter < 0) throw new EndOfStreamException();
            _pixels.ReadExactly(_row);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("the file is cut short");
        }
        catch (InvalidDataException e) when (!e.Message.StartsWith("the file", StringComparison.Ordinal))
        {
            // Replaces the inflater's own message. A negative chunk length met by ImageData while
            // inflating is reported this way too.
            throw new InvalidDataException("its data is damaged (the compressed pixels do not inflate)");
        }
        Unfilter(filter, _row, _previous, _channels * _bytesPerSample);
        ToRgba(rgba);
    }

    /// <summary>
    /// Restores the row in place, left to right, since later bytes build on ones already restored.
    /// The distance bpp leads to the same byte of the pixel to the left, 6 for 16-bit RGB. Sums
    /// wrap at 256: 250 + 10 gives 4.
    /// </summary>
    static void Unfilter(int filter, byte[] row, byte[] previous, int bpp)
    {
        switch (filter)
        {
            case 0:
                break;
            case 1:
                // Starts at the second pixel, as the first has none to its left.
                for (int i = bpp; i < row.Length; i++) row[i] += row[i - bpp];
                break;
            case 2:
                for (int i = 0; i < row.Length; i++) row[i] += previous[i];
                break;
            case 3:
                // The sum is made as an int, so 200 + 100 halves to 150 before the cast.
                for (int i = 0; i < row.Length; i++) row[i] += (byte)(((i >= bpp ? row[i - bpp] : 0) + previous[i]) / 2);
                break;
            case 4:
                for (int i = 0; i < row.Length; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0, b = previous[i], c = i >= bpp ? previous[i - bpp] : 0;
                    // Picks whichever of left, above and upper left is nearest to a + b - c, ties
                    // going in that order. With a = 10, b = 20, c = 10, p is 20 and the distances
                    // are 10, 0 and 10, so b is added.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default:
                throw new InvalidDataException($"its data is damaged (row filter {filter})");
        }
    }

    /// <summary>
    /// Needs room for Width * 4 bytes in rgba. 16-bit samples are cut to their high byte, not
    /// rounded.
    /// </summary>
    void ToRgba(Span<byte> rgba)
    {
        int step = _bytesPerSample, pixelBytes = _channels * step;
        for (int x = 0; x < Width; x++)
        {
            int at = x * pixelBytes;
            // The high byte of each sample (the first, in big-endian order).
            byte Sample(int channel) => _row[at + channel * step];
            byte r, g, b, a;
            switch (_colourType)
            {
                case 0: r = g = b = Sample(0); a = 255; break;
                case 2: (r, g, b, a) = (Sample(0), Sample(1), Sample(2), (byte)255); break;
                case 3:
                    int entry = _row[at] * 4;
                    (r, g, b, a) = (_palette[entry], _palette[entry + 1], _palette[entry + 2], _palette[entry + 3]);
                    break;
                case 4: r = g = b = Sample(0); a = Sample(1); break;
                default: (r, g, b, a) = (Sample(0), Sample(1), Sample(2), Sample(3)); break;
            }
            // Tested on the raw samples, before premultiplying; the zero alpha then turns the
            // colour to zero as well.
            if (_transparent != null && IsTransparent(at)) a = 0;
            int o = x * 4;
            rgba[o] = Premultiply(r, a);
            rgba[o + 1] = Premultiply(g, a);
            rgba[o + 2] = Premultiply(b, a);
            rgba[o + 3] = a;
        }
    }

    /// <summary>The channel times alpha over 255, rounded as Skia rounds it.</summary>
    static byte Premultiply(byte channel, byte alpha)
    {
        // Divides by 255 without a division: 200 at alpha 128 gives 25728, then (25728 + 100) >> 8
        // = 100; 255 at alpha 255 stays 255.
        int product = channel * alpha + 128;
        return (byte)((product + (product >> 8)) >> 8);
    }

    bool IsTransparent(int at)
    {
        for (int c = 0; c < _channels; c++)
        {
            // Compares all 16 bits of a deep sample, so colours that differ only in the low byte
            // are kept apart though they come out alike.
            int value = _bytesPerSample == 2 ? BinaryPrimitives.ReadUInt16BigEndian(_row.AsSpan(at + 2 * c)) : _row[at + c];
            if (value != _transparent![c]) return false;
        }
        return true;
    }

    public void Dispose()
    {
        _pixels.Dispose();
        // ImageData does not close the file when the inflater disposes it, so it is closed here.
        _file.Dispose();
    }

    /// <summary>The data of the IDAT chunks that follow one another, read as one stream (the chunks' CRCs are skipped).</summary>
    private sealed class ImageData(FileStream file) : Stream
    {
        /// <summary>
        /// Bytes of the current chunk not yet read; zero at first, so the first Read begins with a
        /// chunk header.
        /// </summary>
        private int _left;
        private bool _ended;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            // A loop, not a single test, because a chunk may be empty; its CRC is skipped at once
            // and the next header read.
            while (_left == 0)
            {
                if (_ended) return 0;
                var (name, length) = ReadChunkHeader(file);
                if (name != "IDAT")
                {
                    // Remembered because the header just read has moved the file on: another Read
                    // must not take what follows for a chunk header.
                    _ended = true;
                    return 0;
                }
                _left = length;
                if (length == 0) file.Position += 4;
            }
            // Never reads past the chunk, so its CRC cannot slip into the compressed data; the
            // inflater simply asks again for more.
            int read = file.Read(buffer[..Math.Min(buffer.Length, _left)]);
            if (read == 0) throw new EndOfStreamException();
            _left -= read;
            if (_left == 0) file.Position += 4;
            return read;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
