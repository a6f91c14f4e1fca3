using Coquelicot.Desktop.Audio;
using Coquelicot.Desktop.Autoplay;
using Coquelicot.Desktop.Input;
using Coquelicot.Desktop.Rendering;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Input;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;
using SDL;
using static SDL.SDL3;

namespace Coquelicot.Desktop;

/// <summary>
/// Runs the engine at about 60 frames a second while anything moves: window events become input,
/// each frame is drawn only when something changed (or the window needs it), and the wait between
/// frames is SDL's event wait. When the engine needs no frame, the loop sleeps in that wait until
/// an event or the engine's next deadline, so a still screen costs nothing.
/// </summary>
public sealed unsafe class MainLoop
{
    private const double FrameSeconds = 1.0 / 60;
    // A frame never advances the game by more than this (after a stall or a drag of the window).
    private const float MaxFrameSeconds = 0.1f;
    // A sleep at least this long closes the silent sound device (SDL's device thread runs even in silence);
    // shorter pauses, as between the voices of a sequence, keep it open.
    private const double SuspendAudioSeconds = 2;

    private readonly GameWindow _window;
    private readonly SdlRenderer _renderer;
    private readonly SdlAudioDevice? _audio;
    private readonly Engine _engine;
    private readonly FrameDriver _driver;
    private readonly InputTranslator _input = new();
    private readonly GamepadInput _gamepads = new();
    private volatile bool _quitRequested;
    private bool _running = true, _needsDraw = true, _minimized, _focusLost;
    private ulong _frameStart;
    private int _width, _height;
    private long _frames, _drawn;
    // After a screen change, memory is given back at the first moment nothing moves for this long.
    private const double StillSeconds = 0.5;
    // A frame whose engine part took longer sends no picture up (see SdlRenderer.HoldUploads): a screen built, a
    // round dealt.
    private const ulong LongEngineNs = 300_000;
    private bool _returnMemoryWhenStill;

    public MainLoop(GameWindow window, SdlRenderer renderer, SdlAudioDevice? audio, Engine engine)
    {
        _window = window;
        _renderer = renderer;
        _audio = audio;
        _engine = engine;
        _driver = new FrameDriver(engine, Draw) { EngineFrameDone = () => Autoplay?.EngineFrameDone() };
        renderer.FilesInUse = engine.SpriteFilesInUse;
        engine.ScreensChanged += () =>
        {
            renderer.ReleaseUnused(engine.SpriteFilesInUse());
            _returnMemoryWhenStill = true;
        };
    }

    /// <summary>Plays the game instead of the user: each frame takes its input from it, with no sleep between frames; the loop ends with it.</summary>
    internal AutoplaySession? Autoplay { get; set; }

    /// <summary>Called once, after the first frame is on screen.</summary>
    public Action? FirstFrameDrawn { get; set; }

    bool Paused => _minimized || _focusLost;

    /// <summary>Ends the loop after the current frame, waking it when it sleeps; safe from any thread (a signal handler).</summary>
    public void RequestQuit()
    {
        _quitRequested = true;
        var wake = new SDL_Event { type = (uint)SDL_EventType.SDL_EVENT_QUIT };
        SDL_PushEvent(&wake);
    }

