using System.Text;
using Coquelicot.Platform;

namespace Coquelicot.Desktop;

/// <summary>
/// Appends log lines, with their time, to a file. The previous run's log is kept as
/// ".old" when it grew past a megabyte, so the file never grows without bound.
/// </summary>
public sealed class FileLog : IDisposable
{
    private const long RotateBytes = 1 << 20;
    private readonly object _gate = new();
    private readonly StreamWriter _writer;

    FileLog(StreamWriter writer) => _writer = writer;

    public string Path { get; private init; } = "";

    /// <summary>
    /// Null when the file cannot be opened, or when something other than a regular file is at the
    /// path (opening a named pipe would wait for a reader for ever): the game runs on without a log file.
    /// </summary>
    public static FileLog? Open(string path)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            if (RegularFile.KindOf(path) == PathKind.Other)
            {
                Console.Error.WriteLine($"coquelicot: cannot write the log {path}: not a regular file");
                return null;
            }
            var info = new FileInfo(path);
            if (info.Exists && info.Length > RotateBytes) File.Move(path, path + ".old", overwrite: true);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            return new FileLog(new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true }) { Path = path };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"coquelicot: cannot write the log {path}: {e.Message}");
            return null;
        }
    }

    public void Write(string line)
    {
        lock (_gate)
        {
            try { _writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}"); }
            catch (IOException) { }
            catch (ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
    }
}
