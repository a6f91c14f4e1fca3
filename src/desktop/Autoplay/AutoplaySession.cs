using System.Globalization;
using Coquelicot.Autoplay;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Input;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Desktop.Autoplay;

/// <summary>
/// Plays games in turn in the real window, measuring under the game being played the main thread's CPU time of each
/// drawn frame (from its input to its drawing, not the wait after it; frames that draw nothing are counted apart),
/// the wall time of every frame, and the whole process's CPU; and the process memory on the still menu before the
/// first game and after the last (the loop gives memory back at that still moment, as it does in play).
/// </summary>
internal sealed class AutoplaySession
{
    // Frames longer than these, in wall time, are counted per game: a frame missed on a 120 Hz and a 60 Hz screen.
    private const double LongFrameMs = 8, MissedFrameMs = 1000.0 / 60;
    // How long the menu may take to go still once reached (game time).
    private const float StillLimitSeconds = 20;

    private readonly PlayRun _run;
    private readonly List<(string Name, GameTimes Times)> _games = new();
    private GameTimes? _current;
    private long _frameStart, _engineDone, _wallStart;
    // Whether the loop has given memory back since the last screen change.
    private bool _stillSinceChange;

    // A game's drawn frames, whole and in two parts (input and engine frame; sound and drawing), and its other counts.
    private sealed class GameTimes
    {
        public FrameTimes Whole { get; } = new();
        public FrameTimes Engine { get; } = new();
        public FrameTimes Draw { get; } = new();
        // The drawn frames that sent pictures or texts up to textures, and those that sent nothing.
        public FrameTimes Uploading { get; } = new();
        public FrameTimes Steady { get; } = new();
        public int Undrawn, OverLong, OverMissed, AllFrames;
        public long WallStart, ProcessCpuStart, WallNs, ProcessCpuNs;
    }

    private readonly Func<string> _held;

    /// <param name="held">What the program holds, added to the memory lines ("pictures_mib X ...").</param>
    public AutoplaySession(Engine engine, IReadOnlyList<(string Name, IPlayer Player)> games, Func<string> held)
    {
        // With an input mode other than off, the players play as a child without a pointer would.
        var mode = engine.Focus.Mode.Kind switch
        {
            InputModeKind.Keys => PlayInput.Keys,
            InputModeKind.Scan => PlayInput.Scan,
            _ => PlayInput.Pointer,
        };
        _run = new PlayRun(engine, new InTurn(this, games), mode);
        _held = held;
        // The levels of one game played in turn ("memory:6") count as that game. Every game's times are made now, before
        // memory is first measured.
        foreach (string game in games.Select(g => GameOf(g.Name)).Distinct()) _games.Add((game, new GameTimes()));
        engine.ScreensChanged += () => _stillSinceChange = false;
    }

    /// <summary>"memory ..." once every game is played.</summary>
    public string? MemoryAfterAll { get; private set; }

    /// <summary>"menu_before ...": the still menu before the first game.</summary>
    public string? MemoryBefore { get; private set; }

    /// <summary>Pushes the coming frame's input and starts its clocks; false once every game is played.</summary>
    public bool BeforeFrame()
    {
        if (!_run.BeforeFrame()) return false;
        _wallStart = System.Diagnostics.Stopwatch.GetTimestamp();
        if (ThreadCpuClock.Available) _frameStart = ThreadCpuClock.Now();
        return true;
    }

    /// <summary>Marks the end of the engine's part of the frame.</summary>
    public void EngineFrameDone()
    {
        if (ThreadCpuClock.Available) _engineDone = ThreadCpuClock.Now();
    }

