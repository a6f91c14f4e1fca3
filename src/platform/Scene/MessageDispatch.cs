using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Coquelicot.Platform;

/// <summary>
/// Calls methods by name, through delegates made once per type and name. With an argument, the one-parameter
/// method whose parameter takes the argument is preferred; a text argument (as layouts write them) is converted to
/// a number or bool parameter. Without an argument, or when no one-parameter method fits, the method without
/// parameters is called. A method that cannot take the argument is not called.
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
        else if (t.IsEnum && Enum.TryParse(t, text, out var e)) value = e;
        return value is not null;
    }

    private static Invoker? Build(Type type, string name)
    {
        MethodInfo? noArg = null;
        var oneArgs = new List<MethodInfo>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) noArg ??= m;
                else if (ps.Length == 1 && !ps[0].ParameterType.IsByRef && !oneArgs.Exists(o => o.GetParameters()[0].ParameterType == ps[0].ParameterType))
                    oneArgs.Add(m);
            }
        }
        if (noArg is null && oneArgs.Count == 0) return null;
        // Exact types before broader ones (string before object), so the choice does not depend on reflection order.
        var ordered = oneArgs.OrderBy(m => m.GetParameters()[0].ParameterType == typeof(object) ? 1 : 0)
            .ThenBy(m => m.GetParameters()[0].ParameterType.FullName, StringComparer.Ordinal)
            .Select(m => new OneArg(m.GetParameters()[0].ParameterType, CompileOneArg(m))).ToArray();
        return new Invoker(noArg is null ? null : CompileNoArg(noArg), ordered);
    }

    private static readonly MethodInfo WrapNoArgMethod = typeof(MessageDispatch).GetMethod(nameof(WrapNoArg), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo WrapOneArgMethod = typeof(MessageDispatch).GetMethod(nameof(WrapOneArg), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Action<object> CompileNoArg(MethodInfo m) =>
        (Action<object>)WrapNoArgMethod.MakeGenericMethod(m.DeclaringType!).Invoke(null, new object[] { m })!;

    private static Action<object, object?> CompileOneArg(MethodInfo m) =>
        (Action<object, object?>)WrapOneArgMethod.MakeGenericMethod(m.DeclaringType!, m.GetParameters()[0].ParameterType).Invoke(null, new object[] { m })!;

    private static Action<object> WrapNoArg<T>(MethodInfo m) where T : class
    {
        var call = m.CreateDelegate<Action<T>>();
        return target => call((T)target);
    }

    private static Action<object, object?> WrapOneArg<T, TArg>(MethodInfo m) where T : class
    {
        var call = m.CreateDelegate<Action<T, TArg>>();
        return (target, arg) => call((T)target, (TArg)arg!);
    }
}