    public void Run()
    {
        UpdateSize();
        ulong last = SDL_GetTicksNS();
        bool firstDrawn = false, slept = false;
        while (_running && !_quitRequested)
        {
            ulong frameStart = _frameStart = SDL_GetTicksNS();
            if (Paused)
            {
                WaitForEvents();
                if (_needsDraw) Draw();
                last = SDL_GetTicksNS();
                continue;
            }

            double elapsed = (frameStart - last) / 1e9;
            last = frameStart;
            if (slept)
            {
                // Nothing moved during the sleep: it only moves the game clock on, and this frame is one frame long.
                double idle = Math.Max(0, elapsed - FrameSeconds);
                _engine.PassIdleTime((float)idle);
                elapsed -= idle;
            }
            float delta = Math.Min((float)elapsed, MaxFrameSeconds);
            if (Autoplay?.BeforeFrame() == false) break;
            _frames++;
            bool drawn = _driver.Run(delta, _input.TakeFrame(), mustDraw: _needsDraw);
            if (drawn && !firstDrawn)
            {
                firstDrawn = true;
                FirstFrameDrawn?.Invoke();
            }
            Autoplay?.AfterFrame(drawn, _renderer.PresentTime, drawn ? _renderer.UploadedLastFrame : 0);
            if (_returnMemoryWhenStill && IsStill()) ReturnMemory();
            slept = Autoplay == null && SleepWhileStill(frameStart);
            WaitUntil(frameStart + (ulong)(FrameSeconds * 1e9));
        }
    }

    /// <summary>Frames run and frames drawn so far.</summary>
    public (long Frames, long Drawn) Counts => (_frames, _drawn);

    void Draw()
    {
        _drawn++;
        _renderer.HoldUploads = SDL_GetTicksNS() - _frameStart > LongEngineNs;
        _renderer.Render(_engine.DrawList, _width, _height);
        // A picture still decoding shows in a coming frame.
        _needsDraw = _renderer.WorkPending;
        _engine.FrameDrawn(behind: _needsDraw);
    }

    bool IsStill() => _engine.NextFrameDue - _engine.Time > StillSeconds && !_needsDraw && !_input.Busy;

