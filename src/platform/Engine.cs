using System.Numerics;
using Coquelicot.Platform.Android;
using Coquelicot.Platform.Audio;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Files;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Input;
using Coquelicot.Platform.Layouts;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Notifications;
using Coquelicot.Platform.Resources;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Timing;
using Coquelicot.Platform.Translations;
using Coquelicot.Platform.Tweens;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform;

public sealed class EngineOptions
{
    public required string ContentRoot { get; init; }
    public required IAudioDevice Audio { get; init; }
    public ILinkOpener? Links { get; init; }
    public string Language { get; init; } = "fr";
    /// <summary>Where the settings file lives; none keeps settings in memory only.</summary>
    public string? ConfigFolder { get; init; }
    /// <summary>The settings already read from <see cref="ConfigFolder"/> (by a host that needs them before the engine).</summary>
    public SettingsStore? Settings { get; init; }
    /// <summary>The persistent data folder (screenshots).</summary>
    public string? DataFolder { get; init; }
    public bool Debug { get; init; }
    /// <summary>Reads back what the view shows (screenshots).</summary>
    public IScreenCapture? Capture { get; init; }
    /// <summary>The system's side of the current activity (sharing).</summary>
    public ISystemActivity? Activity { get; init; }
    /// <summary>The local date; none gives a date that never turns.</summary>
    public ICalendar? Calendar { get; init; }
}

/// <summary>
/// The engine: screens of scene objects, their components, time, routines, tweens, input and the
/// services. It reads no clock: each <see cref="Frame"/> is given its length.
/// </summary>
public sealed class Engine
{
    private readonly List<EngineObject> _destroyQueue = new();
    private bool _changed = true;
    private bool _paused;
    private bool _framesRequested;
    private bool _drawingReported, _drawingBehind;
    private long _lastDrawnFrame = -1;

    /// <summary>The engine that objects created without one join (the last one made).</summary>
    public static Engine? Current { get; private set; }

    public Engine(EngineOptions options)
    {
        Options = options;
        Current = this;
        Resources = new ResourceStore(options.ContentRoot);
        Audio = options.Audio;
        Links = options.Links;
        Localization = new Localization(Resources, options.Language);
        Settings = options.Settings ?? (options.ConfigFolder is null ? null : new SettingsStore(options.ConfigFolder));
        Data = options.DataFolder is null ? null : new DataFolder(options.DataFolder);
        Lifecycle = new Lifecycle();
        Routines = new RoutineRunner(this);
        DelayedCalls = new DelayedCalls(this);
        Tweens = new TweenRunner(this);
        Notifications = new NotificationCenter();
        Screens = new ScreenManager(this);
        Screens.ScreensChanged += () =>
        {
            ReleaseUnusedResources();
            Notifications.RemoveDestroyed();
            ScreensChanged?.Invoke();
        };
        Layouts = new LayoutBuilder(this);
        Camera = new Camera(this);
        Input = new InputState();
        Pointers = new PointerRouter(this);
        Focus = new FocusNavigator(this);
        Localization.LanguageChanged += MarkChanged;
        CurrentActivity = new AndroidObject("android.app.Activity", options.Activity);
        Calendar = options.Calendar ?? new SimulatedCalendar();
    }

    public EngineOptions Options { get; }
    public ResourceStore Resources { get; }
    public IAudioDevice Audio { get; }
    public ILinkOpener? Links { get; }
    public Localization Localization { get; }
    public SettingsStore? Settings { get; }
    public DataFolder? Data { get; }
    public ScreenManager Screens { get; }
    public LayoutBuilder Layouts { get; }
    public RoutineRunner Routines { get; }
    public DelayedCalls DelayedCalls { get; }
    public TweenRunner Tweens { get; }
    public Camera Camera { get; }
    public InputState Input { get; }
    public PointerRouter Pointers { get; }
    public FocusNavigator Focus { get; }
    public NotificationCenter Notifications { get; }
    public ICalendar Calendar { get; }
    /// <summary>The activity that the game's intents are started on.</summary>
    public AndroidObject CurrentActivity { get; }
    internal Lifecycle Lifecycle { get; }

    /// <summary>Game time in seconds since the engine started.</summary>
    public float Time { get; private set; }
    public float DeltaTime { get; private set; }
    public long FrameCount { get; private set; }
    public bool IsPaused => _paused;

