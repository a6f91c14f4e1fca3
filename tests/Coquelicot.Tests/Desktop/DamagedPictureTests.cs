using System.Buffers.Binary;
using System.Diagnostics;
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
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // 8 bits a channel
        header[9] = 2; // RGB
        Chunk(file, "IHDR", header);
        using var body = new MemoryStream();
        using (var deflate = new ZLibStream(body, CompressionLevel.Fastest, leaveOpen: true))
        {
            var row = new byte[1 + width * 3];
            for (int x = 0; x < width; x++) (row[1 + 3 * x], row[2 + 3 * x], row[3 + 3 * x]) = (40, 160, 90);
            for (int y = 0; y < (wholeBody ? height : 4); y++) deflate.Write(row);
        }
        Chunk(file, "IDAT", body.ToArray());
        if (wholeBody) Chunk(file, "IEND", []);
        return file.ToArray();
    }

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

    static byte[] Jpeg()
    {
        using var bitmap = new SKBitmap(64, 64);
        bitmap.Erase(SKColors.Orange);
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 90);
        return data.ToArray();
    }

    /// <summary>
    /// Runs the program on a screen until its first frame is on screen and <paramref name="until"/> holds of its log,
    /// lets it play on for <paramref name="playOn"/>, then asks it to stop: its status, its log and its peak resident memory.
    /// </summary>
    (int Status, string Log, long PeakMib) Run(string screen, Func<string, bool> until, TimeSpan playOn)
    {
        var start = WindowSmokeTests.Program();
        start.RedirectStandardError = true;
        start.RedirectStandardOutput = true;
        start.UseShellExecute = false;
        foreach (string a in new[] { "--content", content.Root, "--window", "640x480", "--screen", screen, "--debug", "--bench-startup" })
            start.ArgumentList.Add(a);
        start.Environment["SDL_AUDIODRIVER"] = "dummy";
        foreach (var xdg in new[] { "XDG_CONFIG_HOME", "XDG_DATA_HOME", "XDG_STATE_HOME" }) start.Environment[xdg] = Path.Combine(home, xdg);
        using var program = Process.Start(start)!;
        var log = new System.Text.StringBuilder();
        program.ErrorDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
        program.OutputDataReceived += (_, _) => { };
        program.BeginErrorReadLine();
        program.BeginOutputReadLine();
        string Text() { lock (log) return log.ToString(); }
        long peak = 0;
        void Sample()
        {
            try { peak = Math.Max(peak, PeakKib(program.Id)); }
            catch (IOException) { }
        }
        var clock = Stopwatch.StartNew();
        while (!program.HasExited && !(Text().Contains("first frame at") && until(Text())) && clock.Elapsed.TotalSeconds < 30)
        {
            Sample();
            Thread.Sleep(50);
        }
        var played = Stopwatch.StartNew();
        while (!program.HasExited && played.Elapsed < playOn)
        {
            Sample();
            Thread.Sleep(50);
        }
        Sample();
        if (!program.HasExited) Process.Start("kill", $"-TERM {program.Id}")!.WaitForExit();
        Assert.True(program.WaitForExit(10_000), "the program ends");
        program.WaitForExit();
        return (program.ExitCode, Text(), peak / 1024);
    }

    /// <summary>The peak resident memory of a process so far (Linux's VmHWM).</summary>
    static long PeakKib(int pid)
    {
        var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        return line == null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
    }

    [DisplayFact]
    public void A_picture_too_large_or_of_the_wrong_kind_is_one_line_naming_the_file_and_the_game_goes_on_in_bounded_memory()
    {
        var (_, _, intact) = Run("home", _ => true, TimeSpan.FromSeconds(2));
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
            var (status, log, peak) = Run(screen, l => expected == null || l.Contains(expected), TimeSpan.FromSeconds(expected == null ? 4 : 1.5));
            content.Restore(file);

            output.WriteLine($"{name}: peak resident memory {peak} MiB (intact content: {intact} MiB)");
            string figures = $"{name}: peak resident memory {peak} MiB (intact content: {intact} MiB)\n{log}";
            Assert.True(status == 0, $"status {status}; {figures}");
            var pictureLines = log.Split('\n').Where(l => l.Contains(Path.GetFileName(file)) && (l.StartsWith("renderer:") || l.StartsWith("Resources:"))).ToList();
            if (expected == null) Assert.True(pictureLines.Count == 0, figures);
            else Assert.True(pictureLines.Count == 1 && pictureLines[0].Contains(expected), figures);
            Assert.DoesNotContain("crash:", log);
            Assert.True(screen != "home" || log.Contains("joue son : sounds/voices/app_title"), $"the title voice is said; {figures}");
            Assert.True(peak < intact + 96, $"memory bounded; {figures}");
        }
    }

    public void Dispose()
    {
        content.Dispose();
        Directory.Delete(home, true);
    }
}
