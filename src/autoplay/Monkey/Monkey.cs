using System.Globalization;
using System.Numerics;
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Randomness;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Autoplay;

/// <summary>
/// Random play, as a child taps everywhere: from the title screen, for a simulated duration, taps, long presses,
/// drags and pinches all over the view and on whatever takes a touch, the back and instruction buttons when shown
/// and the system's back action, with a child's pauses between them. Random stretches alternate with finished
/// games (one of its finishers, picked at random), so that every end of every game runs many times. It may
/// begin with a tour (every finisher of <see cref="Tour"/> once, in a random order, between short stretches), so
/// that the first part of a run shows every screen.
/// Its choices come from its own random source, seeded: the same seed on the same game plays the same.
/// </summary>
public sealed class Monkey : IPlayer
{
    private const int RememberedActions = 16;
    private readonly IntGenerator _random;
    private readonly IReadOnlyList<Finisher> _finishers;
    private readonly Queue<string> _recent = new();
    private readonly Dictionary<string, int> _finished = new();

    public Monkey(int seed, float durationSeconds, IReadOnlyList<Finisher>? finishers = null)
    {
        Seed = seed;
        DurationSeconds = durationSeconds;
        _random = new IntGenerator(seed);
        _finishers = finishers ?? [];
    }

    public int Seed { get; }
    public float DurationSeconds { get; }

    /// <summary>Shortest and longest random stretch between two finished games, in seconds of game time.</summary>
    public (float Min, float Max) StretchSeconds { get; init; } = (30f, 150f);

    /// <summary>Finishers played once each, in a random order, before the random stretches of full length.</summary>
    public IReadOnlyList<Finisher> Tour { get; init; } = [];

    /// <summary>A child at a keyboard or a gamepad: every random action is a burst of random keys (actions) instead.</summary>
    public bool MashesKeys { get; init; }

    /// <summary>Shortest and longest random stretch between two finishers of the tour.</summary>
    public (float Min, float Max) TourStretchSeconds { get; init; } = (5f, 15f);

    /// <summary>The last actions, oldest first, each with its game time.</summary>
    public IReadOnlyCollection<string> RecentActions => _recent;

    /// <summary>How many times each finisher finished its game.</summary>
    public IReadOnlyDictionary<string, int> Finished => _finished;

    /// <summary>How many random actions were thrown.</summary>
    public int ActionCount { get; private set; }

    public IEnumerable<PlayWait> Play(PlayContext c)
    {
        float end = c.Time + DurationSeconds;
        var tour = Tour.OrderBy(_ => _random.Next()).ToList();
        foreach (var finisher in tour)
        {
            foreach (var w in Stretch(c, MathF.Min(end, c.Time + Between(TourStretchSeconds.Min, TourStretchSeconds.Max)))) yield return w;
            if (c.Time >= end) yield break;
            foreach (var w in Finish(c, finisher)) yield return w;
        }
        while (c.Time < end)
        {
            foreach (var w in Stretch(c, MathF.Min(end, c.Time + Between(StretchSeconds.Min, StretchSeconds.Max)))) yield return w;
            if (c.Time >= end || _finishers.Count == 0) continue;
            foreach (var w in Finish(c, _finishers[_random.Next(_finishers.Count)])) yield return w;
        }
    }

    private IEnumerable<PlayWait> Stretch(PlayContext c, float until)
    {
        while (c.Time < until)
        {
            Act(c);
            yield return PlayWait.Seconds(Pause());
        }
    }

    private IEnumerable<PlayWait> Finish(PlayContext c, Finisher finisher)
    {
        Note(c, "back to the menu, then finish " + finisher.Name);
        foreach (var w in new BackToMenu().Play(c)) yield return w;
        foreach (var w in finisher.Create(_random).Play(c)) yield return w;
        _finished[finisher.Name] = _finished.GetValueOrDefault(finisher.Name) + 1;
        Note(c, "finished " + finisher.Name);
    }

