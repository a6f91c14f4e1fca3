using Coquelicot.Desktop.Audio;
using Coquelicot.Desktop.Input;
using Coquelicot.Desktop.Rendering;
using Coquelicot.Platform;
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
    const double FrameSeconds = 1.0 / 60;
    // A frame never advances the game by more than this (after a stall or a drag of the window).
    const float MaxFrameSeconds = 0.1f;
    // A sleep at least this long closes the silent sound device (SDL's device thread runs even in silence);
    // shorter pauses, as between the voices of a sequence, keep it open.
    const double SuspendAudioSeconds = 2;

    readonly GameWindow window;
    readonly SdlRenderer renderer;
    readonly SdlAudioDevice? audio;
    readonly Engine engine;
    readonly InputTranslator input = new();
    volatile bool quitRequested;
    bool running = true, needsDraw = true, minimized, focusLost;
    int width, height;
    long frames, drawn;

    public MainLoop(GameWindow window, SdlRenderer renderer, SdlAudioDevice? audio, Engine engine)
    {
        this.window = window;
        this.renderer = renderer;
        this.audio = audio;
        this.engine = engine;
        engine.ScreensChanged += () => renderer.ReleaseUnused(engine.SpriteFilesInUse());
    }

    /// <summary>Called once, after the first frame is on screen.</summary>
    public Action? FirstFrameDrawn { get; set; }

    bool Paused => minimized || focusLost;

    /// <summary>Ends the loop after the current frame, waking it when it sleeps; safe from any thread (a signal handler).</summary>
    public void RequestQuit()
    {
        quitRequested = true;
        var wake = new SDL_Event { type = (uint)SDL_EventType.SDL_EVENT_QUIT };
        SDL_PushEvent(&wake);
    }

    public void Run()
    {
        UpdateSize();
        ulong last = SDL_GetTicksNS();
        bool firstDrawn = false, slept = false;
        while (running && !quitRequested)
        {
            ulong frameStart = SDL_GetTicksNS();
            if (Paused)
            {
                WaitForEvents();
                if (needsDraw) Draw();
                last = SDL_GetTicksNS();
                continue;
            }

            double elapsed = (frameStart - last) / 1e9;
            last = frameStart;
            if (slept)
            {
                // Nothing moved during the sleep: it only moves the game clock on, and this frame is one frame long.
                double idle = Math.Max(0, elapsed - FrameSeconds);
                engine.PassIdleTime((float)idle);
                elapsed -= idle;
            }
            float delta = Math.Min((float)elapsed, MaxFrameSeconds);
            foreach (var e in input.TakeFrame()) engine.PushInput(e);
            bool changed = engine.Frame(delta);
            frames++;
            audio?.Update();
            if (changed || needsDraw)
            {
                Draw();
                if (!firstDrawn)
                {
                    firstDrawn = true;
                    FirstFrameDrawn?.Invoke();
                }
            }
            slept = SleepWhileStill(frameStart);
            WaitUntil(frameStart + (ulong)(FrameSeconds * 1e9));
        }
    }

    /// <summary>Frames run and frames drawn so far.</summary>
    public (long Frames, long Drawn) Counts => (frames, drawn);

    void Draw()
    {
        drawn++;
        renderer.Render(engine.DrawList, width, height);
        needsDraw = false;
    }

    /// <summary>Handles events as they come until the next frame is due.</summary>
    void WaitUntil(ulong deadline)
    {
        SDL_Event e;
        while (running && !quitRequested)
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
        double wait = engine.NextFrameDue - engine.Time;
        if (wait <= FrameSeconds || needsDraw || input.Busy || !running || quitRequested) return false;
        if (wait >= SuspendAudioSeconds) audio?.Suspend();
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
                running = false;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
            case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
                UpdateSize();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
                needsDraw = true;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                minimized = true;
                ApplyPause();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
            case SDL_EventType.SDL_EVENT_WINDOW_MAXIMIZED:
                minimized = false;
                ApplyPause();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                focusLost = true;
                ApplyPause();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
                focusLost = false;
                ApplyPause();
                break;
            case SDL_EventType.SDL_EVENT_KEY_DOWN when !e.key.repeat:
                Key(e.key.key);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN or SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP when e.button.which != SDL_TOUCH_MOUSEID:
                MouseButton(e.button);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION when e.motion.which != SDL_TOUCH_MOUSEID:
                float s = window.PixelScale;
                input.MouseMove(e.motion.x * s, e.motion.y * s);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL when e.wheel.which != SDL_TOUCH_MOUSEID:
                float scale = window.PixelScale;
                float notches = e.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -e.wheel.y : e.wheel.y;
                input.Wheel(notches, e.wheel.mouse_x * scale, e.wheel.mouse_y * scale);
                break;
            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
                input.Touch(InputKind.FingerDown, (ulong)e.tfinger.fingerID, e.tfinger.x, e.tfinger.y);
                break;
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
                input.Touch(InputKind.FingerMove, (ulong)e.tfinger.fingerID, e.tfinger.x, e.tfinger.y);
                break;
            case SDL_EventType.SDL_EVENT_FINGER_UP or SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                input.Touch(InputKind.FingerUp, (ulong)e.tfinger.fingerID, e.tfinger.x, e.tfinger.y);
                break;
        }
    }

    void MouseButton(in SDL_MouseButtonEvent button)
    {
        var which = button.Button;
        if (which is not (SDLButton.SDL_BUTTON_LEFT or SDLButton.SDL_BUTTON_RIGHT)) return;
        bool right = which == SDLButton.SDL_BUTTON_RIGHT;
        float s = window.PixelScale;
        if (button.down)
            input.MouseDown(right, button.x * s, button.y * s, (SDL_GetModState() & SDL_Keymod.SDL_KMOD_CTRL) != 0);
        else
            input.MouseUp(right, button.x * s, button.y * s);
    }

    void Key(SDL_Keycode key)
    {
        switch (key)
        {
            case SDL_Keycode.SDLK_ESCAPE or SDL_Keycode.SDLK_AC_BACK:
                input.Back();
                break;
            case SDL_Keycode.SDLK_F11:
                window.ToggleFullscreen();
                break;
            case SDL_Keycode.SDLK_M when audio != null:
                audio.Muted = !audio.Muted;
                Log.Write(audio.Muted ? "audio: muted" : "audio: sound on");
                break;
        }
    }

    void ApplyPause()
    {
        if (Paused)
        {
            input.ReleaseAll();
            foreach (var e in input.TakeFrame()) engine.PushInput(e);
        }
        engine.SetPaused(Paused);
        needsDraw = true;
    }

    void UpdateSize()
    {
        (width, height) = window.PixelSize;
        input.SetViewSize(width, height);
        engine.SetViewSize(width, height);
        needsDraw = true;
    }
}