    /// <summary>Frees what the still screen does not draw and gives the memory back to the system.</summary>
    void ReturnMemory()
    {
        _returnMemoryWhenStill = false;
        long resident = Environment.WorkingSet, committed = GC.GetGCMemoryInfo().TotalCommittedBytes, start = System.Diagnostics.Stopwatch.GetTimestamp();
        _renderer.ReleaseUndrawn(_engine.SpriteFilesInUse());
        MemoryReturn.Now();
        Log.Write(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"memory: given back in {System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds:F1} ms, resident {resident / 1048576.0:F0} -> {Environment.WorkingSet / 1048576.0:F0} MiB, managed heap committed {committed / 1048576.0:F1} -> {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:F1} MiB"));
        Autoplay?.WentStill();
    }

    /// <summary>Handles events as they come until the next frame is due.</summary>
    void WaitUntil(ulong deadline)
    {
        SDL_Event e;
        while (_running && !_quitRequested)
        {
            ulong now = SDL_GetTicksNS();
            if (now >= deadline)
            {
                while (SDL_PollEvent(&e)) Handle(e);
                return;
            }
            int timeout = (int)Math.Max(1, (deadline - now) / 1_000_000);
            if (SDL_WaitEventTimeout(&e, timeout)) Handle(e);
        }
    }

    /// <summary>
    /// Sleeps while the engine needs no frame before its next deadline: until an event comes, or until the
    /// deadline (the time of the frame just run plus what the engine still waits). True when it slept.
    /// </summary>
    bool SleepWhileStill(ulong frameStart)
    {
        double wait = _engine.NextFrameDue - _engine.Time;
        if (wait <= FrameSeconds || _needsDraw || _input.Busy || !_running || _quitRequested) return false;
        if (wait >= SuspendAudioSeconds) _audio?.Suspend();
        if (double.IsPositiveInfinity(wait))
        {
            WaitForEvents();
            return true;
        }
        ulong deadline = frameStart + (ulong)(wait * 1e9), now = SDL_GetTicksNS();
        if (now >= deadline) return true;
        SDL_Event e;
        int timeout = (int)Math.Min(int.MaxValue, Math.Ceiling((deadline - now) / 1e6));
        if (SDL_WaitEventTimeout(&e, timeout)) Handle(e);
        return true;
    }

    /// <summary>Waits for the next event, however long, and handles it and those queued behind it.</summary>
    void WaitForEvents()
    {
        SDL_Event e;
        if (SDL_WaitEvent(&e))
        {
            Handle(e);
            while (SDL_PollEvent(&e)) Handle(e);
        }
    }

    void Handle(in SDL_Event e)
    {
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_QUIT:
            case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                _running = false;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
            case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
                UpdateSize();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
                _needsDraw = true;
                _renderer.Redraw();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                _minimized = true;
                ApplyPause();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
            case SDL_EventType.SDL_EVENT_WINDOW_MAXIMIZED:
                _minimized = false;
                ApplyPause();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                _focusLost = true;
                ApplyPause();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
                _focusLost = false;
                ApplyPause();
                break;
            case SDL_EventType.SDL_EVENT_KEY_DOWN when !e.key.repeat:
                Key(e.key.key, (e.key.mod & SDL_Keymod.SDL_KMOD_SHIFT) != 0);
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED or SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED
                or SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN or SDL_EventType.SDL_EVENT_GAMEPAD_AXIS_MOTION:
                _input.Action(_gamepads.Handle(e, _engine.Focus.Mode));
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN or SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP when e.button.which != SDL_TOUCH_MOUSEID:
                MouseButton(e.button);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION when e.motion.which != SDL_TOUCH_MOUSEID:
                float s = _window.PixelScale;
                _input.MouseMove(e.motion.x * s, e.motion.y * s);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL when e.wheel.which != SDL_TOUCH_MOUSEID:
                float scale = _window.PixelScale;
                float notches = e.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -e.wheel.y : e.wheel.y;
                _input.Wheel(notches, e.wheel.mouse_x * scale, e.wheel.mouse_y * scale);
                break;
            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
                _input.Touch(InputKind.FingerDown, (ulong)e.tfinger.fingerID, e.tfinger.x, e.tfinger.y);
                break;
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
                _input.Touch(InputKind.FingerMove, (ulong)e.tfinger.fingerID, e.tfinger.x, e.tfinger.y);
                break;
            case SDL_EventType.SDL_EVENT_FINGER_UP or SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                _input.Touch(InputKind.FingerUp, (ulong)e.tfinger.fingerID, e.tfinger.x, e.tfinger.y);
                break;
        }
    }

    void MouseButton(in SDL_MouseButtonEvent button)
    {
        var which = button.Button;
        if (which is not (SDLButton.SDL_BUTTON_LEFT or SDLButton.SDL_BUTTON_RIGHT)) return;
        bool right = which == SDLButton.SDL_BUTTON_RIGHT;
        float s = _window.PixelScale;
        if (button.down)
            _input.MouseDown(right, button.x * s, button.y * s, (SDL_GetModState() & SDL_Keymod.SDL_KMOD_CTRL) != 0);
        else
            _input.MouseUp(right, button.x * s, button.y * s);
    }

    void Key(SDL_Keycode key, bool shift)
    {
        switch (key)
        {
            case SDL_Keycode.SDLK_ESCAPE or SDL_Keycode.SDLK_AC_BACK:
                _input.Back();
                break;
            case SDL_Keycode.SDLK_F11:
                _window.ToggleFullscreen();
                break;
            case SDL_Keycode.SDLK_M:
                _engine.Muted = !_engine.Muted;
                break;
            default:
                _input.Action(ActionKeys.ForKey(key, shift, _engine.Focus.Mode));
                break;
        }
    }

    void ApplyPause()
    {
        if (Paused)
        {
            _input.ReleaseAll();
            foreach (var e in _input.TakeFrame()) _engine.PushInput(e);
        }
        _engine.SetPaused(Paused);
        _needsDraw = true;
    }

    void UpdateSize()
    {
        (_width, _height) = _window.PixelSize;
        _input.SetViewSize(_width, _height);
        _engine.SetViewSize(_width, _height);
        _needsDraw = true;
    }
}
