using System.Numerics;
using Coquelicot.Platform.Audio;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Files;
using Coquelicot.Platform.Input;
using Coquelicot.Platform.Links;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Notifications;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Headless;

/// <summary>A sound that an audio source started, as the host heard it; <see cref="StoppedAt"/> is set when it was cut.</summary>
public sealed record SoundRecord(string Path, string Name, float Volume, string? Parent, float Time)
{
    public float? StoppedAt { get; internal set; }
    internal AudioSource? Source { get; init; }
}

/// <summary>A sound asked for that has no clip: where it was looked for (<c>sounds/voices/bravo</c>), its name and language.</summary>
public sealed record MissingSound(string Path, string Name, string Language, float Time);

/// <summary>
/// The engine without window or sound card, on a simulated clock: frames of a fixed step, run as fast as the CPU
/// allows, with injected taps, drags and pinches. It records every sound started (and when it was cut), every log line and every
/// notification posted.
/// The host is strict: an exception that the engine catches and logs during its frames (the engine keeps a game
/// running after a fault) fails the frame with <see cref="HeadlessFailure"/>, unless <see cref="ExpectExceptions"/>
/// was called.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private const int LogLinesInFailure = 12;
    private readonly IDisposable _logCapture;
    private readonly List<(string Context, Exception Error)> _caught = new();
    private readonly List<string> _log = new();
    private int _reported;
    private bool _exceptionsExpected;
    private readonly Gestures _gestures = new();
    private readonly List<InputEvent> _pendingInput = new();

    public HeadlessHost(string? contentRoot = null, string language = "fr", int width = 1024, int height = 768,
        float step = 1f / 60f, string? configFolder = null, string? dataFolder = null)
    {
        Step = step;
        Audio = new HeadlessAudioDevice();
        // Only what this host's own flow writes: tests side by side log too.
        _logCapture = Log.Capture(
            line => { lock (_log) _log.Add(line); },
            (context, e) => { lock (_caught) _caught.Add((context, e)); });
        Engine = new Engine(new EngineOptions
        {
            ContentRoot = contentRoot ?? FindContentRoot(),
            Audio = Audio,
            Links = new SafeLinkOpener(OpenedLinks),
            Language = language,
            ConfigFolder = configFolder,
            DataFolder = dataFolder,
            Capture = Capture,
            Activity = Activity,
            Calendar = Calendar,
        });
        Engine.SetViewSize(width, height);
        Driver = new FrameDriver(Engine);
        Engine.SoundStarted += OnSoundStarted;
        Engine.SoundStopped += source =>
        {
            var record = Sounds.LastOrDefault(r => ReferenceEquals(r.Source, source) && r.StoppedAt is null);
            if (record is not null) record.StoppedAt = Engine.Time;
        };
        Engine.Notifications.Posted += n => Notifications.Add(n);
        Engine.SoundMissing += MissingSounds.Add;
    }

    public Engine Engine { get; }
    /// <summary>Runs each frame as the desktop loop does, without drawing.</summary>
    public FrameDriver Driver { get; }
    public HeadlessAudioDevice Audio { get; }
    public float Step { get; }
    public List<SoundRecord> Sounds { get; } = new();
    /// <summary>The sounds asked for that had no clip, in order.</summary>
    public List<MissingSound> MissingSounds { get; } = new();
    /// <summary>
    /// The log lines written so far, as a copy: tests running side by side (and worker threads) may write to the
    /// log at any time, so the host's own list is never handed out.
    /// </summary>
    public List<string> LogLines
    {
        get { lock (_log) return new List<string>(_log); }
    }

    /// <summary>Forgets the log lines written so far.</summary>
    public void ClearLog()
    {
        lock (_log) _log.Clear();
    }
    /// <summary>
    /// Forgets every record kept so far (sounds, notifications, log lines, the device's sounds), so that a run of hours
    /// holds no more than its last stretch: a record holds what it names (a sound record its audio source and clip).
    /// Caught exceptions stay.
    /// </summary>
    public void ClearRecords()
    {
        Sounds.Clear();
        MissingSounds.Clear();
        Notifications.Clear();
        Audio.ForgetPlayed();
        ClearLog();
    }

    public List<Notification> Notifications { get; } = new();
    public RecordingLinkOpener OpenedLinks { get; } = new();
    public HeadlessScreenCapture Capture { get; } = new();
    public RecordingActivity Activity { get; } = new();
    /// <summary>The local date the game sees; tests turn the day with it.</summary>
    public SimulatedCalendar Calendar { get; } = new();

    public float Time => Engine.Time;

    /// <summary>The exceptions the engine caught and logged so far, with what was running.</summary>
    public IReadOnlyList<(string Context, Exception Error)> CaughtExceptions
    {
        get { lock (_caught) return _caught.ToArray(); }
    }

    /// <summary>The test expects faults: caught exceptions are kept in <see cref="CaughtExceptions"/> and fail nothing.</summary>
    public void ExpectExceptions() => _exceptionsExpected = true;

    /// <summary>The repository's content folder, found by walking up from the running assembly.</summary>
    public static string FindContentRoot() =>
        ContentFolder.Find(AppContext.BaseDirectory) ?? throw new DirectoryNotFoundException("No content folder above " + AppContext.BaseDirectory);

    /// <summary>Runs frames.</summary>
    public void Frames(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            Driver.Run(Step, _pendingInput);
            _pendingInput.Clear();
            FailOnCaughtException();
        }
    }

    public void RunFor(float seconds) => Frames(Math.Max(1, (int)MathF.Ceiling(seconds / Step - 1e-4f)));

    /// <summary>
    /// Runs frames until the condition holds; when <paramref name="limitSeconds"/> of game time pass first, fails with
    /// <paramref name="what"/> and the last log lines.
    /// </summary>
    public void RunUntil(string what, Func<bool> condition, float limitSeconds = 30f)
    {
        float end = Engine.Time + limitSeconds;
        while (!condition())
        {
            if (Engine.Time >= end) throw new HeadlessFailure($"not {what} after {limitSeconds:0.##} s of game time", RecentLog());
            Frames();
        }
    }

    /// <summary>
    /// The object at <paramref name="path"/>: the screen's name, then the names down its tree ("home/bt_play").
    /// Fails naming the screen and the path when there is none.
    /// </summary>
    public SceneObject Require(string path)
    {
        int slash = path.IndexOf('/');
        string screenName = slash < 0 ? path : path[..slash];
        var screen = Engine.Screens.Find(screenName);
        if (screen is null)
            throw new HeadlessFailure($"no screen \"{screenName}\" for \"{path}\" (loaded: {string.Join(", ", Engine.Screens.Loaded.Select(s => s.Name))})", RecentLog());
        if (slash < 0) return screen.Roots[0];
        string rest = path[(slash + 1)..];
        foreach (var root in screen.Roots)
            if ((root.Find(rest) ?? (root.Name == rest ? root : null)) is { } found) return found;
        throw new HeadlessFailure($"no object \"{rest}\" in screen \"{screenName}\"", RecentLog());
    }

    public bool WasPosted(string name) => Notifications.Exists(n => n.Name == name);

    private void FailOnCaughtException()
    {
        if (_exceptionsExpected) return;
        (string Context, Exception Error) first;
        lock (_caught)
        {
            if (_caught.Count == _reported) return;
            first = _caught[_reported];
            _reported = _caught.Count;
        }
        throw new HeadlessFailure($"the engine caught an exception at {Engine.Time:0.###} s ({first.Context})", RecentLog(), first.Error);
    }

    private IReadOnlyList<string> RecentLog()
    {
        lock (_log) return _log.Skip(Math.Max(0, _log.Count - LogLinesInFailure)).ToArray();
    }

    /// <summary>The screen point (pixels, bottom-left origin) at the centre of an object.</summary>
    public Vector2 ScreenPointOf(SceneObject o) => Engine.Camera.WorldToScreen(o.Position);

    /// <summary>A press and release at one point, one frame apart.</summary>
    public void Tap(Vector2 point) => Play(g => g.Tap(point));

    public void Tap(SceneObject o) => Tap(ScreenPointOf(o));

    /// <summary>Presses at <paramref name="from"/>, moves in steps to <paramref name="to"/>, one frame a step, and releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 12) => Play(g => g.Drag(from, to, steps));

    public void Drag(SceneObject o, Vector2 to, int steps = 12) => Drag(ScreenPointOf(o), to, steps);

    /// <summary>Two fingers around <paramref name="center"/> moving from one distance apart to another.</summary>
    public void Pinch(Vector2 center, float startDistance, float endDistance, int steps = 12) =>
        Play(g => g.Pinch(center, startDistance, endDistance, steps));

    public void PressBack() => Play(g => g.Back());

    /// <summary>Actions of keys, a gamepad or switches, one frame each.</summary>
    public void Act(params InputAction[] actions) => Play(g => { foreach (var a in actions) g.Act(a); });

    // Queues a gesture and runs a frame for each of its frames of input.
    private void Play(Action<Gestures> gesture)
    {
        gesture(_gestures);
        while (_gestures.Pending > 0)
        {
            _pendingInput.AddRange(_gestures.TakeFrame());
            Frames();
        }
    }

    private void OnSoundStarted(AudioSource source)
    {
        var clip = source.Clip!;
        Sounds.Add(new SoundRecord(clip.ResourcePath, clip.Name, source.Volume, source.Owner.Parent?.Name, Engine.Time) { Source = source });
    }

    public void Dispose()
    {
        _logCapture.Dispose();
    }
}

/// <summary>A headless run that went wrong: what was expected, and the last log lines.</summary>
public sealed class HeadlessFailure : Exception
{
    public HeadlessFailure(string what, IReadOnlyList<string> recentLog, Exception? inner = null)
        : base(what + (recentLog.Count == 0 ? "" : "\nlast log lines:\n  " + string.Join("\n  ", recentLog)), inner) { }
}

/// <summary>Keeps the links it was asked to open.</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    public List<string> Opened { get; } = new();
    public void Open(string url) => Opened.Add(url);
}
