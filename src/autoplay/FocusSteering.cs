using System.Numerics;
using Coquelicot.Platform;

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
        float start = float.NaN;
        SceneObject? last = null;
        int stuck = 0;
        bool tabbing = false;
        return () =>
        {
            var goal = target() ?? throw new PlayTimeout("a drop place to reach", 0, c.Time);
            if (focus.Shown && ReferenceEquals(focus.Current, goal)) return null;
            if (c.Mode == PlayInput.Scan)
            {
                if (float.IsNaN(start)) start = c.Time;
                if (c.Time - start > MaxScanSeconds) throw new PlayTimeout($"the scan on \"{goal.Name}\"", MaxScanSeconds, c.Time);
                return [];
            }
            if (++keys > MaxKeys) throw new PlayTimeout($"the focus on \"{goal.Name}\" (it rests on \"{focus.Current?.Name}\")", MaxKeys, c.Time);
            if (!focus.Shown || focus.Current is null) return [InputEvent.Of(InputAction.Down)];
            stuck = ReferenceEquals(focus.Current, last) ? stuck + 1 : 0;
            last = focus.Current;
            tabbing |= stuck >= 2;
            if (tabbing) return [InputEvent.Of(InputAction.Next)];
            return [InputEvent.Of(Toward(focus.ScreenBounds(focus.Current), focus.ScreenBounds(goal)))];
        };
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
