/*
 * Checks that a font description is held against the real size of its picture on loading. Each
 * test gets its own temporary asset folder, in which the constructor puts a 64 x 36 picture; the
 * test then writes font.json beside it and loads both through an AssetCatalog. Dispose deletes the
 * folder again.
 */
namespace Nebulon.Tests.Assets;

using Nebulon.Platform;

/// <summary>The font description is checked against its picture when it loads: a layout the game cannot draw is
/// named in one line with the field and the rule.</summary>
public sealed class FontRangeTests : IDisposable
{
    // A 64 x 36 sheet of 8 x 12 cells: eight columns, three rows, characters 32 to 55.
    private const string Layout = "\"cellWidth\": 8, \"cellHeight\": 12, \"columns\": 8, \"firstChar\": 32";

    /// <summary>
    /// xUnit makes a new instance for each case, so cases never share a folder or find each other's
    /// font.json.
    /// </summary>
    private readonly DirectoryInfo root = Directory.CreateTempSubdirectory("nebulon-font-");

    /// <summary>
    /// The picture must exist before a test loads the font, since the limits on columns and rows
    /// come from its size.
    /// </summary>
    public FontRangeTests()
    {
        Directory.CreateDirectory(Path.Combine(root.FullName, "media"));
        File.WriteAllBytes(Path.Combine(root.FullName, "media", "font.png"), PngFile.Grey(64, 36));
    }

    private string JsonPath => Path.Combine(root.FullName, "media", "font.json");

    public void Dispose() => root.Delete(recursive: true);

    [Fact]
    public void ALayoutThatFitsItsPictureLoads()
    {
        File.WriteAllText(JsonPath, $"{{ {Layout}, \"baseline\": 9, \"advance\": {{ \"32\": 4, \"55\": 8 }} }}");
        var font = BitmapFont.Load(new AssetCatalog(root.FullName));
        // Eight columns by three rows give 24 glyphs, so the last character is 32 + 23 = 55, the
        // '7' whose advance is read next.
        Assert.Equal(24, font.GlyphCount);
        Assert.Equal(8, font.Advance('7'));
    }

    /// <summary>
    /// Each case breaks one rule. Nine columns of 8 need 72 of the 64 pixels; with a padding of 1 a
    /// slot is 10 wide, so seven need 70. In the last case slots are 8 x 10 and nine advances fill
    /// two rows; outlined rows 2 and 3 would end at 40, below the picture's 36.
    /// </summary>
    [Theory]
    [InlineData("\"cellWidth\": 2000, \"cellHeight\": 12, \"columns\": 1", "field cellWidth/cellHeight: 2000x12 is outside 1 to 1024 pixels")]
    [InlineData("\"cellWidth\": 8, \"cellHeight\": 12, \"columns\": 9", "field columns: 9 cells of 8x12 do not fit the 64x36 picture")]
    [InlineData("\"cellWidth\": 8, \"cellHeight\": 40, \"columns\": 8", "do not fit the 64x36 picture")]
    [InlineData("\"cellWidth\": 8, \"cellHeight\": 12, \"columns\": 8, \"firstChar\": -5", "field firstChar: -5 is outside 0 to 65535")]
    [InlineData(Layout + ", \"baseline\": 30", "field baseline: 30 is outside 0 to the cell height 12")]
    [InlineData(Layout + ", \"baseline\": 1e39", "field baseline: ")]
    [InlineData(Layout + ", \"advance\": { \"65\": 3 }", "field advance: character 65 has no cell in the picture (its cells hold characters 32 to 55)")]
    [InlineData(Layout + ", \"advance\": { \"33\": -4 }", "advance of \"33\": -4 is outside 0 to 32 pixels")]
    [InlineData(Layout + ", \"advance\": { \"20\": 5 }", "advance of \"20\": character 20 is outside the font's characters (32 to 65535)")]
    [InlineData(Layout + ", \"advance\": { \"2147483647\": 5 }", "character 2147483647 is outside the font's characters")]
    [InlineData(Layout + ", \"advance\": [ 1, 2, 1e30 ]", "advances[2]: 1e30 is outside 0 to 32 pixels")]
    [InlineData("\"cellWidth\": 8, \"cellHeight\": 12, \"columns\": 7, \"padding\": 1", "field columns: 7 cells of 8x12 in slots of 10x14 do not fit the 64x36 picture")]
    [InlineData("\"cellWidth\": 6, \"cellHeight\": 8, \"columns\": 8, \"padding\": 1, \"outline\": { \"row\": 2, \"width\": 1 }, \"advance\": [ 1, 2, 3, 4, 5, 6, 7, 8, 9 ]", "field outline: 2 rows of outlined glyphs from row 2 do not fit the 64x36 picture")]
    public void ALayoutTheGameCannotDrawIsNamedWithItsFieldAndRule(string fields, string problem)
    {
        // The fields arrive without braces, so that cases can extend the shared Layout text.
        File.WriteAllText(JsonPath, $"{{ {fields} }}");
        var e = Assert.Throws<AssetException>(() => BitmapFont.Load(new AssetCatalog(root.FullName)));
        Assert.Equal(JsonPath, e.File);
        // The file is reported separately from the problem, and the message must stay on one line
        // even when the fault lies in a long description.
        Assert.Contains(problem, e.Problem, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
    }
}
