/*
 * Replaces pictures of a private content copy with generated ones, runs the program on it, and
 * checks its log and its peak memory. Png and Jpeg build the replacement bytes, Chunk and Crc32
 * frame the PNG parts, and Run hands the copy and a temporary home to ProgramRun. An intact run is
 * measured first, since the memory limit of the later cases is relative to it.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Coquelicot.Tests.Game;
using SkiaSharp;

namespace Coquelicot.Tests.Desktop;

/// <summary>The real program with a picture of its content replaced by one too large or of the wrong kind.</summary>
[Collection(TestCollections.Display)]
public sealed class DamagedPictureTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    readonly ContentCopy content = new();
    readonly string home = Directory.CreateTempSubdirectory("coq-pictures").FullName;

    /// <summary>A PNG of one colour whose rows are written as they are deflated: no picture of that size is held.</summary>
    internal static byte[] Png(int width, int height, bool wholeBody = true)
    {
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay zero: the standard compression and filter methods, and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // 8 bits a channel
        header[9] = 2; // RGB
        Chunk(file, "IHDR", header);
        using var body = new MemoryStream();
        // The compressor must be disposed before the body is read, because that writes out its
        // last block and checksum; leaveOpen keeps the memory stream usable afterwards.
        using (var deflate = new ZLibStream(body, CompressionLevel.Fastest, leaveOpen: true))
        {
            // One filter byte, left at zero for no filter, then three bytes a pixel: a width of
            // 8192 gives a row of 24,577 bytes, reused for each line.
            var row = new byte[1 + width * 3];
            for (int x = 0; x < width; x++) (row[1 + 3 * x], row[2 + 3 * x], row[3 + 3 * x]) = (40, 160, 90);
            // Without the whole body four rows are enough: the header still announces the full
            // size, so a reader that trusts it would reserve 32768 x 32768 x 4 bytes, or 4 GiB.
            for (int y = 0; y < (wholeBody ? height : 4); y++) deflate.Write(row);
        }
        Chunk(file, "IDAT", body.ToArray());
        if (wholeBody) Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum, numbers in big-endian order. The length counts the
    /// data alone, whereas the checksum covers type and data, which is why those two are joined
    /// first. IEND has a length of 0 but still gets a checksum over its four letters.
    /// </summary>
    static void Chunk(Stream file, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        file.Write(number);
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        file.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32(typed));
        file.Write(number);
    }

    /// <summary>
    /// The CRC-32 that PNG requires, worked out bit by bit from the lowest bit, starting from all
    /// ones and inverted at the end. The four letters IEND alone give 0xAE426082.
    /// </summary>
    static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>
    /// Encodes a valid JPEG that the test stores under a .png name, so the refusal has to come from
    /// the bytes and not from the extension.
    /// </summary>
    static byte[] Jpeg()
    {
        using var bitmap = new SKBitmap(64, 64);
        bitmap.Erase(SKColors.Orange);
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 90);
        return data.ToArray();
    }

    (int Status, string Log, long PeakMib) Run(string screen, Func<string, bool> until, TimeSpan playOn) =>
        ProgramRun.Run(content.Root, home, screen, until, playOn);

    [DisplayFact]
    public void A_picture_too_large_or_of_the_wrong_kind_is_one_line_naming_the_file_and_the_game_goes_on_in_bounded_memory()
    {
        // The baseline: peak memory of the home screen on undamaged content. The games case is
        // compared with the same figure.
        var (_, _, intact) = Run("home", _ => true, TimeSpan.FromSeconds(2));
        // Line is the message expected in the log; null means that the picture must be accepted
        // without complaint.
        var cases = new (string Name, string Screen, string File, byte[] Bytes, string? Line)[]
        {
            ("huge by header", "home", "textures/fond_home.png", Png(32768, 32768, wholeBody: false),
                "fond_home.png: it is 32768 x 32768 pixels, over the limit of 8192 a side"),
            ("huge by header, in the menu", "games", "textures/fond_menu.png", Png(20000, 20000, wholeBody: false),
                "fond_menu.png: it is 20000 x 20000 pixels, over the limit of 8192 a side"),
            // 256 MiB whole: decoded a band at a time to the size it is drawn at.
            ("huge but decodable", "home", "textures/fond_home.png", Png(8192, 8192), null),
            ("wrong format", "home", "textures/titre.png", Jpeg(), "titre.png is not a readable PNG or WebP picture"),
        };
        foreach (var (name, screen, file, bytes, expected) in cases)
        {
            content.Write(file, bytes);
            // With no message to wait for, the condition holds at once, so a longer time is given
            // for the large picture to be decoded.
            var (status, log, peak) = Run(screen, l => expected == null || l.Contains(expected), TimeSpan.FromSeconds(expected == null ? 4 : 1.5));
            // Restored before the assertions, so each case has one replaced picture.
            content.Restore(file);

            output.WriteLine($"{name}: peak resident memory {peak} MiB (intact content: {intact} MiB)");
            string figures = $"{name}: peak resident memory {peak} MiB (intact content: {intact} MiB)\n{log}";
            Assert.True(status == 0, $"status {status}; {figures}");
            // Counts the lines in which the renderer or the resources name this picture; other log
            // lines may mention the file freely. Exactly one is wanted for a refusal, so a message
            // repeated at each frame fails.
            var pictureLines = log.Split('\n').Where(l => l.Contains(Path.GetFileName(file)) && (l.StartsWith("renderer:") || l.StartsWith("Resources:"))).ToList();
            if (expected == null) Assert.True(pictureLines.Count == 0, figures);
            else Assert.True(pictureLines.Count == 1 && pictureLines[0].Contains(expected), figures);
            Assert.DoesNotContain("crash:", log);
            Assert.True(screen != "home" || log.Contains("joue son : sounds/voices/app_title"), $"the title voice is said; {figures}");
            // 96 MiB over the baseline is well below the 256 MiB that the 8192 x 8192 picture
            // takes at four bytes a pixel, so holding it whole would fail here.
            Assert.True(peak < intact + 96, $"memory bounded; {figures}");
        }
    }

    public void Dispose()
    {
        content.Dispose();
        Directory.Delete(home, true);
    }
}
