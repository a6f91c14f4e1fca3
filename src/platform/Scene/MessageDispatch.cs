using System.Collections.Concurrent;
using System.Globalization;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Layouts;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Scene;

/// <summary>
/// Calls methods by name, through the invokers of the <see cref="ComponentRegistry"/>, chosen once per type and name.
/// With an argument, the one-parameter method whose parameter takes the argument is preferred; a text argument (as
/// layouts write them) is converted to a number, bool or enum parameter. Without an argument, or when no
/// one-parameter method fits, the method without parameters is called. A method that cannot take the argument is
/// not called.
/// </summary>
internal static class MessageDispatch
{
    private sealed record OneArg(Type ArgType, Action<object, object?> Call);
    private sealed record Invoker(Action<object>? NoArg, OneArg[] OneArgs);

    private static readonly ConcurrentDictionary<(Type, string), Invoker?> Cache = new();

    public static void Send(SceneObject target, string method, bool hasArgument, object? argument)
    {
        foreach (var c in target.Components.ToArray())
            if (c.IsAlive) SendTo(c, method, hasArgument, argument);
    }

    /// <summary>Calls the method on one component; a component without such a method is skipped.</summary>
    public static bool SendTo(Component component, string method, bool hasArgument, object? argument)
    {
        var invoker = Cache.GetOrAdd((component.GetType(), method), key => Build(key.Item1, key.Item2));
        if (invoker is null) return false;
        if (hasArgument)
        {
            foreach (var one in invoker.OneArgs)
                if (argument is null ? !one.ArgType.IsValueType : one.ArgType.IsInstanceOfType(argument)) { one.Call(component, argument); return true; }
            if (argument is string text)
                foreach (var one in invoker.OneArgs)
                    if (TryConvert(text, one.ArgType, out var converted)) { one.Call(component, converted); return true; }
        }
        if (invoker.NoArg is not null) { invoker.NoArg(component); return true; }
        if (!hasArgument)
            foreach (var one in invoker.OneArgs)
                if (!one.ArgType.IsValueType) { one.Call(component, null); return true; }
        Log.Write($"{component}: {method} cannot take {(hasArgument ? argument ?? "null" : "no argument")}");
        return false;
    }

    private static bool TryConvert(string text, Type type, out object? value)
    {
        value = null;
        var t = Nullable.GetUnderlyingType(type) ?? type;
        if (t == typeof(bool) && bool.TryParse(text, out var b)) value = b;
        else if (t == typeof(int) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) value = i;
        else if (t == typeof(float) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) value = f;
        else if (t == typeof(double) && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) value = d;
        else if (ComponentRegistry.ShapeOf(t) is EnumShape e) value = e.Parse(text, ignoreCase: false);
        return value is not null;
    }

    private static Invoker? Build(Type type, string name)
    {
        var methods = ComponentRegistry.Of(type).Methods(name);
        if (methods.Count == 0) return null;
        var noArg = methods.FirstOrDefault(m => m.Parameter is null);
        // Exact types before broader ones (string before object), then by name, so the choice never depends on declaration order.
        var ordered = methods.Where(m => m.Parameter is not null)
            .OrderBy(m => m.Parameter == typeof(object) ? 1 : 0)
            .ThenBy(m => m.Parameter!.FullName, StringComparer.Ordinal)
            .Select(m => new OneArg(m.Parameter!, m.Call)).ToArray();
        return new Invoker(noArg is null ? null : target => noArg.Call(target, null), ordered);
    }
}
