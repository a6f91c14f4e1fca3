using System.Globalization;
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Audio;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Timing;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Autoplay;

/// <summary>
/// Watches a long run frame by frame. No screen may stay covered: the loading cover lifts within
/// <see cref="LoadingLimitSeconds"/>, and a parental gate answers its input (a click on its sheet closes it at once,
/// a second digit within <see cref="GateAnswerSeconds"/>; left alone, a gate may wait as long as it likes). Every
/// <see cref="SampleSeconds"/> it counts what the engine holds, keeping each minute's maxima (so that hours of
/// play hold little); <see cref="CheckBounded"/> then tells a leak from a run that merely visited bigger screens.
/// </summary>
public sealed class PlayHealth
{
    public const float LoadingLimitSeconds = 5f;
    /// <summary>The gate posts its outcome one second after the second digit.</summary>
    public const float GateAnswerSeconds = 2f;
    private const float SheetClickSeconds = 0.25f;
    private const float MinuteSeconds = 60f;
    // The menu counts as standing still once it has been still and quiet this long (what a closing gate scheduled has run).
    private const float RestSeconds = 1f;

    private readonly Engine _engine;
    private readonly HashSet<string> _unseen;
    private readonly List<Minute> _minutes = new();
    private float _nextSample;
    private float? _coveredSince;
    private SceneObject? _gate;
    private Button? _sheet;
    private float? _sheetClickedAt;
    private float? _answeredAt;
    private float? _restSince;

    /// <summary>The maxima of one minute of samples, overall and on the menu standing still.</summary>
    private sealed record Minute(float Start, EngineCounts Max, EngineCounts? RestMax);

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

    /// <summary>When the last screen not seen before was first shown; none while some are still unseen.</summary>
    public float? AllSeenAt { get; private set; }

    public IReadOnlyCollection<string> Unseen => _unseen;