    // A child's rhythm: mostly quick touches, now and then a longer look.
    private float Pause()
    {
        double p = _random.NextDouble();
        return p < 0.7 ? Between(0.15f, 1.2f) : p < 0.95 ? Between(1.2f, 3f) : Between(3f, 6f);
    }

    private void Act(PlayContext c)
    {
        ActionCount++;
        if (MashesKeys)
        {
            MashKeys(c);
            return;
        }
        if (PGate.parental != null && PGate.parental.GetComponent<PGate>() is { operation: not null } gate && _random.NextDouble() < 0.85)
        {
            ActOnGate(c, gate);
            return;
        }
        int roll = _random.Next(100);
        if (roll < 24) Tap(c, "tap", AnyPoint(c));
        else if (roll < 44) TapTouchable(c);
        else if (roll < 55) DragTouchable(c);
        else if (roll < 62) Drag(c, AnyPoint(c), AnyPoint(c));
        else if (roll < 67) LongPress(c);
        else if (roll < 71) Pinch(c);
        else if (roll < 76) TwoHands(c);
        else if (roll < 80) Mash(c);
        else if (roll < 85) TapLayerButton(c, InterfGame.instance?.back, "back button");
        else if (roll < 93) TapLayerButton(c, InterfGame.instance?.instruction, "instruction button");
        else
        {
            c.Input.Back();
            Note(c, "Esc");
        }
    }

    // A gate gets keys mostly, its sheet now and then.
    private void ActOnGate(PlayContext c, PGate gate)
    {
        if (_random.NextDouble() < 0.15)
        {
            Tap(c, "tap on the gate's sheet", EdgePoint(c));
            return;
        }
        int digit = _random.Next(10);
        // The panel may still be on its way in, its keys out of view.
        if (gate.operation!.Find("bt" + digit) is { } key && InView(c, Point(c, key))) Tap(c, "gate key " + digit, Point(c, key));
        else Tap(c, "tap", AnyPoint(c));
    }

    private static readonly InputAction[] Keys = Enum.GetValues<InputAction>().Where(a => a != InputAction.None).ToArray();

    // One to eight keys, a frame or a few apart, any of them: arrows, select, back, zoom, digits.
    private void MashKeys(PlayContext c)
    {
        int count = _random.Next(1, 9);
        var pressed = new List<InputAction>();
        for (int i = 0; i < count; i++)
        {
            var key = Keys[_random.Next(Keys.Length)];
            pressed.Add(key);
            c.Input.Act(key);
            for (int gap = _random.Next(0, 4); gap > 0; gap--) c.Input.Wait();
        }
        Note(c, "keys " + string.Join(" ", pressed));
    }

    private void TapTouchable(PlayContext c)
    {
        if (PickTouchable(c) is { } o) Tap(c, "tap on " + o.Name, Point(c, o));
        else Tap(c, "tap", AnyPoint(c));
    }

    private void DragTouchable(PlayContext c)
    {
        if (PickTouchable(c) is not { } o) { Drag(c, AnyPoint(c), AnyPoint(c)); return; }
        // Onto another touchable thing (a token onto its place, say) or anywhere.
        var to = _random.NextDouble() < 0.5 && PickTouchable(c) is { } target ? Point(c, target) : AnyPoint(c);
        Drag(c, Point(c, o), to, "drag " + o.Name);
    }

    // Two things touched at once: two drags, or a tap beside a drag.
    private void TwoHands(PlayContext c)
    {
        var a = PickTouchable(c) is { } o ? Point(c, o) : AnyPoint(c);
        var b = PickTouchable(c) is { } p ? Point(c, p) : AnyPoint(c);
        var (toA, toB) = (AnyPoint(c), AnyPoint(c));
        int steps = _random.Next(3, 30), hold = _random.Next(1, 20);
        if (_random.Next(2) == 0)
        {
            c.Input.Together(g => g.Drag(a, toA, steps), g => g.Drag(b, toB, steps));
            Note(c, $"two drags at once, {Text(a)} to {Text(toA)} and {Text(b)} to {Text(toB)} in {steps} frames");
        }
        else
        {
            c.Input.Together(g => g.Drag(a, toA, steps), g => g.Tap(b, hold));
            Note(c, $"a drag from {Text(a)} to {Text(toA)} in {steps} frames and a tap at {Text(b)} at once");
        }
    }

