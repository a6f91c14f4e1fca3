using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Logging;

/// <summary>
/// The platform log: every line goes to every registered sink, in registration order, and to the capture of the
/// flow that writes it (<see cref="Capture"/>). Writing takes no lock (the sink list is replaced as a whole when it
/// changes), so a background writer and the main thread may both write.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static Action<string>[] _sinks = [];
    private static readonly AsyncLocal<LogCapture?> Captured = new();

    /// <summary>Writes a line, cut at <see cref="LogText.MaxLine"/> characters.</summary>
    public static void Write(string line)
    {
        line = LogText.Cut(line, LogText.MaxLine);
        foreach (var sink in Volatile.Read(ref _sinks))
            sink(line);
        Captured.Value?.Line(line);
    }

    /// <summary>
    /// Writes a fault that the engine caught and survived (a failing handler, routine or tween), as
    /// "CONTEXT: exception", and tells the flow's capture.
    /// </summary>
    public static void Exception(string context, Exception e)
    {
        Write($"{context}: {e}");
        Captured.Value?.Fault?.Invoke(context, e);
    }

    /// <summary>
    /// Hands the lines and faults written by this flow of execution (this thread, and the tasks it starts) to
    /// <paramref name="line"/> and <paramref name="fault"/> until disposed; other flows' lines do not reach them,
    /// so hosts side by side each hear only their own. A later capture in the same flow takes over until it ends.
    /// </summary>
    public static IDisposable Capture(Action<string> line, Action<string, Exception>? fault = null)
    {
        var capture = new LogCapture(line, fault, Captured.Value);
        Captured.Value = capture;
        return capture;
    }

    private sealed class LogCapture(Action<string> line, Action<string, Exception>? fault, LogCapture? previous) : IDisposable
    {
        public Action<string> Line { get; } = line;
        public Action<string, Exception>? Fault { get; } = fault;

        public void Dispose()
        {
            if (ReferenceEquals(Captured.Value, this)) Captured.Value = previous;
        }
    }

    public static void AddSink(Action<string> sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (Gate)
            Volatile.Write(ref _sinks, [.. _sinks, sink]);
    }

    /// <summary>Removes one registration of the sink; unknown sinks are ignored.</summary>
    public static void RemoveSink(Action<string> sink)
    {
        lock (Gate)
        {
            var index = Array.IndexOf(_sinks, sink);
            if (index < 0) return;
            var rest = new List<Action<string>>(_sinks);
            rest.RemoveAt(index);
            Volatile.Write(ref _sinks, rest.ToArray());
        }
    }
}
