using System.Numerics;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Autoplay;

/// <summary>A player made of one routine, for steps written as methods (<c>c => MenuSteps.ToMenu(c)</c>).</summary>
public sealed class Script(Func<PlayContext, IEnumerable<PlayWait>> routine) : IPlayer
{
    public IEnumerable<PlayWait> Play(PlayContext context) => routine(context);
}

/// <summary>What players do and look up on the running game: objects by path, and gestures on them.</summary>
public static class PlayActions
{
    /// <summary>
    /// The object at <paramref name="path"/>: the screen's name, then the names down its tree ("home/Home/bt_play");
    /// none when the screen is not loaded or has no such object.
    /// </summary>
    public static SceneObject? Find(this PlayContext c, string path)
    {
        int slash = path.IndexOf('/');
        var screen = c.Engine.Screens.Find(slash < 0 ? path : path[..slash]);
        if (screen is null || screen.Roots.Count == 0) return null;
        if (slash < 0) return screen.Roots[0];
        string rest = path[(slash + 1)..];
        foreach (var root in screen.Roots)
            if ((root.Find(rest) ?? (root.Name == rest ? root : null)) is { } found) return found;
        return null;
    }

    /// <summary>The object at <paramref name="path"/> (see <see cref="Find"/>); fails naming the path when there is none.</summary>
    public static SceneObject Require(this PlayContext c, string path) =>
        c.Find(path) ?? throw new InvalidOperationException($"no object \"{path}\" (loaded: {string.Join(", ", c.Engine.Screens.Loaded.Select(s => s.Name))})");

    /// <summary>The component of type <typeparamref name="T"/> on the object at <paramref name="path"/>; fails when there is none.</summary>
    public static T Require<T>(this PlayContext c, string path) where T : Component =>
        c.Require(path).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on \"{path}\"");

    public static Vector2 ScreenPointOf(this PlayContext c, SceneObject o) => c.Engine.Camera.WorldToScreen(o.Position);

    /// <summary>Whether no tween moves, turns, scales or fades the object.</summary>
    public static bool IsStill(this PlayContext c, SceneObject o) => !c.Engine.Tweens.IsTweening(o);

    /// <summary>Queues a tap at the centre of an object; without a pointer, the focus brought to it and select.</summary>
    public static void Tap(this PlayContext c, SceneObject o)
    {
        if (c.Mode == PlayInput.Pointer) c.Input.Tap(c.ScreenPointOf(o));
        else FocusSteering.Select(c, o);
    }

    /// <summary>
    /// Queues a drag from the centre of an object to a screen point; without a pointer, the object picked up with
    /// select, carried to the drop place nearest that point and dropped there with select.
    /// </summary>
    public static void Drag(this PlayContext c, SceneObject o, Vector2 to, int steps = 12)
    {
        if (c.Mode == PlayInput.Pointer) c.Input.Drag(c.ScreenPointOf(o), to, steps);
        else FocusSteering.Carry(c, o, to);
    }
}
