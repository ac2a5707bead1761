namespace Nebulon.Game;

using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Nebulon.Platform;

/// <summary>
/// Writes and reads an <see cref="InputEvent"/> as words of a replay line, field by field, every field of the
/// record whatever it holds (so a field added to the event is recorded without a change here). A file names its
/// fields once in its header; a field the file does not name reads as its default. Whole numbers and kinds are
/// written as they are, reals as the shortest text that reads back to the same bits (hex bits for the rare value
/// that is not finite), a vector as its two reals.
/// </summary>
internal sealed class ReplayEventCodec
{
    private readonly FieldCodec[] fields;
    private readonly ConstructorInfo constructor;

    private ReplayEventCodec()
    {
        var type = typeof(InputEvent);
        constructor = type.GetConstructors().Single(c => c.GetParameters().Length > 0);
        var parameters = constructor.GetParameters();
        fields = new FieldCodec[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            var property = type.GetProperty(p.Name!, BindingFlags.Public | BindingFlags.Instance)
                ?? throw new NotSupportedException($"InputEvent's {p.Name} has no property of that name");
            fields[i] = new FieldCodec(p.Name!, p.ParameterType, property);
            _ = WordsOf(p.ParameterType);
        }
    }

    /// <summary>The one codec for this build's input event (it holds no state that changes).</summary>
    public static ReplayEventCodec Instance { get; } = new();

    /// <summary>The field names in the order this build writes them.</summary>
    public IEnumerable<string> FieldNames => fields.Select(f => f.Name);

    /// <summary>Maps a file's field list onto this build's fields; an unknown field throws.</summary>
    public int[] Plan(IReadOnlyList<string> names, int line)
    {
        var plan = new int[names.Count];
        for (var i = 0; i < names.Count; i++)
        {
            plan[i] = Array.FindIndex(fields, f => f.Name == names[i]);
            if (plan[i] < 0)
            {
                throw new ReplayFormatException($"line {line}: the input field \"{names[i]}\" is not known to this build");
            }

            if (Array.IndexOf(plan, plan[i], 0, i) >= 0)
            {
                throw new ReplayFormatException($"line {line}: the input field \"{names[i]}\" is named twice");
            }
        }

        return plan;
    }

    /// <summary>The number of words one event takes under a plan.</summary>
    public int WordCount(int[] plan) => plan.Sum(i => WordsOf(fields[i].Type));

    public void Write(StringBuilder into, in InputEvent e)
    {
        object boxed = e;
        foreach (var f in fields)
        {
            var v = f.Property.GetValue(boxed)!;
            switch (v)
            {
                case Enum kind:
                    into.Append(' ').Append(kind.ToString());
                    break;
                case int n:
                    into.Append(' ').Append(n.ToString(CultureInfo.InvariantCulture));
                    break;
                case long n:
                    into.Append(' ').Append(n.ToString(CultureInfo.InvariantCulture));
                    break;
                case bool b:
                    into.Append(' ').Append(b ? '1' : '0');
                    break;
                case float x:
                    into.Append(' ').Append(Real(x));
                    break;
                case double x:
                    into.Append(' ').Append(Real(x));
                    break;
                case Vector2 p:
                    into.Append(' ').Append(Real(p.X)).Append(' ').Append(Real(p.Y));
                    break;
                default:
                    throw new NotSupportedException($"InputEvent's {f.Name} ({f.Type.Name}) cannot be written to a replay");
            }
        }
    }

    /// <summary>Reads one event from <paramref name="words"/> (starting at <paramref name="at"/>) under a plan.</summary>
    public InputEvent Read(string[] words, int at, int[] plan, int line)
    {
        var args = new object?[fields.Length];
        for (var i = 0; i < fields.Length; i++)
        {
            args[i] = fields[i].Default;
        }

        foreach (var index in plan)
        {
            var f = fields[index];
            args[index] = ReadValue(f, words, ref at, line);
        }

        return (InputEvent)constructor.Invoke(args);
    }

    private static object ReadValue(FieldCodec f, string[] w, ref int at, int line)
    {
        var t = f.Type;
        if (t.IsEnum)
        {
            var word = w[at++];
            if (word.Length == 0 || !char.IsLetter(word[0]) || word.Contains(',')
                || !Enum.TryParse(t, word, ignoreCase: false, out var kind) || !Enum.IsDefined(t, kind!))
            {
                throw new ReplayFormatException($"line {line}: \"{word}\" is not a kind of input");
            }

            return kind!;
        }

        if (t == typeof(int))
        {
            return int.TryParse(w[at++], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
                ? n
                : throw Bad(line, f, w[at - 1]);
        }

        if (t == typeof(long))
        {
            return long.TryParse(w[at++], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
                ? n
                : throw Bad(line, f, w[at - 1]);
        }

        if (t == typeof(bool))
        {
            var word = w[at++];
            return word == "1" ? true : word == "0" ? false : throw Bad(line, f, word);
        }

        if (t == typeof(float))
        {
            return ReadFloat(w[at++], line, f);
        }

        if (t == typeof(double))
        {
            return ReadDouble(w[at++], line, f);
        }

        var x = ReadFloat(w[at++], line, f);
        var y = ReadFloat(w[at++], line, f);
        return new Vector2(x, y);
    }

    private static int WordsOf(Type t) =>
        t == typeof(Vector2) ? 2
        : t.IsEnum || t == typeof(int) || t == typeof(long) || t == typeof(bool) || t == typeof(float) || t == typeof(double) ? 1
        : throw new NotSupportedException($"an input event field of type {t.Name} cannot be written to a replay");

    private static string Real(float x) =>
        float.IsFinite(x) ? x.ToString("R", CultureInfo.InvariantCulture) : "x" + BitConverter.SingleToUInt32Bits(x).ToString("X8", CultureInfo.InvariantCulture);

    private static string Real(double x) =>
        double.IsFinite(x) ? x.ToString("R", CultureInfo.InvariantCulture) : "x" + BitConverter.DoubleToUInt64Bits(x).ToString("X16", CultureInfo.InvariantCulture);

    private static float ReadFloat(string word, int line, FieldCodec f)
    {
        if (word.StartsWith('x'))
        {
            return uint.TryParse(word.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits) && word.Length == 9
                ? BitConverter.UInt32BitsToSingle(bits)
                : throw Bad(line, f, word);
        }

        return float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : throw Bad(line, f, word);
    }

    private static double ReadDouble(string word, int line, FieldCodec f)
    {
        if (word.StartsWith('x'))
        {
            return ulong.TryParse(word.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits) && word.Length == 17
                ? BitConverter.UInt64BitsToDouble(bits)
                : throw Bad(line, f, word);
        }

        return double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : throw Bad(line, f, word);
    }

    private static ReplayFormatException Bad(int line, FieldCodec f, string word) =>
        new($"line {line}: \"{word}\" is not a value for the input field {f.Name}");

    private sealed record FieldCodec(string Name, Type Type, PropertyInfo Property)
    {
        public object? Default { get; } = Type.IsValueType ? Activator.CreateInstance(Type) : null;
    }
}
