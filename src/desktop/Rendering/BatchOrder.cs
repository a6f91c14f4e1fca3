using System.Numerics;

namespace Coquelicot.Desktop.Rendering;

/// <summary>
/// Orders quads so that those sharing a texture come together, without changing what shows: a quad moves back to the
/// last run of its texture only past quads it does not overlap, so every pair that overlaps keeps its order. Each run
/// is one draw call, and a software driver pays for every one (a screen of cards, each a frame, a shadow and a
/// picture, becomes three runs in place of one per card).
/// </summary>
public sealed class BatchOrder
{
    // How many runs back a quad may move past; beyond, it starts a run of its own.
    private const int MaxLookBack = 24;

    private readonly List<Run> _runs = new();
    // Runs of earlier frames, used again: a frame makes no garbage.
    private readonly Stack<Run> _spare = new();
    private readonly List<int> _order = new();
    private int _count;

    private sealed class Run
    {
        public nint Texture { get; private set; }
        public List<int> Quads { get; } = new();
        public List<Box> Boxes { get; } = new();
        public Box Bounds = Box.Empty;

        public Run Reset(nint texture)
        {
            Texture = texture;
            Quads.Clear();
            Boxes.Clear();
            Bounds = Box.Empty;
            return this;
        }
    }

    /// <summary>A quad's extent on screen.</summary>
    public readonly record struct Box(float Left, float Bottom, float Right, float Top)
    {
        public static readonly Box Empty = new(float.PositiveInfinity, float.PositiveInfinity, float.NegativeInfinity, float.NegativeInfinity);

        public static Box Around(Vector2 a, Vector2 b, Vector2 c, Vector2 d) => new(
            Math.Min(Math.Min(a.X, b.X), Math.Min(c.X, d.X)), Math.Min(Math.Min(a.Y, b.Y), Math.Min(c.Y, d.Y)),
            Math.Max(Math.Max(a.X, b.X), Math.Max(c.X, d.X)), Math.Max(Math.Max(a.Y, b.Y), Math.Max(c.Y, d.Y)));

        /// <summary>Whether the two share any area (touching edges do not count).</summary>
        public bool Overlaps(in Box other) => Left < other.Right && other.Left < Right && Bottom < other.Top && other.Bottom < Top;

        public Box With(in Box other) => new(Math.Min(Left, other.Left), Math.Min(Bottom, other.Bottom), Math.Max(Right, other.Right), Math.Max(Top, other.Top));
    }

    public void Clear()
    {
        foreach (var run in _runs) _spare.Push(run);
        _runs.Clear();
        _order.Clear();
        _count = 0;
    }

    /// <summary>Adds the next quad in drawing order, with its texture (a texture of 0 is plain colour) and its extent.</summary>
    public void Add(nint texture, in Box box)
    {
        int index = _count++;
        var target = RunFor(texture, box);
        if (target == null) _runs.Add(target = (_spare.Count > 0 ? _spare.Pop() : new Run()).Reset(texture));
        target.Quads.Add(index);
        target.Boxes.Add(box);
        target.Bounds = target.Bounds.With(box);
    }

    /// <summary>The run a quad can join: the nearest one back with its texture, reached without passing a quad it overlaps.</summary>
    Run? RunFor(nint texture, in Box box)
    {
        for (int i = _runs.Count - 1, looked = 0; i >= 0 && looked < MaxLookBack; i--, looked++)
        {
            var run = _runs[i];
            if (run.Texture == texture) return run;
            if (run.Bounds.Overlaps(box) && Overlaps(run.Boxes, box)) return null;
        }
        return null;
    }

    static bool Overlaps(List<Box> boxes, in Box box)
    {
        foreach (var b in boxes)
            if (b.Overlaps(box)) return true;
        return false;
    }

    /// <summary>The quads' indices, in the order to draw them.</summary>
    public IReadOnlyList<int> Order()
    {
        _order.Clear();
        foreach (var run in _runs) _order.AddRange(run.Quads);
        return _order;
    }
}
