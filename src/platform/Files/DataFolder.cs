using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Files;

/// <summary>The application's persistent data folder. File names are plain names inside it.</summary>
public sealed class DataFolder
{
    public DataFolder(string path) => Path = path;

    public string Path { get; }

    /// <summary>The full path of a file of the folder.</summary>
    public string PathOf(string fileName) => System.IO.Path.Combine(Path, Checked(fileName));

    public bool Exists(string fileName) => File.Exists(PathOf(fileName));

    /// <summary>Deletes the file; nothing happens when it (or the folder) does not exist.</summary>
    public void Delete(string fileName)
    {
        var file = PathOf(fileName);
        if (File.Exists(file)) File.Delete(file);
    }

    /// <summary>Replaces the file atomically, creating the folder when needed.</summary>
    public void Write(string fileName, byte[] data) => AtomicFile.Write(PathOf(fileName), data);

    static string Checked(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        if (fileName.Length == 0 || fileName is "." or ".." || fileName.Contains("..") ||
            fileName.IndexOfAny(['/', '\\', '\0']) >= 0 ||
            fileName.IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) >= 0)
            throw new ArgumentException($"Not a plain file name: \"{fileName}\"", nameof(fileName));
        return fileName;
    }
}
