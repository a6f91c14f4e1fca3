using System.Runtime.CompilerServices;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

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

/// <summary>Long Ogg Vorbis clips made with sox (which .ci/run installs): a quiet tone.</summary>
static class LongOgg
{
    public static void Make(string file, int seconds, int rate, int channels)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var start = new System.Diagnostics.ProcessStartInfo("sox") { RedirectStandardError = true };
        foreach (var a in new[] { "-R", "-n", "-r", $"{rate}", "-c", $"{channels}", "-C", "0", file, "synth", $"{seconds}", "sine", "440", "vol", "0.3" })
            start.ArgumentList.Add(a);
        using var sox = System.Diagnostics.Process.Start(start)!;
        sox.WaitForExit();
        Assert.True(sox.ExitCode == 0, sox.StandardError.ReadToEnd());
    }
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

/// <summary>
/// A file system mounted on a folder for one test (a small RAM disk, or the folder itself read-only), unmounted
/// afterwards. Needs root; <see cref="MountFactAttribute"/> skips the test elsewhere.
/// </summary>
sealed class ScratchMount : IDisposable
{
    readonly string folder;

    ScratchMount(string folder) => this.folder = folder;

    /// <summary>A RAM disk of <paramref name="kilobytes"/> on the folder.</summary>
    public static ScratchMount RamDisk(string folder, int kilobytes)
    {
        Assert.Equal(0, Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", folder));
        return new ScratchMount(folder);
    }

    /// <summary>The folder, as it is, made read-only (even for root).</summary>
    public static ScratchMount ReadOnly(string folder)
    {
        Assert.Equal(0, Run("mount", "--bind", folder, folder));
        var mount = new ScratchMount(folder);
        Assert.Equal(0, Run("mount", "-o", "remount,bind,ro", folder, folder));
        return mount;
    }

    /// <summary>Fills the RAM disk with a file until no byte more fits.</summary>
    public void Fill()
    {
        using var filler = new FileStream(System.IO.Path.Combine(folder, "filler"), FileMode.Create);
        var block = new byte[4096];
        try { while (true) { filler.Write(block); filler.Flush(); } }
        catch (IOException) { }
    }

    internal static int Run(params string[] command)
    {
        using var process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(command[0], command[1..])
        { RedirectStandardError = true, RedirectStandardOutput = true })!;
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Dispose() => Run("umount", "-l", folder);
}

/// <summary>A test that mounts file systems: skipped, with the reason, where mounting is not allowed.</summary>
sealed class MountFactAttribute : FactAttribute
{
    static readonly Lazy<string?> Unavailable = new(() =>
    {
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess) return "mounting needs root on Linux";
        var probe = Directory.CreateTempSubdirectory("coquelicot-mount").FullName;
        try
        {
            if (ScratchMount.Run("mount", "-t", "tmpfs", "-o", "size=4k", "tmpfs", probe) != 0) return "mount is not allowed here";
            ScratchMount.Run("umount", probe);
            return null;
        }
        finally { Directory.Delete(probe); }
    });

    public MountFactAttribute()
    {
        if (Unavailable.Value is { } reason) Skip = reason;
    }
}
