/*
 * Checks where the draws of RandomSource may land: whole ranges leave out their upper bound, while
 * real ranges and Value() can return both ends. Seeds are fixed, so a failing sequence repeats on
 * the next run. The extreme raw draws are too rare to wait for, so Produce sets the generator's
 * state by hand to force them.
 */
namespace Nebulon.Tests.Core;

using Nebulon.Platform;

/// <summary>The three draws of the game's one random source, at their bounds.</summary>
public class RandomSourceTests
{
    /// <summary>
    /// Equal bounds and reversed ones are treated alike: Range(7, 2) gives 7, not an exception or a
    /// value between 2 and 7.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(-3, -3)]
    [InlineData(7, 2)]
    public void AWholeRangeWithNothingInItGivesItsLowerEnd(int a, int b)
    {
        var random = new RandomSource(9);
        Assert.All(Enumerable.Range(0, 50), _ => Assert.Equal(a, random.Range(a, b)));
    }

    [Theory]
    [InlineData(2.5f)]
    [InlineData(-0.04f)]
    public void ARealRangeOfOnePointGivesThatPoint(float a)
    {
        var random = new RandomSource(9);
        Assert.All(Enumerable.Range(0, 50), _ => Assert.Equal(a, random.Range(a, a)));
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(0, 3)]
    [InlineData(-2, 3)]
    [InlineData(1, 2)]
    public void WholeDrawsReachTheLowerEndAndNeverTheUpper(int a, int b)
    {
        var random = new RandomSource(4);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            seen.Add(random.Range(a, b));
        }

        // Comparing the sorted set with a..b-1 checks both sides at once: a stray value or a
        // missing one fails. For (-2, 3) it must be -2, -1, 0, 1, 2.
        Assert.Equal(Enumerable.Range(a, b - a), seen.Order());
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-4.75f, 0.41f)]
    [InlineData(-0.62f, -0.04f)]
    [InlineData(-2.8125f, 2.8125f)]
    public void RealDrawsIncludeBothEndsExactly(float a, float b)
    {
        // Each draw moves the state on, so Produce has to run again before every one.
        var random = new RandomSource(1);
        Produce(random, 0u);
        Assert.Equal(a, random.Range(a, b));
        Produce(random, uint.MaxValue);
        Assert.Equal(b, random.Range(a, b));
        Produce(random, 0u);
        Assert.Equal(0f, random.Value());
        Produce(random, uint.MaxValue);
        Assert.Equal(1f, random.Value());

        // The largest raw draw still stays below an upper whole bound.
        Produce(random, uint.MaxValue);
        Assert.Equal(9, random.Range(0, 10));
    }

    [Fact]
    public void RealDrawsStayInsideTheirRange()
    {
        var random = new RandomSource(11);
        for (var i = 0; i < 5000; i++)
        {
            var v = random.Range(-0.62f, -0.04f);
            Assert.InRange(v, -0.62f, -0.04f);
            Assert.InRange(random.Value(), 0f, 1f);
        }
    }

    [Fact]
    public void TheSameSeedGivesTheSameSequence()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        var other = new RandomSource(43);
        var first = Draws(a);
        Assert.Equal(first, Draws(b));
        Assert.NotEqual(first, Draws(other));

        // The first twenty draws have moved this generator on; reseeding must bring it back to the
        // start of the sequence.
        a.Reseed(42);
        Assert.Equal(first, Draws(a));
    }

    private static float[] Draws(RandomSource r) => Enumerable.Range(0, 20).Select(i => i % 2 == 0 ? r.Range(0, 1000) : r.Range(-1f, 1f)).ToArray();

    // Puts the generator in a state whose next raw draw is the given one (xoshiro128** outputs rotl(s1 * 5, 7) * 9).
    private static void Produce(RandomSource random, uint raw)
    {
        // Undoes the output step backwards, modulo 2^32: this constant is the inverse of 9, the
        // next line rotates right by 7, and 0xCCCCCCCD is the inverse of 5. A raw draw of 0 makes
        // s1 zero, so the other words must stay nonzero: an all-zero state would never leave zero.
        var x = raw * 0x38E38E39u;
        var y = (x >> 7) | (x << 25);
        random.SetState(0x9E3779B9u, y * 0xCCCCCCCDu, 0x7F4A7C15u, 0x2545F491u);
    }
}
