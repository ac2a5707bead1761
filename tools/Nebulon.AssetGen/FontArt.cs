using System.Globalization;
using System.Numerics;
using System.Text;

namespace Nebulon.AssetGen;

/// <summary>
/// Renders the game font into a 16-column grid of 64x96 cells (ASCII 32..126) and writes the
/// metrics next to it. White on transparent, and white also under the transparent pixels, so a
/// filtered or mipmapped glyph never darkens at its edge; the game tints it. Each cell sits in a
/// slot with 8 empty pixels around it, so shrinking never mixes neighbours. Below the plain
/// glyphs the sheet holds them again with the rocks' outline baked in (7% of the line height),
/// each filling its whole slot.
/// </summary>
public static class FontArt
{
    public const int CellWidth = 64;
    public const int CellHeight = 96;
    public const int Columns = 16;
    public const int FirstChar = 32;
    public const int LastChar = 126;
    public const int Baseline = 74;
    public const int Padding = 8;
    // The outline the game used to draw as eight offset copies: 7% of the line height.
    public const float OutlineWidth = 0.07f * CellHeight;
    const int slotWidth = CellWidth + 2 * Padding;
    const int slotHeight = CellHeight + 2 * Padding;
    const float strokeWidth = 9f;
    const float sideBearing = 5f;
    const int spaceAdvance = 24;
    // Digits share one width so scores don't jitter as they count up.
    const int digitAdvance = 48;

    public static void Write(AssetSink sink)
    {
        int count = LastChar - FirstChar + 1;
        int rows = (count + Columns - 1) / Columns;
        var sheet = new Canvas(Columns * slotWidth, 2 * rows * slotHeight);
        var advances = new SortedDictionary<int, int>();

        for (int code = FirstChar; code <= LastChar; code++)
        {
            int index = code - FirstChar;
            int cellX = index % Columns * slotWidth + Padding;
            int cellY = index / Columns * slotHeight + Padding;
            advances[code] = DrawGlyph(sheet, (char)code, cellX, cellY);
            DrawGlyph(sheet, (char)code, cellX, cellY + rows * slotHeight, OutlineWidth, Padding);
        }

        byte[] rgba = sheet.ToRgba8();
        for (int i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
        }
        sink.Png("font.png", sheet.Width, sheet.Height, rgba);
        sink.Text("font.json", Metrics(advances, rows));
    }

    /// <summary>Draws one glyph into its cell (grown by <paramref name="outline"/> pixels of ink and
    /// <paramref name="margin"/> pixels of room) and returns its advance in pixels.</summary>
    public static int DrawGlyph(Canvas target, char ch, int cellX, int cellY, float outline = 0f, int margin = 0)
    {
        StrokePath path = StrokePath.Parse(FontGlyphs.Paths[ch]);
        if (path.Lines.Count == 0)
        {
            return spaceAdvance;
        }

        var (minX, maxX, _, _) = path.Bounds();
        float inkWidth = maxX - minX + strokeWidth;
        int advance;
        float left;
        if (char.IsDigit(ch))
        {
            advance = digitAdvance;
            left = (digitAdvance - inkWidth) * 0.5f;
        }
        else
        {
            advance = (int)MathF.Round(inkWidth + sideBearing * 2f);
            left = sideBearing;
        }
        float shiftX = cellX + left + strokeWidth * 0.5f - minX;
        Sdf glyph = path.ToSdf(strokeWidth * 0.5f, p => new Vector2(p.X + shiftX, cellY + Baseline - p.Y));
        target.Shade(cellX - margin, cellY - margin, cellX + CellWidth + margin, cellY + CellHeight + margin, p =>
        {
            float cov = Canvas.Coverage(glyph(p) - outline);
            return cov <= 0f ? default : new Vector4(1f, 1f, 1f, cov);
        });
        return advance;
    }

    static string Metrics(SortedDictionary<int, int> advances, int rows)
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append(CultureInfo.InvariantCulture, $"  \"cellWidth\": {CellWidth},\n");
        sb.Append(CultureInfo.InvariantCulture, $"  \"cellHeight\": {CellHeight},\n");
        sb.Append(CultureInfo.InvariantCulture, $"  \"columns\": {Columns},\n");
        sb.Append(CultureInfo.InvariantCulture, $"  \"firstChar\": {FirstChar},\n");
        sb.Append(CultureInfo.InvariantCulture, $"  \"padding\": {Padding},\n");
        sb.Append(CultureInfo.InvariantCulture, $"  \"outline\": {{ \"row\": {rows}, \"width\": {OutlineWidth:0.###} }},\n");
        sb.Append("  \"advance\": {\n");
        int n = 0;
        foreach (var (code, advance) in advances)
        {
            string comma = ++n < advances.Count ? "," : "";
            sb.Append(CultureInfo.InvariantCulture, $"    \"{code}\": {advance}{comma}\n");
        }
        sb.Append("  },\n");
        sb.Append(CultureInfo.InvariantCulture, $"  \"baseline\": {Baseline}\n");
        sb.Append("}\n");
        return sb.ToString();
    }
}
