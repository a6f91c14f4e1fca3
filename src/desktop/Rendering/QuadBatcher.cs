using System.Numerics;
using Coquelicot.Platform;
using SDL;

namespace Coquelicot.Desktop.Rendering;

/// <summary>A run of consecutive quads that share one texture (0 for plain colour).</summary>
public readonly record struct Batch(nint Texture, int FirstVertex, int VertexCount, int FirstIndex, int IndexCount);

/// <summary>
/// Turns draw commands (y up from the bottom) into SDL vertices (y down from the top), with
/// premultiplied (or straight) vertex colours, merging consecutive quads of the same texture into one batch
/// and dropping quads seen from behind.
/// </summary>
public sealed class QuadBatcher
{
    static readonly int[] QuadIndices = [0, 1, 2, 0, 2, 3];
    readonly bool premultiplied;

    public QuadBatcher(bool premultiplied = true) => this.premultiplied = premultiplied;

    public List<SDL_Vertex> Vertices { get; } = new();
    public List<int> Indices { get; } = new();
    public List<Batch> Batches { get; } = new();

    public void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
        Batches.Clear();
    }

    /// <summary>
    /// True when the quad shows its front: its corners bottom-left, bottom-right, top-right turn
    /// counter-clockwise in y-up space. Flat quads show nothing.
    /// </summary>
    public static bool FacesViewer(in DrawCommand c)
    {
        Vector2 a = c.BottomRight - c.BottomLeft, b = c.TopRight - c.BottomRight;
        return a.X * b.Y - a.Y * b.X > 0;
    }

    /// <summary>Adds a quad; <paramref name="tint"/> is a straight-alpha colour.</summary>
    public void Add(in DrawCommand c, nint texture, Color tint, float viewHeight)
    {
        if (!FacesViewer(c) || tint.A <= 0) return;

        if (Batches.Count == 0 || Batches[^1].Texture != texture)
            Batches.Add(new Batch(texture, Vertices.Count, 0, Indices.Count, 0));
        var batch = Batches[^1];

        var color = VertexColor(tint);
        int first = batch.VertexCount;
        Vertices.Add(Vertex(c.BottomLeft, 0, 1, color, viewHeight));
        Vertices.Add(Vertex(c.BottomRight, 1, 1, color, viewHeight));
        Vertices.Add(Vertex(c.TopRight, 1, 0, color, viewHeight));
        Vertices.Add(Vertex(c.TopLeft, 0, 0, color, viewHeight));
        foreach (int i in QuadIndices) Indices.Add(first + i);
        Batches[^1] = batch with { VertexCount = batch.VertexCount + 4, IndexCount = batch.IndexCount + 6 };
    }

    static SDL_Vertex Vertex(Vector2 p, float u, float v, SDL_FColor color, float viewHeight) => new()
    {
        position = new SDL_FPoint { x = p.X, y = viewHeight - p.Y },
        color = color,
        tex_coord = new SDL_FPoint { x = u, y = v },
    };

    SDL_FColor VertexColor(Color c)
    {
        float a = Math.Clamp(c.A, 0, 1);
        float k = premultiplied ? a : 1;
        return new SDL_FColor
        {
            r = Math.Clamp(c.R, 0, 1) * k,
            g = Math.Clamp(c.G, 0, 1) * k,
            b = Math.Clamp(c.B, 0, 1) * k,
            a = a,
        };
    }
}
