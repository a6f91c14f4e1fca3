using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Android;

/// <summary>
/// An Android class named by the game: its constants, and its class methods as records of calls. The constants are
/// those of the system's own classes that the game uses.
/// </summary>
public sealed class AndroidClass
{
    private static readonly Dictionary<(string Class, string Constant), string> Constants = new()
    {
        [("android.content.Intent", "ACTION_SEND")] = "android.intent.action.SEND",
        [("android.content.Intent", "EXTRA_STREAM")] = "android.intent.extra.STREAM",
        [("android.content.Intent", "EXTRA_SUBJECT")] = "android.intent.extra.SUBJECT",
        [("android.content.Intent", "EXTRA_TEXT")] = "android.intent.extra.TEXT",
    };

    public AndroidClass(string className) => ClassName = className;

    public string ClassName { get; }

    /// <summary>The value of a class constant; an unknown one is an error of the calling code.</summary>
    public string GetStatic(string constant) =>
        Constants.TryGetValue((ClassName, constant), out var value) ? value
            : throw new ArgumentException($"{ClassName} has no constant {constant}", nameof(constant));

    /// <summary>Calls a class method (such as "parse" of "android.net.Uri"): the object it makes, carrying that call.</summary>
    public AndroidObject CallStatic(string method, params object?[] args)
    {
        var made = new AndroidObject(ClassName);
        made.Call(method, args);
        return made;
    }
}
