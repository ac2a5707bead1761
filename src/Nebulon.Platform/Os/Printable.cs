namespace Nebulon.Platform;

using System.Globalization;
using System.Text;

/// <summary>Text from outside (a file name, a script's words) made safe to print: one line, and no control
/// character that a terminal would act on (an escape sequence could move the cursor or rewrite the screen).</summary>
public static class Printable
{
    /// <summary><paramref name="text"/> with line breaks, tabs and every other control character written as escapes
    /// (<c>\n</c>, <c>\t</c>, <c>\x1b</c>, <c>\u0085</c>).</summary>
    public static string OneLine(string text)
    {
        var clean = true;
        foreach (var c in text)
        {
            if (NeedsEscape(c))
            {
                clean = false;
                break;
            }
        }

        if (clean)
        {
            return text;
        }

        var b = new StringBuilder(text.Length + 16);
        foreach (var c in text)
        {
            if (!NeedsEscape(c))
            {
                b.Append(c);
                continue;
            }

            b.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ when c < 0x100 => "\\x" + ((int)c).ToString("x2", CultureInfo.InvariantCulture),
                _ => "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture),
            });
        }

        return b.ToString();
    }

    // C0 and C1 controls and DEL, and the Unicode line and paragraph separators and bidirectional overrides, which
    // would break the line or reorder what it shows.
    private static bool NeedsEscape(char c) =>
        char.IsControl(c) || c is '\u2028' or '\u2029' || (c >= '\u202A' && c <= '\u202E') || (c >= '\u2066' && c <= '\u2069');
}
