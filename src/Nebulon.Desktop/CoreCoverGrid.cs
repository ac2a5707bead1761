namespace Nebulon.Desktop;

using System.Numerics;
using Nebulon.Platform;

/// <summary>
/// Leaves out the quads that several later opaque cores hide between them. <see cref="CoveredQuads"/> finds a quad
/// inside one core; in the crowded field most of what lies under the rocks is hidden by two or three of them at once.
/// The view is cut into cells of 8 pixels, and each cell keeps the latest core in the draw order that covers it
/// whole (by at least a pixel, so every pixel centre in it lies inside that core); a quad whose bounds lie wholly in
/// cells that its own core or later ones cover would only fail the depth test at every pixel, so it is not drawn.
/// Cores that later cores hide that way go too. The cell that a core is the latest for keeps that core, so nothing left out relies on a
/// core that is left out.
/// </summary>
internal sealed class CoreCoverGrid
{
    private const float CellSize = 8f;
    private const float Margin = 1f;

    private int[] latest = [];
    private int columns;
    private int rows;
    private Vector2 origin;
    private bool filled;

    /// <summary>How many quads the last call left out (kept for the benchmark's account).</summary>
    public int LeftOut { get; private set; }

    /// <summary>
    /// Marks as hidden every quad of <paramref name="quads"/> that cores of <paramref name="cores"/> later in the draw
    /// order cover between them, and moves the cores that are not so covered to the front of <paramref name="cores"/>,
    /// in their order; returns how many are kept.
    /// </summary>
    public int LeaveOut(Span<ScreenQuad> quads, Span<ScreenQuad> cores, Letterbox view)
    {
        var kept = LeaveOutCores(cores, view);
        HideQuads(quads);
        return kept;
    }

    /// <summary>
    /// The cores' half of <see cref="LeaveOut"/>: fills the cells from <paramref name="cores"/> and moves those that
    /// later cores do not cover to the front, in their order; returns how many are kept. The cells stay for
    /// <see cref="HideQuads"/>, so the quads can be tried after the kept cores have gone to the GPU.
    /// </summary>
    public int LeaveOutCores(Span<ScreenQuad> cores, Letterbox view)
    {
        LeftOut = 0;
        filled = false;
        if (cores.Length == 0 || view.Width <= 0f || view.Height <= 0f)
        {
            return cores.Length;
        }

        origin = new Vector2(view.X, view.Y);
        columns = Math.Max(1, (int)MathF.Ceiling(view.Width / CellSize));
        rows = Math.Max(1, (int)MathF.Ceiling(view.Height / CellSize));
        if (latest.Length < columns * rows)
        {
            latest = new int[columns * rows];
        }

        latest.AsSpan(0, columns * rows).Fill(int.MinValue);
        foreach (ref readonly var core in cores)
        {
            Fill(in core);
        }

        filled = true;
        var kept = 0;
        for (var i = 0; i < cores.Length; i++)
        {
            if (!Under(in cores[i], cores[i].Order))
            {
                cores[kept++] = cores[i];
            }
        }

        return kept;
    }

    /// <summary>The quads' half of <see cref="LeaveOut"/>, against the cells filled last: marks as hidden every quad
    /// that its own core or later ones cover between them.</summary>
    public void HideQuads(Span<ScreenQuad> quads) => LeftOut += Hide(quads);

    /// <summary>What <see cref="HideQuads"/> does, but only reading this: several threads may each mark their own
    /// quads at once. Returns how many it marked, for <see cref="CountLeftOut"/>.</summary>
    public int Hide(Span<ScreenQuad> quads)
    {
        if (!filled)
        {
            return 0;
        }

        var hidden = 0;
        foreach (ref var q in quads)
        {
            if (!q.Hidden && Under(in q, q.Order - 1))
            {
                q.Hidden = true;
                hidden++;
            }
        }

        return hidden;
    }

    /// <summary>Adds quads marked by <see cref="Hide"/> to <see cref="LeftOut"/>.</summary>
    public void CountLeftOut(int hidden) => LeftOut += hidden;