    /// <summary>The last sample taken.</summary>
    public HealthSample? Latest { get; private set; }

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
            Add(Latest = new HealthSample(now, ScreenNames(), now - _restSince >= RestSeconds, _engine.TakeCounts()));
        }
    }

    private void Add(HealthSample sample)
    {
        var start = MathF.Floor(sample.Time / MinuteSeconds) * MinuteSeconds;
        var rest = sample.MenuAtRest ? sample.Counts : (EngineCounts?)null;
        if (_minutes.Count == 0 || _minutes[^1].Start != start)
        {
            _minutes.Add(new Minute(start, sample.Counts, rest));
            return;
        }
        var m = _minutes[^1];
        _minutes[^1] = m with
        {
            Max = EngineCounts.Max(m.Max, sample.Counts),
            RestMax = rest is { } r ? m.RestMax is { } mr ? EngineCounts.Max(mr, r) : r : m.RestMax,
        };
    }

    private void CheckLoadingCover(float now)
    {
        if (!Cover.IsUp()) { _coveredSince = null; return; }
        _coveredSince ??= now;
        if (now - _coveredSince > LoadingLimitSeconds)
            throw new HealthFailure(Text($"the loading cover has been up for {now - _coveredSince:0.0} s (loading \"{InterfGame.instance!.screenToLoad}\", screens {ScreenNames()})"));
    }

    // A click on the sheet must close the gate at once, a second digit within its second.
    private void CheckGate(float now)
    {
        var gate = PGate.parental == null ? null : PGate.parental.GetComponent<PGate>();
        if (gate is null || !ReferenceEquals(gate.Owner, _gate))
        {
            _gate = gate?.Owner;
            _sheet = null;
            _sheetClickedAt = _answeredAt = null;
            if (gate is null) return;
        }
        // The gate wires its sheet on its first frame; the sheet's own click says the input reached it.
        if (_sheet is null && gate.fond?.GetComponent<Button>() is { } sheet)
        {
            _sheet = sheet;
            sheet.Clicked += () => _sheetClickedAt ??= _engine.Time;
        }
        if (gate.nTouched >= 2) _answeredAt ??= now;
        if (now - _sheetClickedAt > SheetClickSeconds)
            throw new HealthFailure(Text($"a parental gate is still up {now - _sheetClickedAt:0.00} s after a click on its sheet (screens {ScreenNames()})"));
        if (now - _answeredAt > GateAnswerSeconds)
            throw new HealthFailure(Text($"a parental gate is still up {now - _answeredAt:0.00} s after its second digit (screens {ScreenNames()})"));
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
    /// may hold no more than the first, and the menu must still come to rest in it. Clips and pictures held there
    /// depend on the sounds just played and the gate just shown, and the screens differ overall (a bigger board, a
    /// longer stay): there the objects, observers, clips and pictures of the second part may pass the first's maxima by
    /// at most <paramref name="slack"/> of them (and at least 4). A leak grows with the visits; a visit does not.
    /// </summary>
    public void CheckBounded(float slack = 0.5f)
    {
        if (AllSeenAt is not { } seen)
            throw new HealthFailure("the run never showed " + string.Join(", ", _unseen.Order()));
        if (_minutes.Count < 4) throw new HealthFailure("too short a run to judge");
        float split = MathF.Max(MathF.Ceiling(seen / MinuteSeconds) * MinuteSeconds, MathF.Round(_minutes.Count / 2f) * MinuteSeconds + _minutes[0].Start);
        var first = _minutes.Where(m => m.Start < split).ToList();
        var second = _minutes.Where(m => m.Start >= split).ToList();
        if (second.Count < _minutes.Count / 4)
            throw new HealthFailure(Text($"too short a run after every screen was seen (at {seen:0.0} s of {_minutes.Count} minutes)"));
        var problems = new List<string>();

        var restFirst = first.Select(m => m.RestMax).OfType<EngineCounts>().ToList();
        var restSecond = second.Select(m => m.RestMax).OfType<EngineCounts>().ToList();
        if (restFirst.Count > 0 && restSecond.Count == 0)
            problems.Add(Text($"the menu stood still in {restFirst.Count} minutes before {split:0} s, never after (something keeps moving or sounding)"));
        else if (restFirst.Count > 0)
            foreach (var (name, a, b) in Maxima(restFirst, restSecond))
                if (b > (name is nameof(EngineCounts.DecodedClips) or nameof(EngineCounts.Sprites) ? Allowed(a, slack) : a))
                    problems.Add(Text($"{name} on the menu standing still: at most {a} before {split:0} s, {b} after"));

        foreach (var (name, a, b) in Maxima(first.Select(m => m.Max), second.Select(m => m.Max)))
            if (!IsActivity(name) && b > Allowed(a, slack))
                problems.Add(Text($"{name}: at most {a} before {split:0} s, {b} after"));

        if (problems.Count > 0) throw new HealthFailure("counts grew: " + string.Join("; ", problems));
    }

    // What is going on at the moment (sounds playing, tweens, routines, calls awaited) rises with how fast the child
    // taps rather than with how long it has played: judged on the menu standing still only.
    private static bool IsActivity(string count) => count is nameof(EngineCounts.Sounds) or nameof(EngineCounts.Tweens)
        or nameof(EngineCounts.Routines) or nameof(EngineCounts.DelayedCalls);

    private static int Allowed(int firstMax, float slack) => firstMax + Math.Max(4, (int)MathF.Ceiling(firstMax * slack));

    private static IEnumerable<(string Name, int First, int Second)> Maxima(IEnumerable<EngineCounts> first, IEnumerable<EngineCounts> second)
    {
        var a = first.Aggregate(EngineCounts.Max);
        var b = second.Aggregate(EngineCounts.Max);
        foreach (var ((name, x), (_, y)) in a.Named().Zip(b.Named())) yield return (name, x, y);
    }

    private string ScreenNames() => string.Join("+", _engine.Screens.Loaded.Select(s => s.Name).Where(n => n != GameSetup.MainScreen));

    private static string Text(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
