namespace Nebulon.Desktop;

using System.Numerics;

/// <summary>
/// Where a sprite has any ink (alpha above 0) and where it is solid (alpha 255), one bit a texel each: what the
/// renderer needs of a sprite's pixels after they went to the GPU, at a sixteenth of their size.
/// </summary>
internal sealed class AlphaMask
{
    private readonly ulong[] ink;
    private readonly ulong[] solid;
    private readonly int words;

    private AlphaMask(int width, int height)
    {
        Width = width;
        Height = height;
        words = (width + 63) / 64;
        ink = new ulong[words * height];
        solid = new ulong[words * height];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The mask of <paramref name="width"/> x <paramref name="height"/> RGBA texels, rows top first.</summary>
    public static unsafe AlphaMask FromRgba(byte* rgba, int width, int height)
    {
        var mask = new AlphaMask(width, height);
        for (var y = 0; y < height; y++)
        {
            var row = rgba + ((long)y * width * 4);
            var at = y * mask.words;
            for (var x = 0; x < width; x++)
            {
                var a = row[(x * 4) + 3];
                var bit = 1UL << (x & 63);
                if (a != 0)
                {
                    mask.ink[at + (x >> 6)] |= bit;
                }

                if (a == 255)
                {
                    mask.solid[at + (x >> 6)] |= bit;
                }
            }
        }

        return mask;
    }

    /// <summary>Whether the texel at (<paramref name="x"/>, <paramref name="y"/>) has any ink; outside the sprite, its
    /// nearest edge texel counts (the atlas repeats the edges around each sprite).</summary>
    public bool Ink(int x, int y) => Bit(ink, x, y);

    /// <summary>Whether the texel is wholly opaque; outside the sprite, as its nearest edge texel.</summary>
    public bool Solid(int x, int y) => Bit(solid, x, y);

    /// <summary>
    /// The texels with any ink inside the texel rectangle [<paramref name="x0"/>, <paramref name="x1"/>) x
    /// [<paramref name="y0"/>, <paramref name="y1"/>), which may reach past the sprite (where its edge repeats):
    /// false when there are none, else the first and last inked column and row (inclusive).
    /// </summary>
    public bool InkBounds(int x0, int y0, int x1, int y1, out int minX, out int minY, out int maxX, out int maxY)
    {
        minX = minY = int.MaxValue;
        maxX = maxY = int.MinValue;
        var cx0 = Math.Max(x0, 0);
        var cx1 = Math.Min(x1, Width);
        var cy0 = Math.Max(y0, 0);
        var cy1 = Math.Min(y1, Height);
        if (cx0 >= cx1 || cy0 >= cy1)
        {
            // Wholly past an edge: the region shows that edge's texels only.
            cx0 = Math.Clamp(cx0, 0, Width - 1);
            cx1 = Math.Max(Math.Min(cx1, Width), cx0 + 1);
            cy0 = Math.Clamp(cy0, 0, Height - 1);
            cy1 = Math.Max(Math.Min(cy1, Height), cy0 + 1);
        }

        for (var y = cy0; y < cy1; y++)
        {
            var row = y * words;
            for (var w = cx0 >> 6; w <= (cx1 - 1) >> 6; w++)
            {
                var bits = ink[row + w];
                var lo = w * 64;
                if (cx0 > lo)
                {
                    bits &= ~0UL << (cx0 - lo);
                }

                if (cx1 < lo + 64)
                {
                    bits &= (1UL << (cx1 - lo)) - 1;
                }

                if (bits == 0)
                {
                    continue;
                }

                minX = Math.Min(minX, lo + BitOperations.TrailingZeroCount(bits));
                maxX = Math.Max(maxX, lo + 63 - BitOperations.LeadingZeroCount(bits));
                minY = Math.Min(minY, y);
                maxY = y;
            }
        }

        if (maxX < minX)
        {
            return false;
        }

        // Ink on an edge goes on past it, as far as the region reaches.
        if (minX == 0)
        {
            minX = Math.Min(minX, x0);
        }

        if (maxX == Width - 1)
        {
            maxX = Math.Max(maxX, x1 - 1);
        }

        if (minY == 0)
        {
            minY = Math.Min(minY, y0);
        }

        if (maxY == Height - 1)
        {
            maxY = Math.Max(maxY, y1 - 1);
        }

        return true;
    }

    private bool Bit(ulong[] plane, int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return (plane[(y * words) + (x >> 6)] & (1UL << (x & 63))) != 0;
    }
}
