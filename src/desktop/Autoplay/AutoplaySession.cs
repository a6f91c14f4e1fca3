using Coquelicot.Autoplay;
using Coquelicot.Platform;

namespace Coquelicot.Desktop.Autoplay;

/// <summary>
/// Plays games in turn in the real window, measuring the main thread's CPU time of each frame (from its input to
/// its drawing, not the wait after it) under the game being played, and the process memory once all are played.
/// </summary>
internal sealed class AutoplaySession
{
    private readonly PlayRun _run;
    private readonly List<(string Name, GameTimes Times)> _games = new();
    private GameTimes? _current;
    private long _frameStart, _engineDone;

    // A game's frames, whole and in two parts: input and engine frame; sound and drawing.
    private sealed record GameTimes(FrameTimes Whole, FrameTimes Engine, FrameTimes Draw);

    private readonly Func<string> _held;

    /// <param name="held">What the program holds, added to the memory line ("pictures_mib X ...").</param>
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
    }

    /// <summary>"memory ..." once every game is played.</summary>
    public string? MemoryAfterAll { get; private set; }

    /// <summary>Pushes the coming frame's input and starts its clock; false once every game is played.</summary>
    public bool BeforeFrame()
    {
        if (!_run.BeforeFrame())
        {
            MemoryAfterAll ??= FrameTimes.MemoryLine() + " " + _held();
            return false;
        }
        if (ThreadCpuClock.Available) _frameStart = ThreadCpuClock.Now();
        return true;
    }

    /// <summary>Marks the end of the engine's part of the frame.</summary>
    public void EngineFrameDone()
    {
        if (ThreadCpuClock.Available) _engineDone = ThreadCpuClock.Now();
    }

    /// <summary>Ends the clock of the frame begun by <see cref="BeforeFrame"/>.</summary>
    public void AfterFrame()
    {
        if (!ThreadCpuClock.Available || _current == null) return;
        long end = ThreadCpuClock.Now();
        _current.Whole.Add(end - _frameStart);
        _current.Engine.Add(_engineDone - _frameStart);
        _current.Draw.Add(end - _engineDone);
    }

    public IEnumerable<string> Report()
    {
        yield return "# CPU time of the main thread per frame while each game is played, memory after all games";
        if (!ThreadCpuClock.Available) yield return "# no per-thread CPU clock on this system: frame times not measured";
        foreach (var (name, times) in _games) yield return times.Whole.Line("frames", name);
        yield return "# the same frames in two parts: input and engine frame; sound and drawing";
        foreach (var (name, times) in _games)
        {
            yield return times.Engine.Line("engine", name);
            yield return times.Draw.Line("draw", name);
        }
        if (MemoryAfterAll != null) yield return MemoryAfterAll;
    }

    private sealed class InTurn(AutoplaySession session, IReadOnlyList<(string Name, IPlayer Player)> games) : IPlayer
    {
        public IEnumerable<PlayWait> Play(PlayContext context)
        {
            foreach (var (name, player) in games)
            {
                session._current = new GameTimes(new FrameTimes(), new FrameTimes(), new FrameTimes());
                session._games.Add((name, session._current));
                foreach (var wait in player.Play(context)) yield return wait;
            }
            session._current = null;
        }
    }
}
