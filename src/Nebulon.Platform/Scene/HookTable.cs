namespace Nebulon.Platform;

using System.Collections.Concurrent;
using System.Reflection;

/// <summary>Which hooks a behaviour type overrides, worked out once per type, so the loop calls only those; and the
/// delegates that delayed calls invoke, made once per type and method name. Safe to use from several threads.</summary>
internal static class HookTable
{
    private static readonly ConcurrentDictionary<Type, Hooks> Cache = new();
    private static readonly ConcurrentDictionary<(Type, string), Action<Behaviour>> Calls = new();
    private static readonly MethodInfo BindAction = typeof(HookTable).GetMethod(nameof(CallAction), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo BindFunc = typeof(HookTable).GetMethod(nameof(CallFunc), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static Hooks For(Type type) => Cache.GetOrAdd(type, Build);

    /// <summary>The parameterless method <paramref name="name"/> of <paramref name="type"/> or a base type, as a
    /// delegate that calls it on a behaviour, made once per type and name; an unknown name throws here, when the
    /// call is scheduled. A failing call throws its own exception, with no reflection wrapper.</summary>
    public static Action<Behaviour> ResolveCall(Type type, string name) => Calls.GetOrAdd((type, name), Bind);

    private static Action<Behaviour> Bind((Type Type, string Name) key)
    {
        for (var t = key.Type; t != null; t = t.BaseType)
        {
            var m = t.GetMethod(key.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            if (m != null)
            {
                var open = m.ReturnType == typeof(void)
                    ? BindAction.MakeGenericMethod(t)
                    : BindFunc.MakeGenericMethod(t, m.ReturnType);
                return (Action<Behaviour>)open.Invoke(null, [m])!;
            }
        }

        throw new MissingMethodException($"{key.Type.Name} has no parameterless method \"{key.Name}\" to call later.");
    }

    // An open-instance delegate of the method (virtual methods still dispatch to the override), wrapped once.
    private static Action<Behaviour> CallAction<T>(MethodInfo m)
        where T : class
    {
        var call = m.CreateDelegate<Action<T>>();
        return b => call((T)(object)b);
    }

    private static Action<Behaviour> CallFunc<T, TResult>(MethodInfo m)
        where T : class
    {
        var call = m.CreateDelegate<Func<T, TResult>>();
        return b => call((T)(object)b);
    }

    private static Hooks Build(Type type)
    {
        var hooks = Hooks.None;
        if (Overrides(type, "OnFrame"))
        {
            hooks |= Hooks.Frame;
        }

        if (Overrides(type, "OnDragBegin") || Overrides(type, "OnDragMove") || Overrides(type, "OnDragEnd"))
        {
            hooks |= Hooks.Drag;
        }

        return hooks;
    }

    private static bool Overrides(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Behaviour))
                {
                    return true;
                }
            }
        }

        return false;
    }

    [Flags]
    public enum Hooks
    {
        None = 0,
        Frame = 1,
        Drag = 2,
    }
}
