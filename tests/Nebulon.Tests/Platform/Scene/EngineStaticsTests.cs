namespace Nebulon.Tests.Core;

using System.Reflection;
using System.Runtime.CompilerServices;
using Nebulon.Platform;

/// <summary>The engine layer keeps nothing class-wide that two games on two threads could trip over: its state
/// belongs to one <see cref="Engine"/>, and its process-wide tables are safe to fill from several threads.</summary>
public sealed class EngineStaticsTests
{
    private static readonly Type[] UnsafeToShare = [typeof(Dictionary<,>), typeof(List<>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>)];

    [Fact]
    public void TheEngineLayerHasNoChangeableStaticsAndItsTablesAreConcurrent()
    {
        var shared = new List<string>();
        foreach (var type in typeof(Engine).Assembly.GetTypes().Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute), false)))
        {
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Constants and tables fixed at start are fine; a changeable one must be per thread, or a volatile
                // fact of the machine that any thread may find first.
                var ft = f.FieldType;
                var changeable = !f.IsLiteral && !f.IsInitOnly && !f.IsDefined(typeof(ThreadStaticAttribute), false)
                    && !f.GetRequiredCustomModifiers().Contains(typeof(IsVolatile));
                if (changeable || (ft.IsGenericType && UnsafeToShare.Contains(ft.GetGenericTypeDefinition())))
                {
                    shared.Add($"{type.Name}.{f.Name}");
                }
            }
        }

        Assert.True(shared.Count == 0, "shared by every engine, and not safe to share: " + string.Join(", ", shared));
    }
}
