namespace Nebulon.Platform;

using System.Collections.Concurrent;
using System.Reflection;

/// <summary>After a clone, points every reference field of the copied components that named something inside the
/// template at the matching copy. The fields to look at are found once per type.</summary>
internal static class CloneFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    public static void Remap(Component component, Dictionary<object, object> map)
    {
        foreach (var f in Fields.GetOrAdd(component.GetType(), Find))
        {
            var value = f.GetValue(component);
            if (value != null && map.TryGetValue(value, out var replacement))
            {
                f.SetValue(component, replacement);
            }
        }
    }

    private static FieldInfo[] Find(Type type)
    {
        var list = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                if (typeof(Component).IsAssignableFrom(ft) || typeof(GameObject).IsAssignableFrom(ft) || typeof(Transform).IsAssignableFrom(ft))
                {
                    if (f.Name != "<gameObject>k__BackingField")
                    {
                        list.Add(f);
                    }
                }
            }
        }

        return list.ToArray();
    }
}