    // The same thing tapped again and again, as fast as a small hand can.
    private void Mash(PlayContext c)
    {
        var point = PickTouchable(c) is { } o ? Point(c, o) : AnyPoint(c);
        int taps = _random.Next(3, 9);
        for (int i = 0; i < taps; i++) c.Input.Tap(point, _random.Next(1, 3));
        Note(c, $"{taps} quick taps at {Text(point)}");
    }

    private void LongPress(PlayContext c)
    {
        var point = _random.NextDouble() < 0.5 && PickTouchable(c) is { } o ? Point(c, o) : AnyPoint(c);
        int frames = _random.Next(30, 150);
        c.Input.Tap(point, frames);
        Note(c, $"long press {Text(point)} for {frames} frames");
    }

    private void Pinch(PlayContext c)
    {
        var centre = AnyPoint(c);
        float from = Between(40, 500), to = Between(40, 500);
        int steps = _random.Next(4, 30);
        c.Input.Pinch(centre, from, to, steps);
        Note(c, $"pinch at {Text(centre)} from {from:0} to {to:0} px in {steps} frames");
    }

    private void TapLayerButton(PlayContext c, Button? button, string what)
    {
        if (button is not null && button.IsAlive && button.Owner.ActiveInHierarchy) Tap(c, what, Point(c, button.Owner));
        else Tap(c, "tap", AnyPoint(c));
    }

    private void Tap(PlayContext c, string what, Vector2 point)
    {
        c.Input.Tap(point, _random.Next(1, 6));
        Note(c, $"{what} at {Text(point)}");
    }

    private void Drag(PlayContext c, Vector2 from, Vector2 to, string what = "drag")
    {
        int steps = _random.Next(3, 40);
        c.Input.Drag(from, to, steps);
        Note(c, $"{what} from {Text(from)} to {Text(to)} in {steps} frames");
    }

    // An active object in view that handles a press, a click or a drag.
    private SceneObject? PickTouchable(PlayContext c)
    {
        var candidates = new List<SceneObject>();
        foreach (var o in c.Engine.AllObjects())
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var component in o.Components)
                if (component is IPointerPressHandler or IPointerClickHandler or IBeginDragHandler && InView(c, Point(c, o)))
                {
                    candidates.Add(o);
                    break;
                }
        }
        return candidates.Count == 0 ? null : candidates[_random.Next(candidates.Count)];
    }

    private static Vector2 Point(PlayContext c, SceneObject o) => c.Engine.Camera.WorldToScreen(o.Position);

    // A point along an edge of the view, away from what lies at its centre (the gate's panel over its sheet).
    private Vector2 EdgePoint(PlayContext c)
    {
        var p = AnyPoint(c);
        return _random.Next(2) == 0 ? p with { X = Between(0, c.Engine.ViewWidth * 0.08f) } : p with { Y = Between(0, c.Engine.ViewHeight * 0.08f) };
    }

    private static bool InView(PlayContext c, Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X < c.Engine.ViewWidth && p.Y < c.Engine.ViewHeight;

    private Vector2 AnyPoint(PlayContext c) => new(Between(0, c.Engine.ViewWidth), Between(0, c.Engine.ViewHeight));

    private float Between(float min, float max) => min + (max - min) * (float)_random.NextDouble();

    private static string Text(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:0}, {p.Y:0})");

    private void Note(PlayContext c, string action)
    {
        if (_recent.Count == RememberedActions) _recent.Dequeue();
        _recent.Enqueue(string.Create(CultureInfo.InvariantCulture, $"{c.Time,9:0.000} s  {action}"));
    }
}