    /// <summary>
    /// The sound is off (the M key, a setting): the audio device is silenced and every sound keeps its time.
    /// <see cref="MutedChanged"/> tells whoever shows it.
    /// </summary>
    public bool Muted
    {
        get => Audio.Muted;
        set
        {
            if (Audio.Muted == value) return;
            Audio.Muted = value;
            Log.Write(value ? "audio: muted" : "audio: sound on");
            MarkChanged();
            MutedChanged?.Invoke(value);
        }
    }

    public event Action<bool>? MutedChanged;

    public int ViewWidth { get; private set; } = 1280;
    public int ViewHeight { get; private set; } = 800;

    private readonly List<DrawCommand> _drawList = new();

    /// <summary>The quads of the last frame in which something changed, back to front; refilled by <see cref="Frame"/>.</summary>
    public IReadOnlyList<DrawCommand> DrawList => _drawList;

    public event Action? ScreensChanged;

    /// <summary>Raised when the view takes another size (the window was resized or went full screen).</summary>
    public event Action? ViewSizeChanged;

    /// <summary>Raised whenever an audio source starts a clip.</summary>
    public event Action<AudioSource>? SoundStarted;

    /// <summary>Raised when an audio source is stopped before its clip ended.</summary>
    public event Action<AudioSource>? SoundStopped;

    /// <summary>Raised when a sound was asked for and no clip of it exists in the language.</summary>
    public event Action<MissingSound>? SoundMissing;

    /// <summary>Reports a sound that was asked for and has no clip: <paramref name="path"/> as looked for, in <paramref name="language"/>.</summary>
    public void ReportMissingSound(string path, string language) =>
        SoundMissing?.Invoke(new MissingSound(path, path[(path.LastIndexOf('/') + 1)..], language, Time));

    internal void RaiseSoundStarted(AudioSource source) => SoundStarted?.Invoke(source);
    internal void RaiseSoundStopped(AudioSource source) => SoundStopped?.Invoke(source);

