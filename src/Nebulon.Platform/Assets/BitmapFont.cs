namespace Nebulon.Platform;

using System.Numerics;
using System.Text.Json;

/// <summary>
/// The game's bitmap font: a picture of glyph cells (by default 64 x 96 pixels, 16 to a row, the first cell being
/// character 32) and a small JSON file beside it with the cell layout, the baseline and each character's advance.
/// <code>
/// { "cellWidth": 64, "cellHeight": 96, "columns": 16, "firstChar": 32, "baseline": 74,
///   "advance": { "32": 24, "33": 19, ... } }
/// </code>
/// The advances may also be keyed by the character itself, or be an array from the first character on.
/// A sheet made for small sizes adds <c>"padding": P</c>: each cell then sits in a slot <c>P</c> pixels larger on
/// every side, so a shrunken (mipmapped) glyph never picks up its neighbour; and <c>"outline": { "row": R,
/// "width": W }</c>: from slot row R on, the same glyphs again with an outline W pixels wide baked in, filling the
/// whole slot, so an outlined text is one more quad a glyph rather than eight offset copies.
/// Each glyph starts at the left edge of its cell; the pen moves on by the character's advance. Sizes passed to the
/// measuring methods are line heights: a cell is drawn exactly one line high.
/// </summary>
public sealed class BitmapFont
{
    private const int MaxCell = 1024;
    private const int MaxChar = 0xFFFF;
    private readonly float[] advances;

    public BitmapFont(Sprite sprite, int cellWidth, int cellHeight, int columns, int firstChar, float baseline, float[] advances, int padding = 0, int outlineRow = -1, float outlineWidth = 0f)
    {
        if (cellWidth <= 0 || cellHeight <= 0 || columns <= 0)
        {
            throw new ArgumentException("font cells need a positive size and at least one column");
        }

        Sprite = sprite;
        CellWidth = cellWidth;
        CellHeight = cellHeight;
        Columns = columns;
        FirstChar = firstChar;
        Baseline = baseline;
        this.advances = advances;
        Padding = Math.Max(0, padding);
        OutlineRow = outlineRow;
        BakedOutlineWidth = outlineRow >= 0 ? outlineWidth : 0f;
        var rows = Math.Max(1, sprite.Height / (cellHeight + (2 * Padding)));
        if (outlineRow > 0)
        {
            rows = Math.Min(rows, outlineRow);
        }

        GlyphCount = Math.Min(columns * rows, advances.Length > 0 ? advances.Length : columns * rows);
    }

    /// <summary>The picture with the glyph cells.</summary>
    public Sprite Sprite { get; }

    public int CellWidth { get; }

    public int CellHeight { get; }

    public int Columns { get; }

    public int FirstChar { get; }

    /// <summary>Pixels from the top of a cell down to the baseline.</summary>
    public float Baseline { get; }

    /// <summary>Pixels of empty sheet around each cell.</summary>
    public int Padding { get; }

    /// <summary>The slot row where the outlined glyphs begin; negative when the sheet has none.</summary>
    public int OutlineRow { get; }

    /// <summary>Width in font pixels of the outline baked into the outlined glyphs (0 without them).</summary>
    public float BakedOutlineWidth { get; }

    /// <summary>Whether the sheet holds outlined glyphs.</summary>
    public bool HasBakedOutline => OutlineRow >= 0;

    /// <summary>Number of characters the font has, from <see cref="FirstChar"/> on.</summary>
    public int GlyphCount { get; }

    /// <summary>Reads media/font.json and media/font.png from the catalogue.</summary>
    public static BitmapFont Load(AssetCatalog catalog)
    {
        var sprite = catalog.Sprite("font");
        var path = catalog.MediaPath("font.json");
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new AssetException(path, "file is missing");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetException(path, $"cannot be read ({e.Message})");
        }

