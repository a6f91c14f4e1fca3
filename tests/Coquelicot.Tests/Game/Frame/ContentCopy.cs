
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Game;

/// <summary>
/// The real content folder as links to its files, in a temporary folder, where a test damages, replaces or deletes
/// files as a broken installation would have them.
/// </summary>
internal sealed class ContentCopy : IDisposable
{
    private readonly string _source = HeadlessHost.FindContentRoot();

    public ContentCopy()
    {
        Root = Directory.CreateTempSubdirectory("coq-content").FullName;
        foreach (var file in Directory.EnumerateFiles(_source, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(Root, Path.GetRelativePath(_source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.CreateSymbolicLink(copy, file);
        }
    }

    public string Root { get; }

    /// <summary>The bytes of a file of the real content.</summary>
    public byte[] Original(string relativePath) => File.ReadAllBytes(Path.Combine(_source, relativePath));

    public ContentCopy Write(string relativePath, byte[] bytes)
    {
        var path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Delete(path);
        File.WriteAllBytes(path, bytes);
        return this;
    }

    public ContentCopy Write(string relativePath, string text) => Write(relativePath, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Keeps the first <paramref name="fraction"/> of the file, as an interrupted copy would.</summary>
    public ContentCopy Truncate(string relativePath, double fraction)
    {
        var bytes = Original(relativePath);
        return Write(relativePath, bytes[..(int)(bytes.Length * fraction)]);
    }

    public ContentCopy Delete(string relativePath)
    {
        File.Delete(Path.Combine(Root, relativePath));
        return this;
    }

    /// <summary>Links a file of the real content back in place of a damaged or deleted one.</summary>
    public ContentCopy Restore(string relativePath)
    {
        var path = Path.Combine(Root, relativePath);
        File.Delete(path);
        File.CreateSymbolicLink(path, Path.Combine(_source, relativePath));
        return this;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
