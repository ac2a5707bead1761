namespace Nebulon.AssetGen;

/// <summary>
/// Small xorshift64* generator. Every asset owns one with a fixed seed, so the output
/// never changes from run to run.
/// </summary>
public sealed class Rng
{
    ulong state;

    public Rng(ulong seed)
    {
        // SplitMix64 scramble so that neighbouring seeds give unrelated streams.
        ulong z = seed + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        state = z == 0 ? 0x2545F4914F6CDD1DUL : z;
    }

    public ulong NextULong()
    {
        state ^= state >> 12;
        state ^= state << 25;
        state ^= state >> 27;
        return state * 0x2545F4914F6CDD1DUL;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextULong() >> 40) * (1f / 16777216f);

    /// <summary>Uniform in [-1, 1).</summary>
    public float Signed() => NextFloat() * 2f - 1f;

    public float Range(float min, float max) => min + (max - min) * NextFloat();

    public int Next(int count) => (int)((NextULong() >> 33) % (ulong)count);

    public float Gaussian()
    {
        float u = MathF.Max(NextFloat(), 1e-7f);
        float v = NextFloat();
        return MathF.Sqrt(-2f * MathF.Log(u)) * MathF.Cos(2f * MathF.PI * v);
    }
}
