
/*
 * Builds a temporary content folder out of symbolic links to the real one, with the given files
 * replaced by the test's own texts. A folder with nothing to replace is linked whole, while one
 * with a replacement becomes a real folder of linked files, so that the new text stays out of the
 * real content.
 */
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Game;

/// <summary>The real content seen through links, with some files of the test's own ("documents/gameData.json").</summary>
internal sealed class ContentOverlay : IDisposable
{
    public ContentOverlay(params (string Path, string Text)[] files)
    {
        string real = HeadlessHost.FindContentRoot();
        Root = Directory.CreateTempSubdirectory("coquelicot-content").FullName;
        // Only the folder part is kept, to be matched with top-level names:
        // "documents/gameData.json" gives "documents".
        var folders = files.Select(f => Path.GetDirectoryName(f.Path)!).ToHashSet();
        foreach (var folder in Directory.GetDirectories(real))
        {
            string name = Path.GetFileName(folder);
            if (!folders.Contains(name))
            {
                Directory.CreateSymbolicLink(Path.Combine(Root, name), folder);
                continue;
            }
            var copy = Directory.CreateDirectory(Path.Combine(Root, name)).FullName;
            foreach (var file in Directory.GetFiles(folder))
                File.CreateSymbolicLink(Path.Combine(copy, Path.GetFileName(file)), file);
        }
        foreach (var (path, text) in files)
        {
            string target = Path.Combine(Root, path);
            // Removes the link first, because writing through it would overwrite the real file.
            File.Delete(target);
            File.WriteAllText(target, text);
        }
    }

    public string Root { get; }

    public void Dispose()
    {
        // Deletes the links and not what they point to. An IOException is ignored so that a failed
        // clean-up does not fail the test.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
