using System.Runtime.CompilerServices;
using Coquelicot.Platform;

namespace Coquelicot.Tests.Platform.Services;

/// <summary>A fresh folder under the system's temporary folder, deleted afterwards.</summary>
sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "coquelicot-tests", Guid.NewGuid().ToString("N"));

    public string Combine(string relative) => System.IO.Path.Combine(Path, relative);

    public string Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public string Write(string relative, byte[] data)
    {
        var file = Combine(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, data);
        return file;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Collects the log lines written while it lives.</summary>
sealed class LogCapture : IDisposable
{
    readonly List<string> lines = [];

    public LogCapture() => Log.AddSink(Add);

    void Add(string line)
    {
        lock (lines) lines.Add(line);
    }

    /// <summary>The lines containing the text (other tests may log at the same time).</summary>
    public List<string> Containing(string text)
    {
        lock (lines) return lines.Where(l => l.Contains(text, StringComparison.Ordinal)).ToList();
    }

    public void Dispose() => Log.RemoveSink(Add);
}

static class Fixtures
{
    /// <summary>
    /// The committed fixture files. tone.ogg: <c>sox -R -n -r 22050 -c 2 -C 0 tone.ogg synth 0.5 sine 440 sine 660 vol 0.5</c>;
    /// the pictures come from ImageMagick (the size is in the name).
    /// </summary>
    public static string Path(string name, [CallerFilePath] string source = "") =>
        System.IO.Path.Combine(System.IO.Path.GetDirectoryName(source)!, "Fixtures", name);

    public static byte[] Bytes(string name) => File.ReadAllBytes(Path(name));
}

/// <summary>Things at a path that a reader must not trust: each would block it, feed it for ever, or fail to open.</summary>
static class SpecialFiles
{
    /// <summary>
    /// Makes at <paramref name="path"/> a "pipe" (a named pipe), a "link to a device" (/dev/zero), a "folder",
    /// or an "oversized" file: <paramref name="text"/> padded with spaces to <paramref name="size"/> bytes.
    /// </summary>
    public static void Make(string kind, string path, string text = "", int size = 0)
    {
        switch (kind)
        {
            case "pipe":
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]))
                {
                    mkfifo.WaitForExit();
                    Assert.Equal(0, mkfifo.ExitCode);
                }
                break;
            case "link to a device":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "oversized":
                File.WriteAllText(path, text + new string(' ', size - text.Length));
                break;
            default:
                throw new ArgumentException($"unknown kind {kind}", nameof(kind));
        }
    }
}
