/*
 * Feeds small quads to a fresh QuadBatcher and reads back its Vertices, Indices and Batches. The
 * last argument of Add is the target's height, used to turn y-up corners into y-down positions.
 * Together the tests fix the corner order, which quads are dropped, when a batch ends and how
 * colours are stored.
 */
using System.Numerics;
using Coquelicot.Desktop.Rendering;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Desktop;

public class QuadBatcherTests
{
    /// <summary>
    /// Corners run bottom-left, bottom-right, top-right, top-left with y upwards, and vertices are
    /// expected in that order.
    /// </summary>
    static DrawCommand Quad(float x, float y, float size, bool mirrored = false)
    {
        var c = new DrawCommand(DrawKind.Solid, new(x, y), new(x + size, y), new(x + size, y + size), new(x, y + size), Color.White);
        // Turned 180° about the vertical axis: left and right corners swap.
        return mirrored ? c with { BottomLeft = c.BottomRight, BottomRight = c.BottomLeft, TopRight = c.TopLeft, TopLeft = c.TopRight } : c;
    }

    [Fact]
    public void Flips_y_and_maps_the_picture_upright()
    {
        var b = new QuadBatcher();
        b.Add(Quad(10, 20, 30), 7, Color.White, 100);
        var v = b.Vertices;
        // With height 100, y = 20 becomes 80 and the top edge at 50 stays 50. Texture v is 1 at
        // the bottom because picture rows run downwards.
        Assert.Equal((10f, 80f, 0f, 1f), (v[0].position.x, v[0].position.y, v[0].tex_coord.x, v[0].tex_coord.y)); // bottom-left
        Assert.Equal((40f, 50f, 1f, 0f), (v[2].position.x, v[2].position.y, v[2].tex_coord.x, v[2].tex_coord.y)); // top-right
        Assert.Equal([0, 1, 2, 0, 2, 3], b.Indices);
    }

    [Fact]
    public void Skips_quads_seen_from_behind_and_flat_ones()
    {
        var b = new QuadBatcher();
        b.Add(Quad(0, 0, 10, mirrored: true), 1, Color.White, 100);
        b.Add(Quad(0, 0, 0), 1, Color.White, 100);
        b.Add(Quad(0, 0, 10), 1, Color.White.WithAlpha(0), 100);
        Assert.Empty(b.Vertices);
        Assert.Empty(b.Batches);
        Assert.True(QuadBatcher.FacesViewer(Quad(0, 0, 10)));
    }

    [Fact]
    public void Merges_consecutive_quads_of_one_texture_only()
    {
        var b = new QuadBatcher();
        foreach (nint texture in new nint[] { 1, 1, 0, 0, 0, 1 })
            b.Add(Quad(0, 0, 10), texture, Color.White, 100);
        // The last quad uses texture 1 again but starts a third batch: joining it to the first
        // would change the drawing order.
        Assert.Equal([(1, 8, 12), (0, 12, 18), (1, 4, 6)], b.Batches.Select(x => ((int)x.Texture, x.VertexCount, x.IndexCount)));
        // Indices count from each batch's own first vertex.
        Assert.Equal([0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7], b.Indices.Take(12));
        Assert.Equal(8, b.Batches[1].FirstVertex);
        Assert.Equal([0, 1, 2, 0, 2, 3], b.Indices.Skip(b.Batches[1].FirstIndex).Take(6));
    }

    [Fact]
    public void Premultiplies_the_vertex_colour()
    {
        var b = new QuadBatcher();
        b.Add(Quad(0, 0, 10), 0, new Color(1f, 0.5f, 0f, 0.5f), 100);
        var c = b.Vertices[0].color;
        // Red, green and blue are multiplied by alpha: 1 gives 0.5 and 0.5 gives 0.25.
        Assert.Equal((0.5f, 0.25f, 0f, 0.5f), (c.r, c.g, c.b, c.a));
    }
}
