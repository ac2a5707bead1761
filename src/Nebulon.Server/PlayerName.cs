namespace Nebulon.Server;

using System.Globalization;
using System.Text;

/// <summary>Cleans the name a player sends: control, format, private-use and unassigned characters and halves of
/// characters dropped, every run of white space one space, trimmed, and at most <see cref="MaxLength"/> characters
/// as a reader counts them (a letter with its accents is one) and <see cref="MaxUnits"/> UTF-16 units (so a letter
/// under a pile of accents cannot make a long name). What is left may still hold any visible text, so every page
/// escapes it.</summary>
public static class PlayerName
{
    public const int MaxLength = 20;

    public const int MaxUnits = 64;

    /// <summary>The cleaned name, or null when nothing readable is left.</summary>
    public static string? Clean(string? raw)
    {
        if (raw is null)
        {
            return null;
        }

        // Bound the work before normalising: a name is short, so a long input only needs its start.
        if (raw.Length > MaxLength * 8)
        {
            raw = raw[..(MaxLength * 8)];
        }

        var normal = raw;
        var text = new StringBuilder(normal.Length);
        var space = false;
        for (var i = 0; i < normal.Length; i++)
        {
            var c = normal[i];
            if (char.IsHighSurrogate(c) && i + 1 < normal.Length && char.IsLowSurrogate(normal[i + 1]))
            {
                var category = CharUnicodeInfo.GetUnicodeCategory(normal, i);
                if (Keep(category))
                {
                    Flush(text, ref space);
                    text.Append(c).Append(normal[i + 1]);
                }

                i++;
                continue;
            }

            if (char.IsWhiteSpace(c))
            {
                space = text.Length > 0;
                continue;
            }

            if (Keep(char.GetUnicodeCategory(c)))
            {
                Flush(text, ref space);
                text.Append(c);
            }
        }

        if (text.Length == 0)
        {
            return null;
        }

        var clean = text.ToString();
        var elements = StringInfo.GetTextElementEnumerator(clean);
        var count = 0;
        while (elements.MoveNext())
        {
            if (++count > MaxLength || elements.ElementIndex + elements.GetTextElement().Length > MaxUnits)
            {
                return clean[..elements.ElementIndex].TrimEnd();
            }
        }

        return clean;
    }

    private static void Flush(StringBuilder text, ref bool space)
    {
        if (space)
        {
            text.Append(' ');
            space = false;
        }
    }

    private static bool Keep(UnicodeCategory category) => category switch
    {
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
            or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator => false,
        _ => true,
    };
}
