namespace Coquelicot.Desktop.Rendering;

/// <summary>
/// A picture on the graphics side: strips of its rows, top first, each its own texture of at most a frame's upload
/// (a small picture is one strip), so that no frame creates or fills more than its budget.
/// </summary>
public sealed class PictureTexture
{
    private readonly List<(nint Texture, int FirstRow, int Rows)> _strips = new();

    public PictureTexture(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The strips made so far: their textures and the rows of the picture each holds.</summary>
    public IReadOnlyList<(nint Texture, int FirstRow, int Rows)> Strips => _strips;

    /// <summary>The rows that have a strip, from the top.</summary>
    public int RowsMade { get; private set; }

    public bool Whole => RowsMade >= Height;

    /// <summary>The last frame that drew it.</summary>
    public long LastDrawn { get; set; }

    public long Bytes => (long)Width * RowsMade * 4;

    public void Add(nint texture, int rows)
    {
        _strips.Add((texture, RowsMade, rows));
        RowsMade += rows;
    }

    public void Destroy()
    {
        foreach (var strip in _strips) TextureMaker.Destroy(strip.Texture);
        _strips.Clear();
        RowsMade = 0;
    }
}
