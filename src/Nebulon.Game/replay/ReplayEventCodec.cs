namespace Nebulon.Game;

using System.Globalization;
using System.Numerics;
using System.Text;
using Nebulon.Platform;

/// <summary>
/// Writes and reads an <see cref="InputEvent"/> as words of a replay line, field by field. A file names its fields
/// once in its header; a field the file does not name reads as its default. Whole numbers and kinds are written as
/// they are, reals as the shortest text that reads back to the same bits (hex bits for the rare value that is not
/// finite), a vector as its two reals. Each field is read and written by plain code, with no reflection per event;
/// a field added to the event does not build until it is added here too.
/// </summary>
internal sealed class ReplayEventCodec
{
    private const int Kind = 0;
    private const int PointerId = 1;
    private const int Position = 2;
    private const int KeyCode = 3;

    // The fields in the order this build writes them, and the words each takes.
    private static readonly string[] Names = [nameof(InputEvent.Kind), nameof(InputEvent.PointerId), nameof(InputEvent.Position), nameof(InputEvent.KeyCode)];
    private static readonly int[] Words = [1, 1, 2, 1];

    private static readonly Dictionary<string, InputEventKind> Kinds =
        Enum.GetNames<InputEventKind>().ToDictionary(n => n, Enum.Parse<InputEventKind>, StringComparer.Ordinal);

    private ReplayEventCodec()
    {
    }

    /// <summary>The one codec for this build's input event (it holds no state that changes).</summary>
    public static ReplayEventCodec Instance { get; } = new();

    /// <summary>The field names in the order this build writes them.</summary>
    public IEnumerable<string> FieldNames => Names;

    /// <summary>Maps a file's field list onto this build's fields; an unknown field throws.</summary>
    public int[] Plan(IReadOnlyList<string> names, int line)
    {
        var plan = new int[names.Count];
        for (var i = 0; i < names.Count; i++)
        {
            plan[i] = Array.IndexOf(Names, names[i]);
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
    public int WordCount(int[] plan) => plan.Sum(i => Words[i]);

    public void Write(StringBuilder into, in InputEvent e)
    {
        var inv = CultureInfo.InvariantCulture;
        into.Append(' ').Append(e.Kind.ToString());
        into.Append(' ').Append(e.PointerId.ToString(inv));
        into.Append(' ').Append(Real(e.Position.X)).Append(' ').Append(Real(e.Position.Y));
        into.Append(' ').Append(e.KeyCode.ToString(inv));
    }

    /// <summary>Reads one event from <paramref name="words"/> (starting at <paramref name="at"/>) under a plan.</summary>
    public InputEvent Read(string[] words, int at, int[] plan, int line)
    {
        InputEventKind kind = default;
        int pointer = 0, key = 0;
        Vector2 position = default;
        foreach (var index in plan)
        {
            switch (index)
            {
                case Kind:
                    var word = words[at++];
                    kind = Kinds.TryGetValue(word, out var k) ? k : throw new ReplayFormatException($"line {line}: \"{word}\" is not a kind of input");
                    break;
                case PointerId:
                    pointer = ReadInt(words[at++], line, index);
                    break;
                case Position:
                    var x = ReadFloat(words[at++], line, index);
                    position = new Vector2(x, ReadFloat(words[at++], line, index));
                    break;
                case KeyCode:
                    key = ReadInt(words[at++], line, index);
                    break;
            }
        }

        return new InputEvent(kind, pointer, position, key);
    }

    private static int ReadInt(string word, int line, int field) =>
        int.TryParse(word, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : throw Bad(line, field, word);

    private static string Real(float x) =>
        float.IsFinite(x) ? x.ToString("R", CultureInfo.InvariantCulture) : "x" + BitConverter.SingleToUInt32Bits(x).ToString("X8", CultureInfo.InvariantCulture);

    private static float ReadFloat(string word, int line, int field)
    {
        if (word.StartsWith('x'))
        {
            return uint.TryParse(word.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits) && word.Length == 9
                ? BitConverter.UInt32BitsToSingle(bits)
                : throw Bad(line, field, word);
        }

        return float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : throw Bad(line, field, word);
    }

    private static ReplayFormatException Bad(int line, int field, string word) =>
        new($"line {line}: \"{word}\" is not a value for the input field {Names[field]}");
}
