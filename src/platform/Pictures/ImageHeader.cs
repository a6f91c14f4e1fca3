using System.Buffers.Binary;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Pictures;

/// <summary>Reads the pixel size of a PNG or WebP picture from its first bytes.</summary>
internal static class ImageHeader
{
    /// <summary>Enough bytes for the PNG IHDR chunk and every WebP frame header.</summary>
    public const int Length = 30;

    static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool TryReadSize(ReadOnlySpan<byte> header, out int width, out int height)
    {
        width = height = 0;
        if (header.StartsWith(PngSignature)) return TryReadPng(header, out width, out height);
        if (header.Length >= 16 && header[..4].SequenceEqual("RIFF"u8) && header[8..12].SequenceEqual("WEBP"u8))
            return TryReadWebP(header, out width, out height);
        return false;
    }

    public static bool TryReadSize(string file, out int width, out int height)
    {
        Span<byte> header = stackalloc byte[Length];
        int read;
        using (var stream = File.OpenRead(file))
            read = stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        return TryReadSize(header[..read], out width, out height);
    }

    static bool TryReadPng(ReadOnlySpan<byte> h, out int width, out int height)
    {
        width = height = 0;
        // Signature, then the first chunk must be IHDR: length 13, type, width, height (big-endian).
        if (h.Length < 24 || !h[12..16].SequenceEqual("IHDR"u8)) return false;
        width = BinaryPrimitives.ReadInt32BigEndian(h[16..]);
        height = BinaryPrimitives.ReadInt32BigEndian(h[20..]);
        return width > 0 && height > 0;
    }

    static bool TryReadWebP(ReadOnlySpan<byte> h, out int width, out int height)
    {
        width = height = 0;
        var chunk = h[12..16];
        if (chunk.SequenceEqual("VP8 "u8))
        {
            // Lossy key frame: 3-byte frame tag, start code 9D 01 2A, then 14-bit width and height.
            if (h.Length < 30 || h[23] != 0x9D || h[24] != 0x01 || h[25] != 0x2A) return false;
            width = BinaryPrimitives.ReadUInt16LittleEndian(h[26..]) & 0x3FFF;
            height = BinaryPrimitives.ReadUInt16LittleEndian(h[28..]) & 0x3FFF;
        }
        else if (chunk.SequenceEqual("VP8L"u8))
        {
            // Lossless: signature 0x2F, then width - 1 and height - 1 in 14 bits each.
            if (h.Length < 25 || h[20] != 0x2F) return false;
            var bits = BinaryPrimitives.ReadUInt32LittleEndian(h[21..]);
            width = (int)(bits & 0x3FFF) + 1;
            height = (int)((bits >> 14) & 0x3FFF) + 1;
        }
        else if (chunk.SequenceEqual("VP8X"u8))
        {
            // Extended: flags and reserved bytes, then canvas width - 1 and height - 1 in 24 bits each.
            if (h.Length < 30) return false;
            width = (h[24] | h[25] << 8 | h[26] << 16) + 1;
            height = (h[27] | h[28] << 8 | h[29] << 16) + 1;
        }
        else
        {
            return false;
        }
        return width > 0 && height > 0;
    }
}
