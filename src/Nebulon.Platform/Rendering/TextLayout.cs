namespace Nebulon.Platform;

/// <summary>How a text is broken into lines: the line count, the balanced wrap width and the widest line, in font
/// pixels. A label keeps its own and lays its text out again only when the font, the text, the size, the letter
/// spacing or the width it wraps in has changed; the outline and the glyphs drawn over it share one layout.</summary>
internal struct TextLayout
{
    private BitmapFont? font;
    private string? text;
    private float size;
    private float spacing;
    private float wrap;

    public int Lines { get; private set; }

    public float WrapPx { get; private set; }

    public float WidestPx { get; private set; }

    /// <summary>Lays <paramref name="value"/> out for a line height of <paramref name="lineSize"/>, wrapped at
    /// <paramref name="wrapWidth"/> (none at 0), unless it is laid out so already.</summary>
    public void Update(BitmapFont withFont, string value, float lineSize, float letterSpacing, float wrapWidth)
    {
        if (ReferenceEquals(font, withFont) && string.Equals(text, value, StringComparison.Ordinal) && size == lineSize &&
            spacing == letterSpacing && wrap == wrapWidth)
        {
            return;
        }

        font = withFont;
        text = value;
        size = lineSize;
        spacing = letterSpacing;
        wrap = wrapWidth;
        var scale = lineSize / withFont.CellHeight;
        var spacingPx = letterSpacing / scale;
        var wrapPx = wrapWidth > 0 ? wrapWidth / scale : 0f;
        var lines = CountLines(withFont, value, wrapPx, spacingPx);
        if (lines > 1 && wrapPx > 0)
        {
            // Balance the lines: the narrowest wrap that needs no more lines, so a question does not end with one
            // word alone on its last line.
            var lo = wrapPx / (lines + 1);
            var hi = wrapPx;
            for (var i = 0; i < 12; i++)
            {
                var mid = (lo + hi) * 0.5f;
                if (CountLines(withFont, value, mid, spacingPx) > lines)
                {
                    lo = mid;
                }
                else
                {
                    hi = mid;
                }
            }

            wrapPx = hi;
        }

        var widest = 0f;
        for (var start = 0; start <= value.Length;)
        {
            start = withFont.NextLine(value, start, wrapPx, spacingPx, out _, out var widthPx);
            widest = MathF.Max(widest, widthPx);
        }

        Lines = lines;
        WrapPx = wrapPx;
        WidestPx = widest;
    }

    private static int CountLines(BitmapFont font, string text, float wrapPx, float spacingPx)
    {
        var lines = 0;
        for (var start = 0; start <= text.Length; lines++)
        {
            start = font.NextLine(text, start, wrapPx, spacingPx, out _, out _);
        }

        return lines;
    }
}
