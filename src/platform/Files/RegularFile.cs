using System.Runtime.InteropServices;
using System.Text;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Files;

/// <summary>What a path names, links followed.</summary>
public enum PathKind
{
    Missing,
    RegularFile,
    /// <summary>A folder, a named pipe, a device or a socket.</summary>
    Other,
}

/// <summary>How <see cref="RegularFile.TryRead"/> ended.</summary>
public enum ReadOutcome
{
    Read,
    Missing,
    NotRegular,
    TooLarge,
}

/// <summary>
/// Reads only regular files, and only up to a size: a named pipe at the path would block the
/// opening for ever, and a device such as /dev/zero would never end.
/// </summary>
public static class RegularFile
{
    /// <summary>What the path names, links followed; a path that cannot be examined counts as a regular file, so that opening it reports why.</summary>
    public static PathKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsAndroid())
        {
            var kind = LinuxKindOf(path);
            if (kind is not null) return kind.Value;
        }
        // Elsewhere no pipe or device lives among ordinary files; only a folder is told apart.
        if (Directory.Exists(path)) return PathKind.Other;
        return File.Exists(path) ? PathKind.RegularFile : PathKind.Missing;
    }

    /// <summary>
    /// The whole content of the regular file at <paramref name="path"/> when it holds at most
    /// <paramref name="maxBytes"/>; otherwise why not, with no data.
    /// </summary>
    /// <exception cref="IOException">The file cannot be opened or read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static ReadOutcome TryRead(string path, int maxBytes, out byte[] data)
    {
        data = [];
        switch (KindOf(path))
        {
            case PathKind.Missing: return ReadOutcome.Missing;
            case PathKind.Other: return ReadOutcome.NotRegular;
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
        // The file's length can change under us: read one byte past the limit to tell.
        var buffer = new byte[(int)Math.Min(maxBytes + 1L, Math.Max(stream.Length + 1, 1))];
        int total = 0, read;
        while ((read = stream.Read(buffer, total, buffer.Length - total)) > 0)
        {
            total += read;
            if (total > maxBytes) return ReadOutcome.TooLarge;
            if (total == buffer.Length) Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
        }
        data = buffer[..total];
        return ReadOutcome.Read;
    }

    // statx's buffer is laid out the same on every Linux architecture: stx_mode is the 16 bits at offset 28.
    private const int AtFdCwd = -100;
    private const uint StatxType = 1;
    private const int StatxSize = 256;
    private const int ModeOffset = 28;
    private const int TypeMask = 0xF000, RegularType = 0x8000;
    private const int NoEntry = 2, NotDirectory = 20, NotPermitted = 1, NoSystemCall = 38;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    static extern int Statx(int directory, byte[] path, int flags, uint mask, byte[] result);

    /// <summary>Null when statx is not there (an old C library or kernel, or a sandbox that forbids it).</summary>
    static PathKind? LinuxKindOf(string path)
    {
        var result = new byte[StatxSize];
        try
        {
            var name = Encoding.UTF8.GetBytes(System.IO.Path.GetFullPath(path) + "\0");
            if (Statx(AtFdCwd, name, 0, StatxType, result) != 0)
            {
                int error = Marshal.GetLastPInvokeError();
                return error switch
                {
                    NoEntry or NotDirectory => PathKind.Missing,
                    NoSystemCall or NotPermitted => null,
                    _ => PathKind.RegularFile,
                };
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
        int mode = BitConverter.ToUInt16(result, ModeOffset);
        return (mode & TypeMask) == RegularType ? PathKind.RegularFile : PathKind.Other;
    }
}