        return Checked(Parse(json, sprite, path), path);
    }

    /// <summary>The font, once its layout is one the game can draw: cells of 1 to 1024 pixels that fit the picture, a
    /// baseline inside the cell, characters from 0 to 65535.</summary>
    internal static BitmapFont Checked(BitmapFont font, string file)
    {
        if (font.CellWidth > MaxCell || font.CellHeight > MaxCell)
        {
            throw new AssetException(file, $"field cellWidth/cellHeight: {font.CellWidth}x{font.CellHeight} is outside 1 to {MaxCell} pixels");
        }

        var slotW = font.CellWidth + (2L * font.Padding);
        var slotH = font.CellHeight + (2L * font.Padding);
        if (font.Columns * slotW > font.Sprite.Width || slotH > font.Sprite.Height)
        {
            throw new AssetException(file, $"field columns: {font.Columns} cells of {font.CellWidth}x{font.CellHeight}{(font.Padding > 0 ? $" in slots of {slotW}x{slotH}" : string.Empty)} do not fit the {font.Sprite.Width}x{font.Sprite.Height} picture");
        }

        var glyphRows = (font.GlyphCount + font.Columns - 1) / font.Columns;
        if (font.HasBakedOutline && (font.OutlineRow + glyphRows) * slotH > font.Sprite.Height)
        {
            throw new AssetException(file, $"field outline: {glyphRows} rows of outlined glyphs from row {font.OutlineRow} do not fit the {font.Sprite.Width}x{font.Sprite.Height} picture");
        }

        if (font.FirstChar < 0 || font.FirstChar > MaxChar)
        {
            throw new AssetException(file, $"field firstChar: {font.FirstChar} is outside 0 to {MaxChar}");
        }

        if (!float.IsFinite(font.Baseline) || font.Baseline < 0 || font.Baseline > font.CellHeight)
        {
            throw new AssetException(file, $"field baseline: {font.Baseline} is outside 0 to the cell height {font.CellHeight}");
        }

        if (font.advances.Length > font.GlyphCount)
        {
            var code = font.FirstChar + font.advances.Length - 1;
            throw new AssetException(file, $"field advance: character {code} has no cell in the picture (its cells hold characters {font.FirstChar} to {font.FirstChar + font.GlyphCount - 1})");
        }

        return font;
    }

    /// <summary>Builds a font from the JSON text; <paramref name="file"/> names it in error messages.</summary>
    public static BitmapFont Parse(string json, Sprite sprite, string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new AssetException(file, "font description is not a JSON object");
            }

            var cellWidth = ReadInt(root, file, 64, "cellWidth", "cell_width", "cellW");
            var cellHeight = ReadInt(root, file, 96, "cellHeight", "cell_height", "cellH");
            var columns = ReadInt(root, file, 16, "columns", "perRow", "cols");
            var firstChar = ReadInt(root, file, 32, "firstChar", "first_char", "first");
            var baseline = ReadFloat(root, file, cellHeight * 0.75f, "baseline");
            if (cellWidth <= 0 || cellHeight <= 0 || columns <= 0)
            {
                throw new AssetException(file, "cellWidth, cellHeight and columns must be positive");
            }

            var advances = ReadAdvances(root, file, firstChar, cellWidth);
            var padding = ReadInt(root, file, 0, "padding");
            if (padding < 0)
            {
                throw new AssetException(file, "padding must not be negative");
            }

            var outlineRow = -1;
            var outlineWidth = 0f;
            if (TryGet(root, out var outline, "outline"))
            {
                if (outline.ValueKind != JsonValueKind.Object)
                {
                    throw new AssetException(file, "outline must be an object with a row and a width");
                }

                outlineRow = ReadInt(outline, file, -1, "row");
                outlineWidth = ReadFloat(outline, file, 0f, "width");
                if (outlineRow < 1 || outlineWidth <= 0 || outlineWidth > padding)
                {
                    throw new AssetException(file, "outline needs a row of at least 1 and a width above 0 and within the padding");
                }
            }

            return new BitmapFont(sprite, cellWidth, cellHeight, columns, firstChar, baseline, advances, padding, outlineRow, outlineWidth);
        }
        catch (JsonException e)
        {
            throw new AssetException(file, $"not valid JSON ({e.Message.Split('\n')[0]})");
        }
    }

    /// <summary>Whether the font has a glyph for <paramref name="c"/>.</summary>
    public bool HasGlyph(char c)
    {
        var i = c - FirstChar;
        return i >= 0 && i < GlyphCount;
    }

    /// <summary>Advance of a character in font pixels; characters the font lacks take the width of '?'.</summary>
    public float Advance(char c)
    {
        var i = GlyphIndex(c);
        if (i < 0)
        {
            return CellWidth * 0.5f;
        }

        return i < advances.Length ? advances[i] : CellWidth;
    }

    /// <summary>The cell of a character in the font picture (x, y from the top-left, width, height), false for a
    /// character with nothing to draw (a space, or one the font lacks and has no '?' for).</summary>
    public bool TryGetCell(char c, out Vector4 source)
    {
        var i = GlyphIndex(c);
        if (i < 0 || c == ' ')
        {
            source = default;
            return false;
        }

        var slotW = CellWidth + (2 * Padding);
        var slotH = CellHeight + (2 * Padding);
        source = new Vector4(((i % Columns) * slotW) + Padding, ((i / Columns) * slotH) + Padding, CellWidth, CellHeight);
        return true;
    }

    /// <summary>The outlined glyph of a character: its whole slot, which is its cell grown by <see cref="Padding"/>
    /// on every side. False without baked outlines or for a character with nothing to draw.</summary>
    public bool TryGetOutlineCell(char c, out Vector4 source)
    {
        var i = GlyphIndex(c);
        if (!HasBakedOutline || i < 0 || c == ' ')
        {
            source = default;
            return false;
        }

        var slotW = CellWidth + (2 * Padding);
        var slotH = CellHeight + (2 * Padding);
        source = new Vector4((i % Columns) * slotW, (OutlineRow + (i / Columns)) * slotH, slotW, slotH);
        return true;
    }

    /// <summary>Width of the widest line of <paramref name="text"/> at line height <paramref name="size"/>, with
    /// <paramref name="letterSpacing"/> (same units) between letters.</summary>
    public float Measure(string text, float size, float letterSpacing = 0f)
    {
        var scale = size / CellHeight;
        var spacingPx = scale > 0 ? letterSpacing / scale : 0f;
        var widest = 0f;
        var start = 0;
        while (start <= text.Length)
        {
            var next = NextLine(text, start, 0f, spacingPx, out _, out var width);
            widest = MathF.Max(widest, width);
            if (next > text.Length)
            {
                break;
            }

            start = next;
        }

        return widest * scale;
    }

    /// <summary>
    /// Finds the line that starts at <paramref name="start"/>: it ends at a line break, or, when
    /// <paramref name="maxWidth"/> (font pixels) is positive, at the last space that keeps it within that width (a
    /// single word wider than that stays whole). Returns where the next line starts (past the text's end after the
    /// last line); <paramref name="end"/> is the end of this line's characters and <paramref name="width"/> its width.
    /// </summary>
    public int NextLine(string text, int start, float maxWidth, float spacingPx, out int end, out float width)
    {
        width = 0f;
        var lastSpace = -1;
        var widthAtSpace = 0f;
        var count = 0;
        for (var i = start; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\n')
            {
                end = i;
                return i + 1;
            }

            var w = width + (count > 0 ? spacingPx : 0f) + Advance(c);
            if (maxWidth > 0 && w > maxWidth && c != ' ' && lastSpace > start)
            {
                end = lastSpace;
                width = widthAtSpace;
                return lastSpace + 1;
            }

            if (c == ' ')
            {
                lastSpace = i;
                widthAtSpace = width;
            }

            width = w;
            count++;
        }

        end = text.Length;
        return text.Length + 1;
    }

    private int GlyphIndex(char c)
    {
        var i = c - FirstChar;
        if (i >= 0 && i < GlyphCount)
        {
            return i;
        }

        i = '?' - FirstChar;
        return i >= 0 && i < GlyphCount ? i : -1;
    }

    private static bool TryGet(JsonElement root, out JsonElement value, params string[] names)
    {
        foreach (var p in root.EnumerateObject())
        {
            foreach (var n in names)
            {
                if (string.Equals(p.Name, n, StringComparison.OrdinalIgnoreCase))
                {
                    value = p.Value;
                    return true;
                }
            }
        }

        value = default;
        return false;
    }

    private static int ReadInt(JsonElement root, string file, int fallback, params string[] names)
    {
        if (!TryGet(root, out var v, names))
        {
            return fallback;
        }

        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i))
        {
            throw new AssetException(file, $"{names[0]} must be a whole number");
        }

        return i;
    }

    private static float ReadFloat(JsonElement root, string file, float fallback, params string[] names)
    {
        if (!TryGet(root, out var v, names))
        {
            return fallback;
        }

        if (v.ValueKind != JsonValueKind.Number)
        {
            throw new AssetException(file, $"{names[0]} must be a number");
        }

        return v.GetSingle();
    }

    // Advances come as an object from character code (or the character) to advance, or as an array from the first
    // character on.
    private static float[] ReadAdvances(JsonElement root, string file, int firstChar, int cellWidth)
    {
        if (!TryGet(root, out var v, "advances", "advance", "widths"))
        {
            return Array.Empty<float>();
        }

        if (v.ValueKind == JsonValueKind.Array)
        {
            var result = new float[v.GetArrayLength()];
            var i = 0;
            foreach (var e in v.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Number)
                {
                    throw new AssetException(file, $"advances[{i}] must be a number");
                }

                result[i] = Advance(e, file, $"advances[{i}]", cellWidth);
                i++;
            }

            return result;
        }

        if (v.ValueKind == JsonValueKind.Object)
        {
            var map = new Dictionary<int, float>();
            foreach (var p in v.EnumerateObject())
            {
                int code;
                if (int.TryParse(p.Name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number))
                {
                    code = number;
                }
                else if (p.Name.Length == 1)
                {
                    code = p.Name[0];
                }
                else
                {
                    throw new AssetException(file, $"advance key \"{p.Name}\" is neither a character code nor one character");
                }

                if (p.Value.ValueKind != JsonValueKind.Number)
                {
                    throw new AssetException(file, $"advance of \"{p.Name}\" must be a number");
                }

                if (code < firstChar || code > MaxChar)
                {
                    throw new AssetException(file, $"advance of \"{p.Name}\": character {code} is outside the font's characters ({firstChar} to {MaxChar})");
                }

                map[code - firstChar] = Advance(p.Value, file, $"advance of \"{p.Name}\"", cellWidth);
            }

            var n = map.Count == 0 ? 0 : map.Keys.Max() + 1;
            var result = new float[Math.Max(0, n)];
            Array.Fill(result, cellWidth);
            foreach (var (k, a) in map)
            {
                if (k >= 0)
                {
                    result[k] = a;
                }
            }

            return result;
        }

        throw new AssetException(file, "advances must be an array or an object");
    }

    // An advance moves the pen on: never backwards, and at most a few cells.
    private static float Advance(JsonElement value, string file, string what, int cellWidth)
    {
        if (!value.TryGetDouble(out var d) || !double.IsFinite(d) || d < 0 || d > 4.0 * cellWidth)
        {
            throw new AssetException(file, $"{what}: {value.GetRawText()} is outside 0 to {4 * cellWidth} pixels (four cells)");
        }

        return (float)d;
    }
}
