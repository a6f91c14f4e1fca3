using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Android;

/// <summary>One call made on an Android object: the method's name and its arguments.</summary>
public sealed record AndroidCall(string Method, IReadOnlyList<object?> Arguments);

/// <summary>
/// An Android object of a class named by the game (an intent, an address), kept as the record of the calls made on
/// it, in order. The current activity's calls also go to the system (<see cref="ISystemActivity"/>).
/// </summary>
public sealed class AndroidObject
{
    private readonly List<AndroidCall> _calls = new();
    private readonly ISystemActivity? _system;

    public AndroidObject(string className) : this(className, null) { }

    internal AndroidObject(string className, ISystemActivity? system)
    {
        ClassName = className;
        _system = system;
    }

    public string ClassName { get; }

    public IReadOnlyList<AndroidCall> Calls => _calls;

    public void Call(string method, params object?[] args)
    {
        var call = new AndroidCall(method, args);
        _calls.Add(call);
        _system?.Receive(call);
    }

    /// <summary>The arguments of every call of a method, in order.</summary>
    public IEnumerable<IReadOnlyList<object?>> ArgumentsOf(string method) =>
        _calls.Where(c => c.Method == method).Select(c => c.Arguments);

    public override string ToString() => ClassName;
}
