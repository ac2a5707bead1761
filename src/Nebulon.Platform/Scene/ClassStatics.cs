namespace Nebulon.Platform;

using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

/// <summary>
/// The class-wide state of a game assembly: every static field that can change (singletons, flags, the screen
/// geometry, session events). Each must be <see cref="ThreadStaticAttribute"/>, so games on different threads
/// (the leaderboard's verifiers, the balance lab's bots) never see each other, and each starts from the value its
/// <see cref="ClassDefaultAttribute"/> gives, or its type's zero. The table is found by reflection once per
/// assembly; <see cref="Reset"/> puts the calling thread's copies back to their start values, and
/// <see cref="Save"/> and <see cref="Restore"/> put one game's values aside and back.
/// A changeable static that is not thread-static is a mistake that would leak between games, so finding one
/// throws, naming it, on the first reset.
/// </summary>
public static class ClassStatics
{
    private static readonly ConcurrentDictionary<Assembly, ClassStatic[]> Tables = new();

    /// <summary>Every class-wide field of <paramref name="assembly"/>, in a fixed order.</summary>
    public static IReadOnlyList<ClassStatic> Of(Assembly assembly) => Tables.GetOrAdd(assembly, Find);

    /// <summary>Puts every class-wide field of <paramref name="assembly"/> back to its start value, on this thread.</summary>
    public static void Reset(Assembly assembly)
    {
        foreach (var s in Of(assembly))
        {
            s.Reset();
        }
    }

    /// <summary>The calling thread's values of every class-wide field of <paramref name="assembly"/>, in the
    /// table's order: a game put aside while another runs on the same thread, to be put back with
    /// <see cref="Restore"/>.</summary>
    public static object?[] Save(Assembly assembly)
    {
        var table = Of(assembly);
        var values = new object?[table.Count];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = table[i].Value;
        }

        return values;
    }

    /// <summary>Puts back, on this thread, the values <see cref="Save"/> took.</summary>
    public static void Restore(Assembly assembly, object?[] values)
    {
        var table = Of(assembly);
        if (values.Length != table.Count)
        {
            throw new ArgumentException($"{values.Length} saved values for {table.Count} class-wide fields", nameof(values));
        }

        for (var i = 0; i < values.Length; i++)
        {
            table[i].Field.SetValue(null, values[i]);
        }
    }

    private static ClassStatic[] Find(Assembly assembly)
    {
        var found = new List<ClassStatic>();
        foreach (var type in assembly.GetTypes().OrderBy(t => t.FullName, StringComparer.Ordinal))
        {
            // Lambda caches, iterators and the like: the compiler's own, and harmless to share.
            if (type.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false))
            {
                continue;
            }

            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsLiteral || field.IsInitOnly)
                {
                    continue;
                }

                var name = ClassStatic.NameOf(field);
                if (!field.IsDefined(typeof(ThreadStaticAttribute), inherit: false))
                {
                    throw new InvalidOperationException($"{name} is class-wide but not [ThreadStatic]; games on two threads would share it.");
                }

                if (type.ContainsGenericParameters)
                {
                    throw new InvalidOperationException($"{name} is class-wide on a generic type, which cannot be reset.");
                }

                found.Add(new ClassStatic(field, StartValue(field, name)));
            }
        }

        return found.ToArray();
    }

    private static object? StartValue(FieldInfo field, string name)
    {
        var type = field.FieldType;
        if (field.GetCustomAttribute<ClassDefaultAttribute>() is not { } declared)
        {
            return type.IsValueType ? Activator.CreateInstance(type) : null;
        }

        var value = declared.Value;
        if (value == null ? type.IsValueType && Nullable.GetUnderlyingType(type) == null : !type.IsInstanceOfType(value))
        {
            throw new InvalidOperationException($"{name}: the start value {value ?? "null"} does not fit a {type.Name}.");
        }

        return value;
    }
}
