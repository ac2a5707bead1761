namespace Nebulon.Desktop;

using System.Numerics;
using System.Runtime.Intrinsics;
using Nebulon.Platform;

/// <summary>
/// Leaves out the quads that a later opaque core covers whole: in the crowded field most rocks and their numbers lie
/// under other rocks, and the depth test would reject every one of their pixels, but the rasteriser would still set
/// up each of their triangles on the drawing thread. A quad counts as covered only when all four corners lie at
/// least a pixel inside the core, so no pixel at its edges can show either way; cores covered by a later core are
/// left out too. The cores are binned once a frame in a grid of 64-pixel cells: a core that covers a quad covers
/// its top-left corner, so only the cores of that one cell are tried.
/// </summary>
internal sealed class CoveredQuads
{
    private const float CellSize = 64f;
    private const float Margin = 1f;

    private int[] cellStart = [];
    private int[] cellFill = [];
    private int[] cellCores = [];
    private Vector4[] cellBoxes = [];
    private int[] cellOrders = [];
    private Vector2[] normals = [];
    private float[] offsets = [];
    private int columns;
    private int rows;
    private Vector2 origin;
    private bool binned;

    /// <summary>How many quads the last call left out (kept for the benchmark's account).</summary>
    public int LeftOut { get; private set; }

    /// <summary>
    /// Marks as hidden every quad of <paramref name="quads"/> that a core of <paramref name="cores"/> later in the
    /// draw order covers, and moves the cores that are not covered to the front of <paramref name="cores"/>, in their
    /// order; returns how many are kept.
    /// </summary>
    public int LeaveOut(Span<ScreenQuad> quads, Span<ScreenQuad> cores, Letterbox view)
    {
        var kept = LeaveOutCores(cores, view);
        HideQuads(quads);
        return kept;
    }

    /// <summary>
    /// The cores' half of <see cref="LeaveOut"/>: bins <paramref name="cores"/> and moves those that no later core
    /// covers to the front, in their order; returns how many are kept. The bins stay for <see cref="HideQuads"/>, so
    /// the quads can be tried after the kept cores have gone to the GPU.
    /// </summary>
    public int LeaveOutCores(Span<ScreenQuad> cores, Letterbox view)
    {
        LeftOut = 0;
        binned = false;
        if (cores.Length == 0 || view.Width <= 0f || view.Height <= 0f)
        {
            return cores.Length;
        }

        Bin(cores, view);
        binned = true;
        var kept = 0;
        for (var i = 0; i < cores.Length; i++)
        {
            if (!Covered(in cores[i]))
            {
                cores[kept++] = cores[i];
            }
        }

        return kept;
    }

    /// <summary>The quads' half of <see cref="LeaveOut"/>, against the cores binned last: marks as hidden every quad a
    /// later core covers whole.</summary>
    public void HideQuads(Span<ScreenQuad> quads) => LeftOut += Hide(quads);

    /// <summary>What <see cref="HideQuads"/> does, but only reading this: several threads may each mark their own
    /// quads at once. Returns how many it marked, for <see cref="CountLeftOut"/>.</summary>
    public int Hide(Span<ScreenQuad> quads)
    {
        if (!binned)
        {
            return 0;
        }

        var hidden = 0;
        foreach (ref var q in quads)
        {
            if (!q.Hidden && Covered(in q))
            {
                q.Hidden = true;
                hidden++;
            }
        }

        return hidden;
    }

    /// <summary>Adds quads marked by <see cref="Hide"/> to <see cref="LeftOut"/>.</summary>
    public void CountLeftOut(int hidden) => LeftOut += hidden;

