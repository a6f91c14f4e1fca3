namespace Coquelicot.Desktop.Rendering;

/// <summary>
/// A picture on the graphics side: strips of its rows, top first, each its own texture of at most a frame's upload
/// (a small picture is one strip), so that no frame creates or fills more than its budget.
/// </summary>
public sealed class PictureTexture
{
    private readonly List<(nint Texture, int FirstRow, int Rows)> _strips = new();

    private readonly Action? _release;

    public PictureTexture(int width, int height)
    {
        Width = width;
        Height = height;
    }

    /// <summary>A picture in part of a shared texture, given back by <paramref name="release"/> in place of being destroyed.</summary>
    public PictureTexture(int width, int height, TextureArea area, Action release) : this(width, height)
    {
        Area = area;
        _release = release;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The part of its textures it takes (all of each, unless it shares one).</summary>
    public TextureArea Area { get; } = TextureArea.Whole;

    /// <summary>Whether it takes part of a shared texture, whose bytes are counted there.</summary>
    public bool Shared => _release != null;

    /// <summary>The strips made so far: their textures and the rows of the picture each holds.</summary>
    public IReadOnlyList<(nint Texture, int FirstRow, int Rows)> Strips => _strips;

    /// <summary>The rows that have a strip, from the top.</summary>
    public int RowsMade { get; private set; }

    public bool Whole => RowsMade >= Height;

    /// <summary>The last frame that drew it.</summary>
    public long LastDrawn { get; set; }

    public long Bytes => Shared ? 0 : (long)Width * RowsMade * 4;

    public void Add(nint texture, int rows)
    {
        _strips.Add((texture, RowsMade, rows));
        RowsMade += rows;
    }

    /// <summary>Gives its textures back: its own to <paramref name="textures"/>, as spares; its room in a shared one to that.</summary>
    public void Destroy(TextureMaker textures)
    {
        if (_release != null)
        {
            if (_strips.Count > 0) _release();
        }
        else
            foreach (var strip in _strips) textures.Recycle(strip.Texture);
        _strips.Clear();
        RowsMade = 0;
    }
}
