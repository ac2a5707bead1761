namespace Nebulon.Platform;

using System.Reflection;

/// <summary>One class-wide field of a game assembly: where it lives, its readable name and the value it starts with.
/// The field is thread-static, so reading, writing and resetting it touch the calling thread's copy only.</summary>
public sealed class ClassStatic
{
    internal ClassStatic(FieldInfo field, object? startValue)
    {
        Field = field;
        StartValue = startValue;
        Name = NameOf(field);
    }

    public FieldInfo Field { get; }

    /// <summary>"Ship.damageActive", "GameManager.Instance", "GameManager.OnStartGame".</summary>
    public string Name { get; }

    /// <summary>What the field holds after a reset.</summary>
    public object? StartValue { get; }

    /// <summary>The calling thread's value.</summary>
    public object? Value => Field.GetValue(null);

    public void Reset() => Field.SetValue(null, StartValue);

    public override string ToString() => Name;

    /// <summary>"Type.field"; the backing field "&lt;Instance&gt;k__BackingField" of an auto-property reads as "Instance".</summary>
    internal static string NameOf(FieldInfo info)
    {
        var field = info.Name;
        if (field.StartsWith('<'))
        {
            var end = field.IndexOf('>', StringComparison.Ordinal);
            if (end > 1)
            {
                field = field[1..end];
            }
        }

        return $"{info.DeclaringType!.Name}.{field}";
    }
}
