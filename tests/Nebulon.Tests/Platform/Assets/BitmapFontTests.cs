/*
 * Checks how a font description becomes cells, widths and line breaks, and how a bad one is
 * reported. The first test loads the shipped font through the asset catalog and works out each
 * cell's place for itself. The others parse short JSON texts against one sheet, with just the
 * advances they need, so that the expected widths can be added up by hand; fields left out take
 * their defaults.
 */
namespace Nebulon.Tests.Rendering;

using System.Numerics;
using Nebulon.Platform;

/// <summary>The game's bitmap font: its real metrics file, measuring, line breaking, and broken descriptions.</summary>
public class BitmapFontTests
{
    private static readonly Sprite Sheet = new("font", "font.png", 1024, 576);

    [Fact]
    public void TheShippedFontHasEveryPrintableCharacterInItsCells()
    {
        var font = BitmapFont.Load(AssetCatalog.Default());

        Assert.Equal((64, 96, 16, 32), (font.CellWidth, font.CellHeight, font.Columns, font.FirstChar));
        for (var c = '!'; c <= '~'; c++)
        {
            Assert.True(font.TryGetCell(c, out var cell), $"no cell for '{c}'");
            // Each 64 x 96 cell sits in a slot 8 pixels larger on every side.
            var i = c - 32;
            // For 'A', code 65, i is 33: column 1, row 2, so the cell starts at 88, 232.
            Assert.Equal(new Vector4(((i % 16) * 80) + 8, ((i / 16) * 112) + 8, 64, 96), cell);
            Assert.True(font.TryGetOutlineCell(c, out var outlined));
            // The 96 codes from 32 fill six rows of 16, and the outlined glyphs repeat that order
            // from row 6. Their cells take the whole 80 x 112 slot, because the outline reaches
            // into the padding.
            Assert.Equal(new Vector4((i % 16) * 80, (6 + (i / 16)) * 112, 80, 112), outlined);
            Assert.InRange(font.Advance(c), 1f, 96f);
        }

        // Digits share one width, so a counting score does not jitter.
        Assert.Equal(font.Measure("1111", 96), font.Measure("8888", 96));
    }

    [Fact]
    public void MeasuringScalesWithTheLineHeightAndAddsSpacingBetweenLetters()
    {
        var font = BitmapFont.Parse("""{ "advance": { "65": 40, "66": 20 } }""", Sheet, "font.json");

        // A line height of 96 equals the default cell height, so advances count unscaled: 40 + 20.
        Assert.Equal(60f, font.Measure("AB", 96));
        Assert.Equal(30f, font.Measure("AB", 48));
        // Two letters have one gap, so the spacing is added once.
        Assert.Equal(60f + 10f, font.Measure("AB", 96, letterSpacing: 10));
        // A text of several lines is as wide as its widest: at a height of 64, "AB" gives 60 x 2/3
        // = 40 and the second line less.
        Assert.Equal(40f, font.Measure("AB\nA", 96 * 2 / 3f), 3);
    }

    [Fact]
    public void LinesBreakAtNewlinesAndAtTheLastSpaceThatFits()
    {
        var font = BitmapFont.Parse("""{ "advance": { "32": 10, "65": 30 } }""", Sheet, "font.json");
        const string text = "AA AA AAAA\nA";

        var ends = new List<(int End, float Width)>();
        // NextLine returns where the following line starts. After the last line that must lie
        // beyond the text's length, or this loop would not end.
        for (var start = 0; start <= text.Length;)
        {
            start = font.NextLine(text, start, maxWidth: 150, spacingPx: 0, out var end, out var width);
            ends.Add((end, width));
        }

        // "AA AA" fits in 150 (130), "AA AA AAAA" would not; the long word stays whole on its own line.
        Assert.Equal(new[] { (5, 130f), (10, 120f), (12, 30f) }, ends);
    }

    /// <summary>
    /// The description lists just the space and the question mark, so 'é' must borrow both cell and
    /// advance from '?'. A space has an advance but no cell, as there is nothing to draw.
    /// </summary>
    [Fact]
    public void CharactersTheFontLacksAreDrawnAsAQuestionMark()
    {
        var font = BitmapFont.Parse("""{ "advance": { "32": 10, "63": 33 } }""", Sheet, "font.json");

        Assert.True(font.TryGetCell('é', out var cell));
        Assert.True(font.TryGetCell('?', out var question));
        Assert.Equal(question, cell);
        Assert.Equal(33f, font.Advance('é'));
        Assert.False(font.TryGetCell(' ', out _));
    }

    /// <summary>
    /// Covers broken JSON, wrong types, values out of range and fields that contradict each other,
    /// such as an outline of width 5 in a padding of 4.
    /// </summary>
    [Theory]
    [InlineData("{ \"cellWidth\": ", "not valid JSON")]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("{ \"cellHeight\": \"tall\" }", "cellHeight must be a whole number")]
    [InlineData("{ \"columns\": 0 }", "must be positive")]
    [InlineData("{ \"advance\": { \"AB\": 3 } }", "advance key \"AB\"")]
    [InlineData("{ \"advance\": { \"65\": \"wide\" } }", "advance of \"65\" must be a number")]
    [InlineData("{ \"padding\": -2 }", "padding must not be negative")]
    [InlineData("{ \"padding\": 4, \"outline\": 3 }", "outline must be an object")]
    [InlineData("{ \"padding\": 4, \"outline\": { \"row\": 6, \"width\": 5 } }", "within the padding")]
    [InlineData("{ \"padding\": 8, \"outline\": { \"row\": 0, \"width\": 5 } }", "a row of at least 1")]
    public void ABrokenDescriptionNamesTheFileAndTheProblem(string json, string mention)
    {
        var e = Assert.Throws<AssetException>(() => BitmapFont.Parse(json, Sheet, "/game/font.json"));

        Assert.Equal("/game/font.json", e.File);
        Assert.Contains(mention, e.Message, StringComparison.Ordinal);
    }
}
