namespace Nebulon.Platform;

/// <summary>
/// The game's one source of randomness (xoshiro128** seeded through SplitMix64). Every draw in the game
/// comes from here, so the same seed replays the same game.
/// </summary>
public sealed class RandomSource
{
    private uint s0, s1, s2, s3;

    public RandomSource(ulong seed)
    {
        Reseed(seed);
    }

    public ulong Seed { get; private set; }

    /// <summary>The generator's whole state, so a replay can tell whether two runs drew the same numbers.</summary>
    public (uint S0, uint S1, uint S2, uint S3) State => (s0, s1, s2, s3);

    public void Reseed(ulong seed)
    {
        Seed = seed;
        var x = seed;
        s0 = (uint)SplitMix(ref x);
        s1 = (uint)SplitMix(ref x);
        s2 = (uint)SplitMix(ref x);
        s3 = (uint)SplitMix(ref x);
        if ((s0 | s1 | s2 | s3) == 0)
        {
            s0 = 1;
        }
    }

    /// <summary>A whole number from <paramref name="min"/> (inclusive) to <paramref name="max"/> (exclusive); <paramref name="min"/> when the two are equal or the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }

        var span = (uint)((long)max - min);
        // Lemire's multiply-shift with rejection: unbiased for every span.
        ulong m = (ulong)NextUInt() * span;
        var low = (uint)m;
        if (low < span)
        {
            var threshold = (uint)(-(int)span) % span;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }

        return (int)(min + (long)(m >> 32));
    }

    /// <summary>A real number between <paramref name="a"/> and <paramref name="b"/>, both ends included.</summary>
    public float Range(float a, float b)
    {
        var t = Value();

        // The ends are returned as they are: a + (b - a) * 1 can round off b.
        if (t >= 1f)
        {
            return b;
        }

        var v = a + ((b - a) * t);
        var lo = Math.Min(a, b);
        var hi = Math.Max(a, b);
        return v < lo ? lo : v > hi ? hi : v;
    }

    /// <summary>A real number from 0 to 1, both ends included.</summary>
    public float Value()
    {
        // 24 random bits over 2^24 - 1 steps: 0 and 1 are both reachable and every value is exact in a float.
        return (NextUInt() >> 8) / 16777215f;
    }

    /// <summary>Puts the generator in a given state, so a test can make it produce a chosen draw.</summary>
    internal void SetState(uint state0, uint state1, uint state2, uint state3)
    {
        s0 = state0;
        s1 = state1;
        s2 = state2;
        s3 = state3;
    }

    public uint NextUInt()
    {
        var result = RotateLeft(s1 * 5, 7) * 9;
        var t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = RotateLeft(s3, 11);
        return result;
    }

    private static uint RotateLeft(uint x, int k) => (x << k) | (x >> (32 - k));

    private static ulong SplitMix(ref ulong x)
    {
        var z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
