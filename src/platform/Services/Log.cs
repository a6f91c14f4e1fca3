namespace Coquelicot.Platform;

/// <summary>
/// The platform log: every line goes to every registered sink, in registration order.
/// Writing takes no lock (the sink list is replaced as a whole when it changes), so a
/// background writer and the main thread may both write.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static Action<string>[] _sinks = [];

    public static void Write(string line)
    {
        foreach (var sink in Volatile.Read(ref _sinks))
            sink(line);
    }

    /// <summary>
    /// Writes a fault that the engine caught and survived (a failing handler, routine or tween), as
    /// "CONTEXT: exception", and tells <see cref="ExceptionCaught"/>.
    /// </summary>
    public static void Exception(string context, Exception e)
    {
        Write($"{context}: {e}");
        ExceptionCaught?.Invoke(context, e);
    }

    /// <summary>Raised by <see cref="Exception"/>, after the line is written.</summary>
    public static event Action<string, Exception>? ExceptionCaught;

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
