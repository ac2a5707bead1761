/*
 * Passes odd names straight to PlayerName.Clean and compares the exact string returned, so no
 * server, database or shared state is involved.
 */
namespace Nebulon.Server.Tests;

/// <summary>What is left of a name a player sends.</summary>
public sealed class PlayerNameTests
{
    /// <summary>
    /// Trailing space is trimmed after the cut to 20 characters: in the "nineteen characters" row
    /// the space is the 20th, so 19 remain.
    /// </summary>
    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("  Ann \t\n  Lee  ", "Ann Lee")]
    [InlineData("An\u0000n\u001b[31m", "Ann[31m")]
    [InlineData("zero\u200bwidth\u202eright", "zerowidthright")]
    [InlineData("Zoe\u0308y", "Zoe\u0308y")]
    [InlineData("A\uE000B", "AB")]
    [InlineData("ÅsaØ 日本 🚀", "ÅsaØ 日本 🚀")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnopqrst")]
    [InlineData("nineteen characters 🚀🚀", "nineteen characters")]
    [InlineData("\u0001\u0002", null)]
    [InlineData("   ", null)]
    [InlineData(null, null)]
    public void NamesAreCleanedAndBounded(string? raw, string? expected) => Assert.Equal(expected, PlayerName.Clean(raw));

    [Fact]
    public void HalvesOfCharactersAreDropped()
    {
        Assert.Equal("lonehalf", PlayerName.Clean("lone\uD800half"));
        Assert.Equal("ab", PlayerName.Clean("a\uDC00b\uD800"));
    }

    [Fact]
    public void ALetterUnderAPileOfAccentsCannotMakeALongName()
    {
        var zalgo = string.Concat(Enumerable.Repeat("a" + new string('\u0301', 30), 10));

        var name = PlayerName.Clean(zalgo);

        // Each group is one letter and 30 accents, 31 UTF-16 units, so two make 62 and a third
        // would make 93: length is bounded in units as well as in visible characters.
        Assert.Equal(string.Concat(Enumerable.Repeat("a" + new string('\u0301', 30), 2)), name);
    }

    [Fact]
    public void AHugeNameCostsLittleAndComesOutBounded()
    {
        var name = PlayerName.Clean(new string('x', 5_000_000));

        Assert.Equal(new string('x', PlayerName.MaxLength), name);
    }
}
