using System.Globalization;
using Coquelicot.Game;
using Coquelicot.Platform;

namespace Coquelicot.Autoplay;

/// <summary>
/// Watches a long run frame by frame. No screen may stay covered: the loading cover lifts within
/// <see cref="LoadingLimitSeconds"/>, and a parental gate does not stay up past <see cref="GateLimitSeconds"/> while
/// touches keep coming to it. Every <see cref="SampleSeconds"/> it counts what the engine holds; <see cref="CheckBounded"/>
/// then tells a leak from a run that merely visited bigger screens.
/// </summary>
public sealed class PlayHealth
{
    public const float LoadingLimitSeconds = 5f;
    public const float GateLimitSeconds = 15f;
    // A gate counts as touched while its last touch is this recent.
    private const float TouchedWithinSeconds = 3f;
    // The cover's rectangle is 3000 layout units high: beyond half that from the centre it covers nothing.
    private const float CoverHalfHeight = 1500f;

    private readonly Engine _engine;
    private readonly HashSet<string> _unseen;
    private readonly List<HealthSample> _samples = new();
    private float _nextSample;
    private float? _coveredSince;
    private float? _gateSince;
    private float _gateTouchedAt;

    /// <param name="screens">The screens a run must visit before its counts are judged; by default every screen
    /// layout but the interface layer's and the debug console's.</param>
    public PlayHealth(Engine engine, IEnumerable<string>? screens = null, float sampleSeconds = 1f)
    {
        _engine = engine;
        SampleSeconds = sampleSeconds;
        _unseen = new HashSet<string>(screens ?? engine.Resources.List("layouts", ".json")
            .Where(s => s != GameSetup.MainScreen && s != GameSetup.DebugScreen));
    }

    public float SampleSeconds { get; }
    public IReadOnlyList<HealthSample> Samples => _samples;

    /// <summary>When the last screen not seen before was first shown; none while some are still unseen.</summary>
    public float? AllSeenAt { get; private set; }

    public IReadOnlyCollection<string> Unseen => _unseen;

    /// <summary>The last sample taken.</summary>
    public HealthSample? Latest => _samples.Count == 0 ? null : _samples[^1];

    /// <summary>Checks the frame just run; throws <see cref="HealthFailure"/> when a screen is stuck covered.</summary>
    public void AfterFrame()
    {
        float now = _engine.Time;
        if (_unseen.Count > 0)
            foreach (var s in _engine.Screens.Loaded)
                if (_unseen.Remove(s.Name) && _unseen.Count == 0) AllSeenAt = now;
        CheckLoadingCover(now);
        CheckGate(now);
        if (now >= _nextSample)
        {
            _nextSample = now + SampleSeconds;
            _samples.Add(new HealthSample(now, ScreenNames(), BackToMenu.MenuStill(_engine) && Quiet(), _engine.TakeCounts()));
        }
    }

    private void CheckLoadingCover(float now)
    {
        var layer = InterfGame.instance;
        var cover = layer?.Owner.Find("Transition1/Cover");
        bool covered = layer is not null && (layer.loadingScreen
            || cover is not null && cover.ActiveInHierarchy && MathF.Abs(cover.LocalPosition.Y) < CoverHalfHeight);
        if (!covered) { _coveredSince = null; return; }
        _coveredSince ??= now;
        if (now - _coveredSince > LoadingLimitSeconds)
            throw new HealthFailure(Text($"the loading cover has been up for {now - _coveredSince:0.0} s (loading \"{layer!.screenToLoad}\", screens {ScreenNames()})"));
    }

    private void CheckGate(float now)
    {
        if (PGate.parental == null) { _gateSince = null; return; }
        if (_gateSince is null) { _gateSince = now; _gateTouchedAt = float.NegativeInfinity; }
        foreach (var t in _engine.Input.Touches)
            if (t.Phase == TouchPhase.Began) _gateTouchedAt = now;
        if (now - _gateSince > GateLimitSeconds && now - _gateTouchedAt < TouchedWithinSeconds)
            throw new HealthFailure(Text($"a parental gate has been up for {now - _gateSince:0.0} s though touched (screens {ScreenNames()})"));
    }

    // Nothing moves or sounds: the menu's figures are then the same at every visit unless something leaks.
    private bool Quiet()
    {
        if (_engine.Tweens.Count > 0) return false;
        foreach (var c in _engine.AllComponents())
            if (c is AudioSource { IsPlaying: true }) return false;
        return true;
    }

    /// <summary>
    /// Judges the counts once every screen has been visited, comparing the first half of the rest of the run with the
    /// second. The menu standing still shows the same figures at every visit unless something outlives its screen:
    /// there the second half may hold no more than the first. Overall, where the screens differ (a bigger board, more
    /// sounds at once), the second half's maxima may pass the first's by at most <paramref name="overallSlack"/>
    /// (a share of the first half's maximum, and at least 2): a leak grows without bound, a visit does not.
    /// </summary>
    public void CheckBounded(float overallSlack = 0.25f)
    {
        if (AllSeenAt is not { } from)
            throw new HealthFailure("the run never showed " + string.Join(", ", _unseen.Order()));
        var after = _samples.Where(s => s.Time >= from).ToList();
        if (after.Count < 4) throw new HealthFailure(Text($"too short a run after every screen was seen (at {from:0.0} s)"));
        float middle = (after[0].Time + after[^1].Time) / 2;
        var first = after.Where(s => s.Time < middle).ToList();
        var second = after.Where(s => s.Time >= middle).ToList();
        var problems = new List<string>();

        var restFirst = first.Where(s => s.MenuAtRest).ToList();
        var restSecond = second.Where(s => s.MenuAtRest).ToList();
        if (restFirst.Count > 0 && restSecond.Count > 0)
            foreach (var (name, a, b) in Maxima(restFirst, restSecond))
                if (b > a) problems.Add(Text($"{name} on the menu standing still: at most {a} before {middle:0} s, {b} after"));

        foreach (var (name, a, b) in Maxima(first, second))
            if (b > a + Math.Max(2, (int)MathF.Ceiling(a * overallSlack)))
                problems.Add(Text($"{name}: at most {a} before {middle:0} s, {b} after"));

        if (problems.Count > 0)
            throw new HealthFailure(Text($"counts grew after every screen was seen (at {from:0.0} s): ") + string.Join("; ", problems));
    }

    private static IEnumerable<(string Name, int First, int Second)> Maxima(List<HealthSample> first, List<HealthSample> second)
    {
        var a = Max(first);
        var b = Max(second);
        foreach (var ((name, x), (_, y)) in a.Named().Zip(b.Named())) yield return (name, x, y);
    }

    /// <summary>The largest of each count over the samples.</summary>
    public static EngineCounts Max(IEnumerable<HealthSample> samples) => samples.Select(s => s.Counts).Aggregate(
        (a, b) => new EngineCounts(Math.Max(a.Objects, b.Objects), Math.Max(a.Sounds, b.Sounds), Math.Max(a.BusObservers, b.BusObservers),
            Math.Max(a.Tweens, b.Tweens), Math.Max(a.Routines, b.Routines), Math.Max(a.DelayedCalls, b.DelayedCalls),
            Math.Max(a.DecodedClips, b.DecodedClips), Math.Max(a.Sprites, b.Sprites)));

    private string ScreenNames() => string.Join("+", _engine.Screens.Loaded.Select(s => s.Name).Where(n => n != GameSetup.MainScreen));

    private static string Text(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
