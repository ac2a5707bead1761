namespace Nebulon.Platform;

/// <summary>The value a class-wide field starts with. It is written once, here, and <see cref="ClassStatics"/> puts
/// it back whenever the game's class-wide state is reset; a field without it starts at its type's zero (false,
/// 0, null). On an auto-property or a field-like event write it as <c>[field: ClassDefault(...)]</c>.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = false)]
public sealed class ClassDefaultAttribute : Attribute
{
    public ClassDefaultAttribute(object? value)
    {
        Value = value;
    }

    public object? Value { get; }
}