    /// <summary>
    /// Ends the clocks of the frame begun by <see cref="BeforeFrame"/>; <paramref name="drawn"/>: whether it drew,
    /// <paramref name="present"/>: the time its present took, left out of its wall time (with vsync, the wait for the
    /// screen's refresh), <paramref name="uploaded"/>: the bytes of pictures and texts it sent up.
    /// </summary>
    public void AfterFrame(bool drawn, TimeSpan present, long uploaded)
    {
        if (_current == null) return;
        double wallMs = (System.Diagnostics.Stopwatch.GetElapsedTime(_wallStart) - (drawn ? present : TimeSpan.Zero)).TotalMilliseconds;
        _current.AllFrames++;
        if (wallMs > LongFrameMs) _current.OverLong++;
        if (wallMs > MissedFrameMs) _current.OverMissed++;
        if (!drawn)
        {
            _current.Undrawn++;
            return;
        }
        if (!ThreadCpuClock.Available) return;
        long end = ThreadCpuClock.Now();
        _current.Whole.Add(end - _frameStart);
        _current.Engine.Add(_engineDone - _frameStart);
        _current.Draw.Add(end - _engineDone);
        (uploaded > 0 ? _current.Uploading : _current.Steady).Add(end - _frameStart);
    }

    /// <summary>The loop gave memory back on a still screen.</summary>
    public void WentStill() => _stillSinceChange = true;

    public IEnumerable<string> Report()
    {
        yield return "# CPU time of the main thread per drawn frame while each game is played, memory on the still menu before and after all games";
        if (!ThreadCpuClock.Available) yield return "# no per-thread CPU clock on this system: frame times not measured";
        foreach (var (name, times) in _games) yield return times.Whole.Line("frames", name);
        yield return "# the same frames in two parts: input and engine frame; sound and drawing";
        foreach (var (name, times) in _games)
        {
            yield return times.Engine.Line("engine", name);
            yield return times.Draw.Line("draw", name);
        }
        yield return "# the same frames apart: those that sent pictures or texts up, and the others";
        foreach (var (name, times) in _games)
        {
            yield return times.Uploading.Line("uploading", name);
            yield return times.Steady.Line("steady", name);
        }
        yield return $"# every frame in wall time, its present left out: those over {LongFrameMs} ms and over {MissedFrameMs:F1} ms; frames that drew nothing; the whole process's CPU in % of a core";
        foreach (var (name, t) in _games)
            yield return string.Create(CultureInfo.InvariantCulture,
                $"wall {name} frames {t.AllFrames} over_8ms {t.OverLong} over_16ms {t.OverMissed} undrawn {t.Undrawn} process_cpu_pct {(t.WallNs > 0 ? 100.0 * t.ProcessCpuNs / t.WallNs : double.NaN):F1}");
        if (MemoryBefore != null) yield return MemoryBefore;
        if (MemoryAfterAll != null) yield return MemoryAfterAll;
    }

    void StartGame(string name)
    {
        var entry = _current = _games.First(g => g.Name == GameOf(name)).Times;
        entry.WallStart = System.Diagnostics.Stopwatch.GetTimestamp();
        entry.ProcessCpuStart = ThreadCpuClock.Available ? ThreadCpuClock.ProcessNow() : 0;
    }

    static string GameOf(string name) => name.Split(':')[0];

    void EndGame()
    {
        if (_current is not { } t) return;
        t.WallNs += (long)System.Diagnostics.Stopwatch.GetElapsedTime(t.WallStart).TotalNanoseconds;
        if (ThreadCpuClock.Available) t.ProcessCpuNs += ThreadCpuClock.ProcessNow() - t.ProcessCpuStart;
        _current = null;
    }

    /// <summary>Waits on the menu until the loop has given memory back (the menu gone still), then reads the process's memory.</summary>
    IEnumerable<PlayWait> StillMenu(PlayContext c, string kind, Action<string> read)
    {
        foreach (var w in MenuSteps.WaitForMenu(c)) yield return w;
        yield return PlayWait.Until("the menu still", () => _stillSinceChange, StillLimitSeconds);
        read(FrameTimes.MemoryLine(kind) + " " + _held());
    }

    private sealed class InTurn(AutoplaySession session, IReadOnlyList<(string Name, IPlayer Player)> games) : IPlayer
    {
        public IEnumerable<PlayWait> Play(PlayContext context)
        {
            foreach (var w in MenuSteps.ToMenu(context)) yield return w;
            foreach (var w in session.StillMenu(context, "menu_before", line => session.MemoryBefore = line)) yield return w;
            foreach (var (name, player) in games)
            {
                session.StartGame(name);
                foreach (var wait in player.Play(context)) yield return wait;
                session.EndGame();
            }
            foreach (var w in session.StillMenu(context, "memory", line => session.MemoryAfterAll = line)) yield return w;
        }
    }
}
