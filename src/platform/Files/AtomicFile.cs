using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Files;

/// <summary>
/// Replaces a file as a whole: a crash leaves either the old file or the new one, never a mix. The new content is
/// written to a temporary file beside it, held locked while written, then renamed over it; temporary files that a
/// killed writer left behind are removed by the next write.
/// </summary>
internal static class AtomicFile
{
    public static void Write(string path, ReadOnlySpan<byte> data)
    {
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        var name = System.IO.Path.GetFileName(path);
        Directory.CreateDirectory(folder);
        var temporary = System.IO.Path.Combine(folder, $"{TemporaryPrefix(name)}{Guid.NewGuid():N}{TemporarySuffix}");
        try
        {
            // FileShare.None holds a lock on the file while it is written: a concurrent cleanup leaves it alone.
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
        RemoveStale(folder, name);
    }

    private const string TemporarySuffix = ".tmp";

    static string TemporaryPrefix(string name) => $".{name}.";

    /// <summary>Deletes the temporary files of <paramref name="name"/> that no writer holds any more (their writer was killed).</summary>
    static void RemoveStale(string folder, string name)
    {
        string[] leftovers;
        try { leftovers = Directory.GetFiles(folder, $"{TemporaryPrefix(name)}*{TemporarySuffix}"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var file in leftovers)
        {
            try
            {
                // Opening it exclusively fails while a live writer holds it.
                using (new FileStream(file, FileMode.Open, FileAccess.Write, FileShare.None)) { }
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
