using System.Globalization;
using Coquelicot.Game;
using Coquelicot.Platform;

namespace Coquelicot.Autoplay;

/// <summary>
/// Watches a long run frame by frame. No screen may stay covered: the loading cover lifts within
/// <see cref="LoadingLimitSeconds"/>, and a parental gate does not stay up through <see cref="GateLimitSeconds"/> of
/// touches coming to it (left alone, a gate may wait as long as it likes). Every <see cref="SampleSeconds"/> it counts what the engine holds; <see cref="CheckBounded"/>
/// then tells a leak from a run that merely visited bigger screens.
/// </summary>
public sealed class PlayHealth
{
    public const float LoadingLimitSeconds = 5f;
    public const float GateLimitSeconds = 10f;
    // Touches this close together make one stretch of touching (longer than a child's longest pause).
    private const float TouchGapSeconds = 6f;
    // The menu counts as standing still once it has been still and quiet this long (what a closing gate scheduled has run).
    private const float RestSeconds = 1f;

    private readonly Engine _engine;
    private readonly HashSet<string> _unseen;
    private readonly List<HealthSample> _samples = new();
    private float _nextSample;
    private float? _coveredSince;
    private float? _gateSince;
    private float _gateTouchedAt;
    private float _gateTouchingSince;
    private float? _restSince;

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
        bool rest = BackToMenu.MenuStill(_engine) && Quiet();
        _restSince = rest ? _restSince ?? now : null;
        if (now >= _nextSample)
        {
            _nextSample = now + SampleSeconds;
            _samples.Add(new HealthSample(now, ScreenNames(), now - _restSince >= RestSeconds, _engine.TakeCounts()));
        }
    }

    private void CheckLoadingCover(float now)
    {
        if (!Cover.IsUp()) { _coveredSince = null; return; }
        _coveredSince ??= now;
        if (now - _coveredSince > LoadingLimitSeconds)
            throw new HealthFailure(Text($"the loading cover has been up for {now - _coveredSince:0.0} s (loading \"{InterfGame.instance!.screenToLoad}\", screens {ScreenNames()})"));
    }

    private void CheckGate(float now)
    {
        if (PGate.parental == null) { _gateSince = null; return; }
        if (_gateSince is null) { _gateSince = now; _gateTouchedAt = float.NegativeInfinity; }
        foreach (var t in _engine.Input.Touches)
        {
            if (t.Phase != TouchPhase.Began) continue;
            if (now - _gateTouchedAt > TouchGapSeconds) _gateTouchingSince = now;
            _gateTouchedAt = now;
        }
        if (now - _gateTouchedAt <= TouchGapSeconds && now - _gateTouchingSince > GateLimitSeconds)
            throw new HealthFailure(Text($"a parental gate has been up for {now - _gateSince:0.0} s, touched all through the last {now - _gateTouchingSince:0.0} s (screens {ScreenNames()})"));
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
    /// Judges the counts of a run split in two: the first part up to its middle, or up to the first showing of the last
    /// screen when that comes later, and the rest. The menu standing still shows the same objects, sounds, observers,
    /// tweens, routines and delayed calls at every visit unless something outlives its screen: there the second part
    /// may hold no more than the first. Clips and sprites held there depend on the sounds just played and the gate
    /// just shown, and the screens differ overall (a bigger board, more sounds at once, a longer stay): there the
    /// second part's maxima may pass the first's by at most <paramref name="slack"/> of them (and at least 4). A leak grows
    /// with the visits; a visit does not.
    /// </summary>
    public void CheckBounded(float slack = 0.5f)
    {
        if (AllSeenAt is not { } seen)
            throw new HealthFailure("the run never showed " + string.Join(", ", _unseen.Order()));
        if (_samples.Count < 4) throw new HealthFailure("too short a run to judge");
        float split = MathF.Max(seen, (_samples[0].Time + _samples[^1].Time) / 2);
        var first = _samples.Where(s => s.Time < split).ToList();
        var second = _samples.Where(s => s.Time >= split).ToList();
        if (second.Count < _samples.Count / 4)
            throw new HealthFailure(Text($"too short a run after every screen was seen (at {seen:0.0} s of {_samples[^1].Time:0.0} s)"));
        var problems = new List<string>();

        var restFirst = first.Where(s => s.MenuAtRest).ToList();
        var restSecond = second.Where(s => s.MenuAtRest).ToList();
        if (restFirst.Count > 0 && restSecond.Count == 0)
            problems.Add(Text($"the menu stood still {restFirst.Count} times before {split:0} s, never after (something keeps moving or sounding)"));
        else if (restFirst.Count > 0)
            foreach (var (name, a, b) in Maxima(restFirst, restSecond))
                if (b > (name is nameof(EngineCounts.DecodedClips) or nameof(EngineCounts.Sprites) ? Allowed(a, slack) : a))
                    problems.Add(Text($"{name} on the menu standing still: at most {a} before {split:0} s, {b} after"));

        foreach (var (name, a, b) in Maxima(first, second))
            if (b > Allowed(a, slack))
                problems.Add(Text($"{name}: at most {a} before {split:0} s, {b} after"));

        if (problems.Count > 0) throw new HealthFailure("counts grew: " + string.Join("; ", problems));
    }

    private static int Allowed(int firstMax, float slack) => firstMax + Math.Max(4, (int)MathF.Ceiling(firstMax * slack));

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
