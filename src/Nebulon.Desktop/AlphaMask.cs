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

    /// <summary>Whether every texel is wholly opaque.</summary>
    public bool Opaque { get; private set; }

    /// <summary>The mask of <paramref name="width"/> x <paramref name="height"/> RGBA texels, rows top first.</summary>
    public static unsafe AlphaMask FromRgba(byte* rgba, int width, int height)
    {
        var mask = new AlphaMask(width, height);
        var opaque = true;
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
                else
                {
                    opaque = false;
                }
            }
        }

        mask.Opaque = opaque;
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

    /// <summary>
    /// Rectangles (x, y, width, height; as many as <paramref name="bands"/> holds) inside the texel rectangle
    /// [<paramref name="x0"/>, <paramref name="x1"/>) x [<paramref name="y0"/>, <paramref name="y1"/>) whose every
    /// texel, and every texel within <paramref name="reach"/> of it, is wholly opaque: the largest such rectangle,
    /// then the largest in the rows above or below it, and so on (a round rock gets a band across its middle and
    /// shorter ones above and below). Rectangles smaller than <paramref name="minArea"/> texels are left out.
    /// </summary>
    public int OpaqueBands(int x0, int y0, int x1, int y1, int reach, int minArea, Span<(int X, int Y, int W, int H)> bands)
    {
        var w = x1 - x0;
        var h = y1 - y0;
        if (w <= 0 || h <= 0 || bands.Length == 0)
        {
            return 0;
        }

        var core = Eroded(x0, y0, w, h, reach);

        // Row ranges still open, each with the largest rectangle inside it; the best one is taken and splits its range.
        var open = new List<(int Top, int Bottom, (int X, int Y, int W, int H) Best)> { (0, h, Largest(core, w, 0, h)) };
        var count = 0;
        while (count < bands.Length && open.Count > 0)
        {
            var pick = 0;
            for (var i = 1; i < open.Count; i++)
            {
                if (open[i].Best.W * open[i].Best.H > open[pick].Best.W * open[pick].Best.H)
                {
                    pick = i;
                }
            }

            var (top, bottom, best) = open[pick];
            open.RemoveAt(pick);
            if (best.W * best.H < minArea)
            {
                break;
            }

            bands[count++] = (best.X + x0, best.Y + y0, best.W, best.H);
            open.Add((top, best.Y, Largest(core, w, top, best.Y)));
            open.Add((best.Y + best.H, bottom, Largest(core, w, best.Y + best.H, bottom)));
        }

        return count;
    }

    // Which texels of the w x h region at (x0, y0) have only solid texels within reach (a square), one flag each.
    private bool[] Eroded(int x0, int y0, int w, int h, int reach)
    {
        // Across first: a texel is solid across when the row's texels within reach of it are all solid.
        var across = new bool[w * (h + (2 * reach))];
        var rows = h + (2 * reach);
        for (var r = 0; r < rows; r++)
        {
            var y = y0 - reach + r;
            var run = 0;
            for (var x = x0 - (2 * reach); x < x0 + w; x++)
            {
                run = Solid(x, y) ? run + 1 : 0;
                var centre = x - reach;
                if (centre >= x0)
                {
                    across[(r * w) + (centre - x0)] = run > 2 * reach;
                }
            }

            // The last texels of the row see reach texels past their right: finish them.
            for (var x = x0 + w; x < x0 + w + reach; x++)
            {
                run = Solid(x, y) ? run + 1 : 0;
                var centre = x - reach;
                across[(r * w) + (centre - x0)] = run > 2 * reach;
            }
        }

        var core = new bool[w * h];
        for (var c = 0; c < w; c++)
        {
            var run = 0;
            for (var r = 0; r < rows; r++)
            {
                run = across[(r * w) + c] ? run + 1 : 0;
                var centre = r - (2 * reach);
                if (centre >= 0)
                {
                    core[(centre * w) + c] = run > 2 * reach;
                }
            }
        }

        return core;
    }

    // The largest all-true rectangle of rows [top, bottom) of a w-wide grid (heights of runs, then a stack per row).
    private static (int X, int Y, int W, int H) Largest(bool[] grid, int w, int top, int bottom)
    {
        var best = (X: 0, Y: 0, W: 0, H: 0);
        if (bottom <= top)
        {
            return best;
        }

        var heights = new int[w + 1];
        var stack = new int[w + 1];
        for (var y = top; y < bottom; y++)
        {
            for (var x = 0; x < w; x++)
            {
                heights[x] = grid[(y * w) + x] ? heights[x] + 1 : 0;
            }

            var depth = 0;
            for (var x = 0; x <= w; x++)
            {
                var height = x < w ? heights[x] : 0;
                while (depth > 0 && heights[stack[depth - 1]] >= height)
                {
                    var hTop = heights[stack[--depth]];
                    var left = depth > 0 ? stack[depth - 1] + 1 : 0;
                    var width = x - left;
                    if (hTop * width > best.W * best.H)
                    {
                        best = (left, y - hTop + 1, width, hTop);
                    }
                }

                stack[depth++] = x;
            }
        }

        return best;
    }

    private bool Bit(ulong[] plane, int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return (plane[(y * words) + (x >> 6)] & (1UL << (x & 63))) != 0;
    }
}