    private void Bin(ReadOnlySpan<ScreenQuad> cores, Letterbox view)
    {
        origin = new Vector2(view.X, view.Y);
        columns = Math.Max(1, (int)MathF.Ceiling(view.Width / CellSize));
        rows = Math.Max(1, (int)MathF.Ceiling(view.Height / CellSize));
        var cells = columns * rows;
        if (cellStart.Length < cells + 1)
        {
            cellStart = new int[cells + 1];
        }

        if (normals.Length < cores.Length * 4)
        {
            normals = new Vector2[cores.Length * 4];
            offsets = new float[cores.Length * 4];
        }

        // Count, then place: each core goes into every cell its bounds touch, in draw order within a cell.
        Array.Clear(cellStart, 0, cells + 1);
        for (var k = 0; k < cores.Length; k++)
        {
            Prepare(k, in cores[k]);
            var (c0, r0, c1, r1) = Cells(in cores[k]);
            for (var r = r0; r <= r1; r++)
            {
                for (var c = c0; c <= c1; c++)
                {
                    cellStart[(r * columns) + c + 1]++;
                }
            }
        }

        for (var i = 0; i < cells; i++)
        {
            cellStart[i + 1] += cellStart[i];
        }

        if (cellCores.Length < cellStart[cells])
        {
            cellCores = new int[cellStart[cells] * 2];
            cellBoxes = new Vector4[cellCores.Length];
            cellOrders = new int[cellCores.Length];
        }

        if (cellFill.Length < cells)
        {
            cellFill = new int[cells];
        }

        var fill = cellFill.AsSpan(0, cells);
        cellStart.AsSpan(0, cells).CopyTo(fill);
        for (var k = 0; k < cores.Length; k++)
        {
            var (c0, r0, c1, r1) = Cells(in cores[k]);

            // Kept beside the index, so that most cores are turned down by one comparison on memory in a row: a
            // quad inside the core is inside its bounds drawn in by the margin.
            var box = Key(Bounds(in cores[k])) - new Vector4(Margin);
            for (var r = r0; r <= r1; r++)
            {
                for (var c = c0; c <= c1; c++)
                {
                    var at = fill[(r * columns) + c]++;
                    cellCores[at] = k;
                    cellBoxes[at] = box;
                    cellOrders[at] = cores[k].Order;
                }
            }
        }
    }

    // The inward edge lines of core k, each as (normal, offset): a point p lies inside by at least the margin when
    // dot(normal, p) >= offset for all four. The normals are of unit length and point inwards whichever way the
    // quad winds (mirrored quads wind the other way).
    private void Prepare(int k, in ScreenQuad core)
    {
        Span<Vector2> corners = [core.TopLeft, core.TopRight, core.BottomRight, core.BottomLeft];
        var winding = Cross(corners[1] - corners[0], corners[2] - corners[0]) >= 0f ? 1f : -1f;
        for (var e = 0; e < 4; e++)
        {
            var a = corners[e];
            var along = corners[(e + 1) & 3] - a;
            var length = along.Length();
            var normal = length > 0f ? new Vector2(-along.Y, along.X) * (winding / length) : Vector2.Zero;

            // A core with no area contains nothing: an edge nothing passes.
            var offset = length > 0f ? Vector2.Dot(normal, a) + Margin : float.PositiveInfinity;
            normals[(k * 4) + e] = normal;
            offsets[(k * 4) + e] = offset;
        }
    }

    private (int C0, int R0, int C1, int R1) Cells(in ScreenQuad q)
    {
        var b = Bounds(in q);
        return (Cell(b.X - origin.X, columns), Cell(b.Y - origin.Y, rows), Cell(b.Z - origin.X, columns), Cell(b.W - origin.Y, rows));
    }

    // Bounds as (-left, -top, right, bottom): one box lies inside another when each of its four is at most the
    // other's, which one vector comparison tells without a branch per side.
    private static Vector4 Key(Vector4 bounds) => new(-bounds.X, -bounds.Y, bounds.Z, bounds.W);

    // The quad's bounds as (left, top, right, bottom).
    private static Vector4 Bounds(in ScreenQuad q)
    {
        var min = Vector2.Min(Vector2.Min(q.TopLeft, q.TopRight), Vector2.Min(q.BottomLeft, q.BottomRight));
        var max = Vector2.Max(Vector2.Max(q.TopLeft, q.TopRight), Vector2.Max(q.BottomLeft, q.BottomRight));
        return new Vector4(min, max.X, max.Y);
    }

    private static int Cell(float at, int count) => Math.Clamp((int)MathF.Floor(at / CellSize), 0, count - 1);

    private bool Covered(in ScreenQuad q)
    {
        var at = q.TopLeft - origin;
        var cell = (Cell(at.Y, rows) * columns) + Cell(at.X, columns);
        var key = Key(Bounds(in q)).AsVector128();
        var first = cellStart[cell];
        var orders = cellOrders.AsSpan(first, cellStart[cell + 1] - first);
        var boxes = cellBoxes.AsSpan(first, orders.Length);

        // Within a cell the cores run in draw order: only those after the quad can cover it.
        for (var i = orders.Length - 1; i >= 0 && orders[i] > q.Order; i--)
        {
            if (Vector128.LessThanOrEqualAll(key, boxes[i].AsVector128()))
            {
                var k = cellCores[first + i];
                if (Inside(k, q.TopLeft) && Inside(k, q.TopRight) && Inside(k, q.BottomRight) && Inside(k, q.BottomLeft))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private bool Inside(int k, Vector2 p)
    {
        for (var e = 0; e < 4; e++)
        {
            var n = normals[(k * 4) + e];
            if ((n.X * p.X) + (n.Y * p.Y) < offsets[(k * 4) + e])
            {
                return false;
            }
        }

        return true;
    }

    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);
}
