using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Coquelicot.Platform;

/// <summary>Calls methods by name, through delegates compiled once per type and name.</summary>
internal static class MessageDispatch
{
    private sealed record Invoker(Action<object>? NoArg, Action<object, object?>? OneArg, Type? ArgType);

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
        if (hasArgument && invoker.OneArg is not null && (argument is null || invoker.ArgType!.IsInstanceOfType(argument)))
            invoker.OneArg(component, argument);
        else if (invoker.NoArg is not null)
            invoker.NoArg(component);
        else if (invoker.OneArg is not null)
            invoker.OneArg(component, hasArgument && invoker.ArgType!.IsInstanceOfType(argument) ? argument : Default(invoker.ArgType!));
        else return false;
        return true;
    }

    public static bool Has(Type type, string method) => Cache.GetOrAdd((type, method), key => Build(key.Item1, key.Item2)) is not null;

    private static object? Default(Type t) => t.IsValueType ? Activator.CreateInstance(t) : null;

    private static Invoker? Build(Type type, string name)
    {
        MethodInfo? noArg = null, oneArg = null;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) noArg ??= m;
                else if (ps.Length == 1 && !ps[0].ParameterType.IsByRef) oneArg ??= m;
            }
        }
        if (noArg is null && oneArg is null) return null;
        return new Invoker(noArg is null ? null : CompileNoArg(type, noArg), oneArg is null ? null : CompileOneArg(type, oneArg), oneArg?.GetParameters()[0].ParameterType);
    }

    private static Action<object> CompileNoArg(Type type, MethodInfo m)
    {
        var target = Expression.Parameter(typeof(object));
        var call = Expression.Call(Expression.Convert(target, m.DeclaringType!), m);
        return Expression.Lambda<Action<object>>(call, target).Compile();
    }

    private static Action<object, object?> CompileOneArg(Type type, MethodInfo m)
    {
        var target = Expression.Parameter(typeof(object));
        var arg = Expression.Parameter(typeof(object));
        var pt = m.GetParameters()[0].ParameterType;
        var call = Expression.Call(Expression.Convert(target, m.DeclaringType!), m, Expression.Convert(arg, pt));
        return Expression.Lambda<Action<object, object?>>(call, target, arg).Compile();
    }
}
