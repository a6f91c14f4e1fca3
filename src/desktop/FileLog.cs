using System.Text;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Files;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Desktop;

/// <summary>
/// Appends log lines, with their time, to a file. A log past a megabyte is moved to ".old" (replacing the one there),
/// at the start and as soon as it passes the mark during a run, so the two files together never hold much more than
/// two megabytes however long the game runs.
/// </summary>
public sealed class FileLog : IDisposable
{
    public const long RotateBytes = 1 << 20;
    private readonly object _gate = new();
    private StreamWriter? _writer;
    private long _length;

    FileLog(string path) => Path = path;

    public string Path { get; }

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
            var log = new FileLog(path);
            log.OpenWriter();
            return log;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"coquelicot: cannot write the log {path}: {e.Message}");
            return null;
        }
    }

    void OpenWriter()
    {
        var info = new FileInfo(Path);
        if (info.Exists && info.Length > RotateBytes) File.Move(Path, Path + ".old", overwrite: true);
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
        _length = stream.Length;
        _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    public void Write(string line)
    {
        lock (_gate)
        {
            if (_writer is null) return;
            try
            {
                var stamped = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}";
                _writer.WriteLine(stamped);
                _length += Encoding.UTF8.GetByteCount(stamped) + 1;
                if (_length > RotateBytes) Rotate();
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            catch (ObjectDisposedException) { }
        }
    }

    /// <summary>Moves the full log aside and goes on in a fresh file; a log that cannot be moved stops being written.</summary>
    void Rotate()
    {
        _writer!.Dispose();
        _writer = null;
        OpenWriter();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
