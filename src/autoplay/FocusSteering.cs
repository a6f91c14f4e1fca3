using System.Numerics;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Autoplay;

/// <summary>
/// Plays as a child without a pointer: brings the focus to a target and selects it. With keys, the arrow toward
/// the target (Tab when the arrows get no nearer); scanning, only select, once the scan has reached the target.
/// A run that cannot reach its target fails, naming it.
/// </summary>
public static class FocusSteering
{
    /// <summary>Key presses (or seconds of scanning) allowed to reach one target.</summary>
    private const int MaxKeys = 60;
    private const float MaxScanSeconds = 120f;

    public static void Select(PlayContext c, SceneObject target)
    {
        c.Input.Steer(Reach(c, () => target));
        c.Input.Act(InputAction.Select);
    }

    /// <summary>Picks <paramref name="token"/> up, and drops it on the drop place nearest <paramref name="to"/>.</summary>
    public static void Carry(PlayContext c, SceneObject token, Vector2 to)
    {
        Select(c, token);
        c.Input.Steer(Reach(c, () => NearestDropPlace(c, to)));
        c.Input.Act(InputAction.Select);
    }

    /// <summary>Steps until the focus rests on the target; then the select queued after it plays.</summary>
    public static Func<InputEvent[]?> Reach(PlayContext c, Func<SceneObject?> target)
    {
        var focus = c.Engine.Focus;
        int keys = 0;
        float start = float.NaN, closest = float.MaxValue;
        bool tabbing = false;
        return () =>
        {
            var goal = TargetOf(target()) ?? throw new PlayTimeout("a target to reach", 0, c.Time);
            if (focus.Shown && ReferenceEquals(focus.Current, goal)) return null;
            if (c.Mode == PlayInput.Scan)
            {
                if (float.IsNaN(start)) start = c.Time;
                if (c.Time - start > MaxScanSeconds) throw new PlayTimeout($"the scan on \"{goal.Name}\"", MaxScanSeconds, c.Time);
                return [];
            }
            if (++keys > MaxKeys)
                throw new PlayTimeout($"the focus on \"{goal.Name}\" (it rests on \"{focus.Current?.Name}\"; reachable: {string.Join(", ", focus.Reachable().Select(o => o.Name))})", MaxKeys, c.Time);
            if (!focus.Shown || focus.Current is null) return [InputEvent.Of(InputAction.Down)];
            var from = focus.ScreenBounds(focus.Current);
            var to = focus.ScreenBounds(goal);
            float distance = Vector2.Distance(Centre(from), Centre(to));
            // Arrows while they bring the focus nearer; then the reading order.
            tabbing |= distance >= closest;
            closest = MathF.Min(closest, distance);
            var arrow = Toward(from, to);
            // Left and right on a target that takes them (the picture book's picture, the menu's games) do not move the focus.
            bool turns = arrow is InputAction.Left or InputAction.Right && focus.Current.GetComponent<FocusTarget>()?.Horizontal is not null
                && goal.GetComponent<FocusTarget>()?.Horizontal is null;
            if (!tabbing && !turns) return [InputEvent.Of(arrow)];
            var order = focus.Reachable().ToList();
            int here = order.IndexOf(focus.Current), there = order.IndexOf(goal);
            return [InputEvent.Of(there >= 0 && here >= 0 && there < here ? InputAction.Previous : InputAction.Next)];
        };
    }

    private static Vector2 Centre(ScreenRect r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    /// <summary>The focus target that a tap on <paramref name="o"/> reaches: its own, an ancestor's, or that of a part of it.</summary>
    private static SceneObject? TargetOf(SceneObject? o)
    {
        if (o is null) return null;
        for (var a = o; a is not null; a = a.Parent)
            if (a.GetComponent<FocusTarget>() is not null) return a;
        return o.SelfAndDescendants().FirstOrDefault(d => d.ActiveInHierarchy && d.GetComponent<FocusTarget>() is not null) ?? o;
    }

    private static InputAction Toward(ScreenRect from, ScreenRect to)
    {
        var d = new Vector2(to.X + to.Width / 2 - from.X - from.Width / 2, to.Y + to.Height / 2 - from.Y - from.Height / 2);
        return MathF.Abs(d.X) >= MathF.Abs(d.Y)
            ? d.X > 0 ? InputAction.Right : InputAction.Left
            : d.Y > 0 ? InputAction.Up : InputAction.Down;
    }

    private static SceneObject? NearestDropPlace(PlayContext c, Vector2 to)
    {
        var focus = c.Engine.Focus;
        return c.Engine.AllObjects()
            .Where(o => o.ActiveInHierarchy && o.GetComponent<FocusTarget>() is { drop: true })
            .OrderBy(o => { var r = focus.ScreenBounds(o); return Vector2.Distance(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), to); })
            .FirstOrDefault();
    }
}
