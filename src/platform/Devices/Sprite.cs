using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Devices;

/// <summary>A picture of the content, known by its resource path; pixels are decoded by the renderer.</summary>
public sealed class Sprite
{
    public Sprite(string name, string resourcePath, string filePath, int width, int height)
    {
        Name = name;
        ResourcePath = resourcePath;
        FilePath = filePath;
        Width = width;
        Height = height;
    }

    /// <summary>The file name without folder and extension ("chat" for "textures/chat").</summary>
    public string Name { get; }
    /// <summary>The path under the content folder, without extension.</summary>
    public string ResourcePath { get; }
    /// <summary>The absolute path of the picture file.</summary>
    public string FilePath { get; }
    public int Width { get; }
    public int Height { get; }

    public override string ToString() => Name;
}
