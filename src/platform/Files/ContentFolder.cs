using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Files;

/// <summary>Finds the game's content folder: "content" next to the program or in one of its parents (a source checkout).</summary>
public static class ContentFolder
{
    /// <summary>The first "content" folder holding "layouts", from <paramref name="startFolder"/> upwards; none when there is none.</summary>
    public static string? Find(string startFolder)
    {
        for (var dir = new DirectoryInfo(startFolder); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "layouts"))) return candidate;
        }
        return null;
    }
}
