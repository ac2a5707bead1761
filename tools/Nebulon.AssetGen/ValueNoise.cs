/*
 * Produces repeatable noise from coordinates and a seed, with no stored state. Hash scrambles a
 * grid point, Lattice scales that to a fraction, and Sample blends the four corners around a
 * position. Fbm and Ridged add up octaves of Sample, each at twice the frequency of the last, and
 * divide by the total weight.
 */
namespace Nebulon.AssetGen;

/// <summary>Hashed lattice value noise with quintic smoothing, plus fractal sums of it.</summary>
public static class ValueNoise
{
    public static uint Hash(int x, int y, uint seed)
    {
        uint h = seed * 0x9E3779B1u;
        h ^= (uint)x * 0x85EBCA77u;
        // Rotating between the two inputs moves the bits of x before y is mixed in.
        h = (h << 13) | (h >> 19);
        h ^= (uint)y * 0xC2B2AE3Du;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return h;
    }

    /// <summary>
    /// Dropping 8 bits leaves 24, which a float holds exactly, so the result stays below 1.
    /// </summary>
    public static float Lattice(int x, int y, uint seed) => (Hash(x, y, seed) >> 8) * (1f / 16777216f);

    /// <summary>
    /// Slope and curvature are zero at 0 and 1, so neighbouring cells join without creases.
    /// </summary>
    static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    /// <summary>Smooth noise in [0, 1].</summary>
    public static float Sample(float x, float y, uint seed)
    {
        // Floor keeps fractions positive below zero: -0.3 falls in cell -1 with fraction 0.7,
        // where a plain cast would give cell 0.
        int ix = (int)MathF.Floor(x);
        int iy = (int)MathF.Floor(y);
        float fx = Fade(x - ix);
        float fy = Fade(y - iy);
        float a = Lattice(ix, iy, seed);
        float b = Lattice(ix + 1, iy, seed);
        float c = Lattice(ix, iy + 1, seed);
        float d = Lattice(ix + 1, iy + 1, seed);
        float top = a + (b - a) * fx;
        float bottom = c + (d - c) * fx;
        return top + (bottom - top) * fy;
    }

    /// <summary>Fractal sum normalised back into [0, 1].</summary>
    public static float Fbm(float x, float y, uint seed, int octaves = 5, float gain = 0.5f)
    {
        float sum = 0f;
        float amp = 1f;
        float norm = 0f;
        for (int o = 0; o < octaves; o++)
        {
            sum += Sample(x, y, seed + (uint)o * 1013u) * amp;
            norm += amp;
            amp *= gain;
            // A small rotation per octave hides the lattice axes.
            float nx = x * 1.6f - y * 1.2f;
            float ny = x * 1.2f + y * 1.6f;
            x = nx + 17.3f;
            y = ny - 9.1f;
        }
        // Needs at least one octave, since 0 / 0 gives NaN.
        return sum / norm;
    }

    /// <summary>Ridged fractal noise: bright thin creases where the noise crosses its middle.</summary>
    public static float Ridged(float x, float y, uint seed, int octaves = 4)
    {
        float sum = 0f;
        float amp = 1f;
        float norm = 0f;
        for (int o = 0; o < octaves; o++)
        {
            // Folds the noise about its middle: 0.5 gives 1, while 0 and 1 give 0. Squaring then
            // thins the crease, taking 0.75 from 0.5 to 0.25.
            float n = 1f - MathF.Abs(Sample(x, y, seed + (uint)o * 7919u) * 2f - 1f);
            sum += n * n * amp;
            norm += amp;
            amp *= 0.5f;
            float nx = x * 1.6f - y * 1.2f;
            float ny = x * 1.2f + y * 1.6f;
            x = nx + 5.7f;
            y = ny + 11.3f;
        }
        return sum / norm;
    }
}
