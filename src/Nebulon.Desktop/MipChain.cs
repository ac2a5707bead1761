namespace Nebulon.Desktop;

/// <summary>
/// The mipmaps of an RGBA picture, made on the processor and laid out level after level as a Raylib image keeps them,
/// so the texture goes up with all its levels at once. Each level is the rounded 2x2 average of the one above it (an
/// odd last column or row is averaged with itself), down to 1x1: what a GL driver's own mipmap generation gives for
/// sides that halve, without its cost under a software driver (a blit per level: 0.17 s for a full atlas page under
/// llvmpipe, against a few milliseconds here, the rows side by side).
/// </summary>
internal static class MipChain
{
    // Levels with fewer texels than this are averaged on one thread.
    private const int ParallelTexels = 64 * 1024;

    /// <summary>How many levels a full chain has, the picture itself included.</summary>
    public static int Levels(int width, int height)
    {
        var levels = 1;
        while (width > 1 || height > 1)
        {
            (width, height) = (Math.Max(1, width / 2), Math.Max(1, height / 2));
            levels++;
        }

        return levels;
    }

    /// <summary>The bytes of the picture and all its levels.</summary>
    public static long Bytes(int width, int height)
    {
        var total = (long)width * height * 4;
        while (width > 1 || height > 1)
        {
            (width, height) = (Math.Max(1, width / 2), Math.Max(1, height / 2));
            total += (long)width * height * 4;
        }

        return total;
    }

    /// <summary>Writes every level after the first into <paramref name="rgba"/>, which holds the picture at its start
    /// and has room for <see cref="Bytes"/>.</summary>
    public static unsafe void Build(Span<byte> rgba, int width, int height)
    {
        if (rgba.Length < Bytes(width, height))
        {
            throw new ArgumentException("no room for the mipmaps", nameof(rgba));
        }

        fixed (byte* start = rgba)
        {
            Build(start, width, height);
        }
    }

    private static unsafe void Build(byte* rgba, int width, int height)
    {
        var src = (nint)rgba;
        while (width > 1 || height > 1)
        {
            var (w, h) = (width, height);
            var (dw, dh) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
            var dst = src + (nint)((long)w * h * 4);
            var from = src;
            if ((long)dw * dh >= ParallelTexels)
            {
                Parallel.For(0, dh, y => Row((uint*)from, w, h, (uint*)dst, dw, y));
            }
            else
            {
                for (var y = 0; y < dh; y++)
                {
                    Row((uint*)from, w, h, (uint*)dst, dw, y);
                }
            }

            src = dst;
            (width, height) = (dw, dh);
        }
    }

    private static unsafe void Row(uint* src, int w, int h, uint* dst, int dw, int y)
    {
        var top = src + ((long)Math.Min(2 * y, h - 1) * w);
        var bottom = src + ((long)Math.Min((2 * y) + 1, h - 1) * w);
        var row = dst + ((long)y * dw);
        for (var x = 0; x < dw; x++)
        {
            var x0 = Math.Min(2 * x, w - 1);
            var x1 = Math.Min((2 * x) + 1, w - 1);
            row[x] = Average(top[x0], top[x1], bottom[x0], bottom[x1]);
        }
    }

    // The four texels' channels averaged and rounded, two channels at a time in 16-bit lanes.
    private static uint Average(uint a, uint b, uint c, uint d)
    {
        const uint Lanes = 0x00FF00FFu;
        const uint Half = 0x00020002u;
        var even = (a & Lanes) + (b & Lanes) + (c & Lanes) + (d & Lanes) + Half;
        var odd = ((a >> 8) & Lanes) + ((b >> 8) & Lanes) + ((c >> 8) & Lanes) + ((d >> 8) & Lanes) + Half;
        return ((even >> 2) & Lanes) | (((odd >> 2) & Lanes) << 8);
    }
}
