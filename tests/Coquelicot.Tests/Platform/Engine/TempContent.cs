
/*
 * Gives a test its own uniquely named content folder with an empty French table, lets With add or
 * replace files in a chain, and starts a headless engine on it through Host; the tests dispose the
 * host before this folder.
 */
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Platform.Engine;

/// <summary>A throw-away content folder for engine tests, with files written by the test.</summary>
internal sealed class TempContent : IDisposable
{
    public TempContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "coquelicot-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "documents"));
        Directory.CreateDirectory(Path.Combine(Root, "localization"));
        File.WriteAllText(Path.Combine(Root, "localization", "fr.json"), "{}");
    }

    public string Root { get; }

    public TempContent With(string relativePath, string text)
    {
        var path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    public HeadlessHost Host(int width = 1024, int height = 768) => new(Root, "fr", width, height);

    public void Dispose()
    {
        // Only an IOException, such as a file still in use, is ignored; other exceptions still
        // reach the test.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
