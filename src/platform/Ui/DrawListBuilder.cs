using System.Numerics;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;

namespace Coquelicot.Platform.Ui;

/// <summary>A component that draws quads of its own (particles).</summary>
public interface ICustomDraw
{
    void AddDrawCommands(List<DrawCommand> list, Camera camera);
}

/// <summary>Turns the loaded screens into the frame's list of quads, back to front.</summary>
internal static class DrawListBuilder
{
    /// <summary>Fills <paramref name="list"/> (emptied first) with the frame's quads.</summary>
    public static void Build(Engine engine, List<DrawCommand> list)
    {
        list.Clear();
        var roots = _roots ??= new();
        SortRoots(engine, roots);
        foreach (var root in roots) Walk(root.Root, list, engine.Camera);
    }

    // The roots of the frame being built, kept from frame to frame (per thread: hosts may run side by side) so that a
    // frame makes no garbage.
    [ThreadStatic] private static List<(int Order, long Load, int Index, SceneObject Root)>? _roots;

    private static readonly Comparison<(int Order, long Load, int Index, SceneObject Root)> DrawOrder = (a, b) =>
        a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Load != b.Load ? a.Load.CompareTo(b.Load) : a.Index.CompareTo(b.Index);

    /// <summary>Root objects of every screen, by canvas order, then screen load order, then place.</summary>
    public static IEnumerable<SceneObject> RootsInDrawOrder(Engine engine)
    {
        var roots = new List<(int Order, long Load, int Index, SceneObject Root)>();
        SortRoots(engine, roots);
        return roots.Select(r => r.Root);
    }

    static void SortRoots(Engine engine, List<(int Order, long Load, int Index, SceneObject Root)> roots)
    {
        roots.Clear();
        foreach (var screen in engine.Screens.Loaded)
            for (int i = 0; i < screen.Roots.Count; i++)
            {
                var root = screen.Roots[i];
                int order = screen.SortOrder + (root.GetComponent<Canvas>()?.SortOrder ?? 0);
                roots.Add((order, screen.LoadOrder, i, root));
            }
        // Each root has its own place in its screen and each screen its own load order: no two compare equal.
        roots.Sort(DrawOrder);
    }

    private static void Walk(SceneObject o, List<DrawCommand> list, Camera camera)
    {
        if (!o.ActiveSelf || !o.IsAlive) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled || !c.IsAlive) continue;
            switch (c)
            {
                case Graphic g: AddGraphic(g, list, camera); break;
                case ICustomDraw d: d.AddDrawCommands(list, camera); break;
            }
        }
        for (int i = 0; i < o.ChildCount; i++) Walk(o.GetChild(i), list, camera);
    }

    /// <summary>The four screen corners of an element's rectangle, bottom-left first, counter-clockwise when facing the camera.</summary>
    public static (Vector2 BL, Vector2 BR, Vector2 TR, Vector2 TL) Corners(SceneObject o, Camera camera, Vector2 offset = default, Vector2? size = null)
    {
        var s = (size ?? o.Size) / 2f;
        var m = o.WorldMatrix;
        Vector2 P(float x, float y) => camera.WorldToScreen(Vector3.Transform(new Vector3(x + offset.X, y + offset.Y, 0), m));
        return (P(-s.X, -s.Y), P(s.X, -s.Y), P(s.X, s.Y), P(-s.X, s.Y));
    }

    /// <summary>The text block a label draws, in pixels of the camera's view.</summary>
    public static TextBlock TextBlockOf(Label label, Camera camera)
    {
        var (bl, br, _, tl) = Corners(label.Owner, camera);
        return TextBlockOf(label, bl, br, tl, label.Color, camera);
    }

    private static TextBlock TextBlockOf(Label label, Vector2 bl, Vector2 br, Vector2 tl, Color color, Camera camera)
    {
        float width = Vector2.Distance(bl, br), height = Vector2.Distance(bl, tl);
        float unitPixels = label.Owner.Size.Y > 0 ? height / label.Owner.Size.Y : camera.PixelsPerLayoutUnit;
        return new TextBlock(label.Text, label.FontSize * unitPixels, color, label.Align, width, height, label.Bold,
            label.SmallestFontSize * unitPixels);
    }

    public static bool FacesCamera(Vector2 bl, Vector2 br, Vector2 tl)
    {
        var a = br - bl;
        var b = tl - bl;
        return a.X * b.Y - a.Y * b.X > 0;
    }

    private static void AddGraphic(Graphic g, List<DrawCommand> list, Camera camera)
    {
        var o = g.Owner;
        var size = o.Size;
        if (g is Image { PreserveAspect: true, Sprite: { } sp } && sp.Width > 0 && sp.Height > 0 && size.X > 0 && size.Y > 0)
        {
            float k = Math.Min(size.X / sp.Width, size.Y / sp.Height);
            size = new Vector2(sp.Width * k, sp.Height * k);
        }
        var (bl, br, tr, tl) = Corners(o, camera, default, size);
        if (!FacesCamera(bl, br, tl)) return;

        var outline = o.GetComponent<Outline>();
        if (outline is not null && outline.Enabled)
        {
            var d = outline.EffectDistance;
            var color = outline.EffectColor;
            if (outline.UseGraphicAlpha) color = color with { A = color.A * g.Color.A };
            foreach (var off in new[] { new Vector2(d.X, d.Y), new Vector2(d.X, -d.Y), new Vector2(-d.X, d.Y), new Vector2(-d.X, -d.Y) })
            {
                var (obl, obr, otr, otl) = Corners(o, camera, off, size);
                Add(list, Command(g, obl, obr, otr, otl, color, camera));
            }
        }
        if (g.Color.A <= 0) return;
        Add(list, Command(g, bl, br, tr, tl, g.Color, camera));
    }

    private static void Add(List<DrawCommand> list, DrawCommand c)
    {
        if (c != default) list.Add(c);
    }

    private static DrawCommand Command(Graphic g, Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl, Color color, Camera camera)
    {
        switch (g)
        {
            case Image img when img.Sprite is not null:
                return new DrawCommand(DrawKind.Sprite, bl, br, tr, tl, color, img.Sprite);
            case Image { PictureMissing: true }:
                return default;
            case Label label:
                if (label.Text.Length == 0) return default;
                return new DrawCommand(DrawKind.Text, bl, br, tr, tl, color, null, TextBlockOf(label, bl, br, tl, color, camera));
            default:
                return new DrawCommand(DrawKind.Solid, bl, br, tr, tl, color);
        }
    }
}
