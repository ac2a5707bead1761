namespace Nebulon.Platform;

using System.Collections.Concurrent;
using System.Reflection;

/// <summary>Which hooks a behaviour type overrides, worked out once per type, so the loop calls only those.</summary>
internal static class HookTable
{
    private static readonly ConcurrentDictionary<Type, Hooks> Cache = new();
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo> Methods = new();

    public static Hooks For(Type type) => Cache.GetOrAdd(type, Build);

    public static MethodInfo ResolveMethod(Type type, string name)
    {
        return Methods.GetOrAdd((type, name), key =>
        {
            for (var t = key.Item1; t != null; t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
                if (m != null)
                {
                    return m;
                }
            }

            throw new MissingMethodException($"{key.Item1.Name} has no parameterless method \"{key.Item2}\" to call later.");
        });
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