    public void SetViewSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        if (width == ViewWidth && height == ViewHeight) return;
        ViewWidth = width;
        ViewHeight = height;
        MarkChanged();
        ViewSizeChanged?.Invoke();
    }

    /// <summary>
    /// Queues input for the next frame. While scanning, a finger anywhere is a switch: its press selects and the
    /// rest of it is not seen.
    /// </summary>
    public void PushInput(InputEvent e)
    {
        if (Focus.Mode.Scanning && e.Kind is InputKind.FingerDown or InputKind.FingerMove or InputKind.FingerUp)
        {
            if (e.Kind == InputKind.FingerDown) Input.Enqueue(InputEvent.Of(InputAction.Select));
            return;
        }
        Input.Enqueue(e);
    }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/>; true when anything visible changed.</summary>
    public bool Frame(float deltaSeconds)
    {
        Current = this;
        DeltaTime = Math.Max(0, deltaSeconds);
        Time += DeltaTime;
        FrameCount++;
        _framesRequested = false;

        Screens.ProcessRequests();
        Lifecycle.RunFirstFrames();
        Input.BeginFrame();
        Pointers.Process(Input.TakeEvents());
        Focus.Process(Input.Actions, Input.Touched);
        Lifecycle.RunUpdates();
        Routines.RunTimed();
        DelayedCalls.Run();
        Tweens.Update(DeltaTime);
        Routines.RunEndOfFrame();
        ProcessDestroyQueue();

        bool changed = _changed;
        if (changed) DrawListBuilder.Build(this, _drawList);
        _changed = false;
        return changed;
    }

    public void SetPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        Audio.SetPaused(paused);
        Lifecycle.Pause(AllComponents(), paused);
    }

    /// <summary>
    /// Captures an area of the next frame drawn as PNG bytes (see <see cref="IScreenCapture"/>); none without a
    /// capture device. The next frame is drawn even when nothing moves.
    /// </summary>
    public void CaptureScreen(PixelRect area, Action<byte[]?> done)
    {
        if (Options.Capture is not { } capture) { Log.Write("Capture: no screen capture on this device"); done(null); return; }
        MarkChanged();
        capture.CapturePng(area, done);
    }

    /// <summary>Something visible changed: the next frame is drawn again.</summary>
    public void MarkChanged() => _changed = true;

    /// <summary>
    /// Told by a host that draws, after each frame it draws: whether pictures or texts of that frame were still being
    /// prepared there (they show in a coming frame).
    /// </summary>
    public void FrameDrawn(bool behind)
    {
        _drawingReported = true;
        _lastDrawnFrame = FrameCount;
        _drawingBehind = behind;
    }

    /// <summary>
    /// Whether a frame from <paramref name="frame"/> on has been drawn whole, with every picture and text it shows
    /// ready; always true on a host that does not report its drawing.
    /// </summary>
    public bool DrawnWhole(long frame) => !_drawingReported || (_lastDrawnFrame >= frame && !_drawingBehind);

    /// <summary>
    /// Asks for the next frame at once, as <see cref="Component.RequestFrames"/> does for a component that
    /// moves something in its per-frame update. A request lasts until the next frame starts.
    /// </summary>
    public void RequestFrames() => _framesRequested = true;

    /// <summary>
    /// When the engine next needs a frame, in game time, read between frames: <see cref="Time"/> (or earlier)
    /// while anything moves or waits for the next frame (a tween, a routine waiting a frame, a component that
    /// asked with <see cref="RequestFrames"/>, a screen request, a component yet to start, input queued or a
    /// finger down, a change not drawn yet); else the earliest timed wait or delayed call; and
    /// <see cref="float.PositiveInfinity"/> when nothing happens until input.
    /// </summary>
    public float NextFrameDue =>
        _framesRequested || _changed || _destroyQueue.Count > 0 || Tweens.Count > 0 || Screens.HasRequests
        || Lifecycle.HasFirstFramesDue || !Input.IsIdle
            ? Time
            : MathF.Min(MathF.Min(Routines.NextDue(), DelayedCalls.NextDue()), Time + Focus.ScanDue);

    /// <summary>
    /// Time that passed while the engine needed no frame (its loop slept until input or a deadline): moves
    /// the game clock on without a frame, so timed waits and delayed calls keep to real time, while the
    /// next frame's length stays that of one frame for whatever starts moving in it.
    /// </summary>
    public void PassIdleTime(float seconds)
    {
        if (seconds > 0) Time += seconds;
    }

    /// <summary>Loads a screen by name on the next frame.</summary>
    public ScreenRequest LoadScreen(string name, LoadMode mode = LoadMode.Single) => Screens.Load(name, mode);

    /// <summary>Makes an object tree from the template <c>templates/NAME.json</c>, or none when it does not exist.</summary>
    public SceneObject? Instantiate(string template, SceneObject? parent = null) => Layouts.InstantiateTemplate(template, parent);

    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var s in Screens.Loaded.ToArray())
            foreach (var root in s.Roots.ToArray())
                foreach (var o in root.SelfAndDescendants())
                    yield return o;
    }

    public IEnumerable<Component> AllComponents()
    {
        foreach (var o in AllObjects())
            foreach (var c in o.Components.ToArray())
                yield return c;
    }

    /// <summary>Counts what the engine holds now (it walks every loaded screen: not for every frame of a game).</summary>
    public EngineCounts TakeCounts()
    {
        int objects = 0, sounds = 0;
        foreach (var o in AllObjects())
        {
            objects++;
            foreach (var c in o.Components)
                if (c is AudioSource) sounds++;
        }
        return new EngineCounts(objects, sounds, Notifications.ObserverCount, Tweens.Count, Routines.Count, DelayedCalls.Count,
            Resources.DecodedClipCount, Resources.SpriteCount);
    }

    /// <summary>The files of every sprite that a live image shows.</summary>
    public IReadOnlySet<string> SpriteFilesInUse()
    {
        var set = new HashSet<string>();
        foreach (var o in AllObjects())
            foreach (var c in o.Components)
                if (c is Image { Sprite: not null } img) set.Add(img.Sprite.FilePath);
        return set;
    }

    /// <summary>Forgets the clips and sprites that no live audio source or image uses, so that the screens left behind do not stay decoded.</summary>
    private void ReleaseUnusedResources()
    {
        var clips = new HashSet<string>(StringComparer.Ordinal);
        var sprites = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in AllComponents())
        {
            if (c is AudioSource { Clip: not null } source) clips.Add(source.Clip.ResourcePath);
            else if (c is Image { Sprite: not null } image) sprites.Add(image.Sprite.ResourcePath);
        }
        Resources.ReleaseUnusedClips(clips);
        Resources.ReleaseUnusedSprites(sprites);
    }

    internal void QueueDestroy(EngineObject o) => _destroyQueue.Add(o);

    private void ProcessDestroyQueue()
    {
        if (_destroyQueue.Count == 0) return;
        var batch = _destroyQueue.ToArray();
        _destroyQueue.Clear();
        foreach (var o in batch)
        {
            if (o is SceneObject so) so.DestroyNow();
            else if (o is Component c) c.DestroyNow();
        }
        Lifecycle.Prune();
        Tweens.Prune();
    }
}
