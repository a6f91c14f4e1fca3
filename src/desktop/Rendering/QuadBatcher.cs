using System.Numerics;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;
using SDL;

namespace Coquelicot.Desktop.Rendering;

/// <summary>A run of consecutive quads that share one texture (0 for plain colour).</summary>
public readonly record struct Batch(nint Texture, int FirstVertex, int VertexCount, int FirstIndex, int IndexCount);

/// <summary>
/// Turns draw commands (y up from the bottom) into SDL vertices (y down from the top), with
/// premultiplied (or straight) vertex colours, merging consecutive quads of the same texture into one batch
/// and dropping quads seen from behind. Quads that reach past the view are cut to it, and large ones are drawn
/// in pieces (SDL's software renderer loses very large textured triangles).
/// </summary>
public sealed class QuadBatcher
{
    private static readonly int[] QuadIndices = [0, 1, 2, 0, 2, 3];
    private readonly bool _premultiplied;

    public QuadBatcher(bool premultiplied = true) => _premultiplied = premultiplied;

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

    // The part of the texture the quad being added shows.
    private TextureArea _area = TextureArea.Whole;

    /// <summary>Adds a quad; <paramref name="tint"/> is a straight-alpha colour, <paramref name="area"/> the part of the texture it shows (all of it by default).</summary>
    public void Add(in DrawCommand c, nint texture, Color tint, float viewHeight, float viewWidth = float.PositiveInfinity, TextureArea? area = null)
    {
        if (!FacesViewer(c) || tint.A <= 0) return;
        _area = area ?? TextureArea.Whole;

        if (Batches.Count == 0 || Batches[^1].Texture != texture)
            Batches.Add(new Batch(texture, Vertices.Count, 0, Indices.Count, 0));
        var color = VertexColor(tint);

        // Large quads go in pieces of at most MaxPiece pixels a side.
        float across = Math.Max(Vector2.Distance(c.BottomLeft, c.BottomRight), Vector2.Distance(c.TopLeft, c.TopRight));
        float up = Math.Max(Vector2.Distance(c.BottomLeft, c.TopLeft), Vector2.Distance(c.BottomRight, c.TopRight));
        int columns = Math.Clamp((int)MathF.Ceiling(across / MaxPiece), 1, MaxPieces);
        int rows = Math.Clamp((int)MathF.Ceiling(up / MaxPiece), 1, MaxPieces);
        Span<Corner> piece = stackalloc Corner[4];
        Span<Corner> clipped = stackalloc Corner[MaxClipped];
        for (int row = 0; row < rows; row++)
            for (int column = 0; column < columns; column++)
            {
                float u0 = (float)column / columns, u1 = (float)(column + 1) / columns;
                float v0 = (float)row / rows, v1 = (float)(row + 1) / rows;
                piece[0] = At(c, u0, v0);
                piece[1] = At(c, u1, v0);
                piece[2] = At(c, u1, v1);
                piece[3] = At(c, u0, v1);
                int count = ClipToView(piece, clipped, viewWidth, viewHeight);
                if (count >= 3) AddPolygon(clipped[..count], color, viewHeight);
            }
    }

    /// <summary>The point of the quad at (u, v) from its bottom-left corner (u along the bottom, v up the side).</summary>
    static Corner At(in DrawCommand c, float u, float v)
    {
        var bottom = Vector2.Lerp(c.BottomLeft, c.BottomRight, u);
        var top = Vector2.Lerp(c.TopLeft, c.TopRight, u);
        return new Corner(Vector2.Lerp(bottom, top, v), new Vector2(u, 1 - v));
    }

    void AddPolygon(ReadOnlySpan<Corner> polygon, SDL_FColor color, float viewHeight)
    {
        var batch = Batches[^1];
        int first = batch.VertexCount;
        foreach (var corner in polygon) Vertices.Add(Vertex(corner, color, viewHeight));
        if (polygon.Length == 4)
            foreach (int i in QuadIndices) Indices.Add(first + i);
        else
            for (int i = 1; i + 1 < polygon.Length; i++)
            {
                Indices.Add(first);
                Indices.Add(first + i);
                Indices.Add(first + i + 1);
            }
        Batches[^1] = batch with { VertexCount = batch.VertexCount + polygon.Length, IndexCount = batch.IndexCount + 3 * (polygon.Length - 2) };
    }

    // SDL's software renderer drops textured triangles of about a thousand pixels a side.
    private const float MaxPiece = 512;
    private const int MaxPieces = 16;

    readonly record struct Corner(Vector2 Position, Vector2 Uv);

    // A quad cut by the four sides of the view has at most eight corners.
    private const int MaxClipped = 8;

    /// <summary>Cuts a convex polygon (y up) to 0 ≤ x ≤ width, 0 ≤ y ≤ height, carrying the texture coordinates.</summary>
    static int ClipToView(ReadOnlySpan<Corner> polygon, Span<Corner> result, float width, float height)
    {
        Span<Corner> a = stackalloc Corner[MaxClipped + 4];
        Span<Corner> b = stackalloc Corner[MaxClipped + 4];
        polygon.CopyTo(a);
        int n = polygon.Length;
        n = ClipEdge(a, n, b, p => p.X, 0, true);
        n = ClipEdge(b, n, a, p => p.X, width, false);
        n = ClipEdge(a, n, b, p => p.Y, 0, true);
        n = ClipEdge(b, n, a, p => p.Y, height, false);
        n = Math.Min(n, MaxClipped);
        a[..n].CopyTo(result);
        return n;
    }

    static int ClipEdge(ReadOnlySpan<Corner> input, int n, Span<Corner> output, Func<Vector2, float> axis, float bound, bool keepAbove)
    {
        bool Inside(Corner c) => keepAbove ? axis(c.Position) >= bound : axis(c.Position) <= bound;
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            var current = input[i];
            var next = input[(i + 1) % n];
            bool inCurrent = Inside(current), inNext = Inside(next);
            if (inCurrent) output[m++] = current;
            if (inCurrent != inNext)
            {
                float t = (bound - axis(current.Position)) / (axis(next.Position) - axis(current.Position));
                output[m++] = new Corner(Vector2.Lerp(current.Position, next.Position, t), Vector2.Lerp(current.Uv, next.Uv, t));
            }
        }
        return m;
    }

    SDL_Vertex Vertex(in Corner c, SDL_FColor color, float viewHeight) => new()
    {
        position = new SDL_FPoint { x = c.Position.X, y = viewHeight - c.Position.Y },
        color = color,
        tex_coord = new SDL_FPoint
        {
            x = _area.Left + c.Uv.X * (_area.Right - _area.Left),
            y = _area.Top + c.Uv.Y * (_area.Bottom - _area.Top),
        },
    };

    SDL_FColor VertexColor(Color c)
    {
        float a = Math.Clamp(c.A, 0, 1);
        float k = _premultiplied ? a : 1;
        return new SDL_FColor
        {
            r = Math.Clamp(c.R, 0, 1) * k,
            g = Math.Clamp(c.G, 0, 1) * k,
            b = Math.Clamp(c.B, 0, 1) * k,
            a = a,
        };
    }
}