    // Every cell the core covers whole, with the margin, takes the core's place in the draw order if it is later than
    // the one there. Row by row: along a line across the view the points inside a convex quad form one run, so the
    // cells inside are those within both the runs of their top and of their bottom line.
    private void Fill(in ScreenQuad core)
    {
        // Each edge as x >= a + b y (a left edge) or x <= a + b y (a right edge), with the margin taken in.
        Span<float> a = stackalloc float[4];
        Span<float> b = stackalloc float[4];
        Span<sbyte> side = stackalloc sbyte[4];
        var p0 = core.TopLeft;
        var p1 = core.TopRight;
        var p2 = core.BottomRight;
        var p3 = core.BottomLeft;
        var winding = Cross(p1 - p0, p2 - p0) >= 0f ? 1f : -1f;
        var top = MathF.Min(MathF.Min(p0.Y, p1.Y), MathF.Min(p2.Y, p3.Y));
        var bottom = MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y));
        for (var e = 0; e < 4; e++)
        {
            var from = e switch { 0 => p0, 1 => p1, 2 => p2, _ => p3 };
            var to = e switch { 0 => p1, 1 => p2, 2 => p3, _ => p0 };
            var along = to - from;
            var length = along.Length();
            if (length <= 0f)
            {
                // A core with no area covers nothing.
                return;
            }

            // Inside: dot(n, p) >= dot(n, from) + margin, n the inward unit normal.
            var n = new Vector2(-along.Y, along.X) * (winding / length);
            var offset = Vector2.Dot(n, from) + Margin;
            if (n.X == 0f)
            {
                // A level edge: the core lies below or above it, which the rows' bounds already keep to.
                side[e] = 0;
                top = n.Y > 0f ? MathF.Max(top, offset / n.Y) : top;
                bottom = n.Y < 0f ? MathF.Min(bottom, offset / n.Y) : bottom;
                continue;
            }

            side[e] = (sbyte)(n.X > 0f ? 1 : -1);
            a[e] = offset / n.X;
            b[e] = -n.Y / n.X;
        }

        var r0 = Math.Max(0, (int)MathF.Ceiling((top - origin.Y) / CellSize));
        var r1 = Math.Min(rows, (int)MathF.Floor((bottom - origin.Y) / CellSize));
        if (r0 >= r1)
        {
            return;
        }

        var (lo0, hi0) = Run(a, b, side, origin.Y + (r0 * CellSize));
        for (var r = r0; r < r1; r++)
        {
            var (lo1, hi1) = Run(a, b, side, origin.Y + ((r + 1) * CellSize));
            var lo = MathF.Max(lo0, lo1) - origin.X;
            var hi = MathF.Min(hi0, hi1) - origin.X;
            (lo0, hi0) = (lo1, hi1);
            if (!(hi - lo >= CellSize))
            {
                continue;
            }

            var c0 = Math.Max(0, (int)MathF.Ceiling(lo / CellSize));
            var c1 = Math.Min(columns, (int)MathF.Floor(hi / CellSize));
            if (c1 > c0)
            {
                foreach (ref var cell in latest.AsSpan((r * columns) + c0, c1 - c0))
                {
                    cell = Math.Max(cell, core.Order);
                }
            }
        }
    }

    // The run of x along the line at height y where every edge's inward side holds (by the margin).
    private static (float Lo, float Hi) Run(ReadOnlySpan<float> a, ReadOnlySpan<float> b, ReadOnlySpan<sbyte> side, float y)
    {
        var lo = float.MinValue;
        var hi = float.MaxValue;
        for (var e = 0; e < 4; e++)
        {
            var x = a[e] + (b[e] * y);
            if (side[e] > 0)
            {
                lo = MathF.Max(lo, x);
            }
            else if (side[e] < 0)
            {
                hi = MathF.Min(hi, x);
            }
        }

        return (lo, hi);
    }

    // Whether every cell the quad's bounds touch is covered whole by a core later in the draw order than `after`. A
    // quad is drawn half a step behind its own core, so its own core hides it too; a core is hidden only by later
    // ones. A quad reaching outside the view is kept.
    private bool Under(in ScreenQuad q, int after)
    {
        var min = Vector2.Min(Vector2.Min(q.TopLeft, q.TopRight), Vector2.Min(q.BottomLeft, q.BottomRight)) - origin;
        var max = Vector2.Max(Vector2.Max(q.TopLeft, q.TopRight), Vector2.Max(q.BottomLeft, q.BottomRight)) - origin;
        if (!(min.X >= 0f && min.Y >= 0f))
        {
            return false;
        }

        var c0 = (int)(min.X / CellSize);
        var r0 = (int)(min.Y / CellSize);
        var c1 = (int)(max.X / CellSize);
        var r1 = (int)(max.Y / CellSize);
        if (c1 >= columns || r1 >= rows)
        {
            return false;
        }

        for (var r = r0; r <= r1; r++)
        {
            foreach (var cell in latest.AsSpan((r * columns) + c0, c1 - c0 + 1))
            {
                if (cell <= after)
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);
}
