namespace Nebulon.Desktop;

/// <summary>
/// The part of the window where a frame may look different from the frame before it, found from the two frames'
/// quads. A pixel's colour is what the quads that touch it, in their order, make of what lay below; the quads the two
/// frames share at their start and at their end are the same quads in the same order, so only pixels under one of
/// the quads between (the last frame's or this one's) can differ. Their bounds, grown by a pixel, give the area: on
/// the home screen only the blinking line changes, every sixth frame. A quad's place in the order (which a frame
/// drawn with the depth pass turns into its depth) is not compared: a frame kept for comparison is drawn without it.
/// <para>
/// What the quads do not say is for the caller: the textures' texels (a video frame) and the window's own state.
/// </para>
/// </summary>
internal sealed class FrameDamage
{
    // Past this a corner is not on the window at all (or not a number): the quad counts as covering all of it.
    private const float Far = 1e6f;

    private ScreenQuad[] last = new ScreenQuad[256];
    private int lastCount;
    private int lastWidth;
    private int lastHeight;
    private bool known;

    /// <summary>
    /// The part of a <paramref name="width"/> x <paramref name="height"/> window where <paramref name="frame"/> may
    /// differ from the frame given last (empty when it draws the same), the whole window when there is none to compare
    /// with, the window's size changed, or the part would hold more than <paramref name="most"/> pixels (the caller
    /// then draws the frame whole, and the rest of the search is spared); the frame is then kept for the next one.
    /// </summary>
    public WindowArea Compare(ReadOnlySpan<ScreenQuad> frame, int width, int height, long most = long.MaxValue)
    {
        var window = new WindowArea(0, 0, width, height);
        var area = known && width == lastWidth && height == lastHeight ? Changed(frame, window, most) : window;
        Keep(frame, width, height);
        return area.Intersect(window);
    }

    /// <summary>The part where the frame given last, given again, differs from itself: nothing, unless it was
    /// forgotten or the window's size changed (then all of it, as <see cref="Compare"/> says).</summary>
    public WindowArea Again(int width, int height) =>
        known && width == lastWidth && height == lastHeight ? WindowArea.Empty : new WindowArea(0, 0, width, height);

    /// <summary>Forgets the last frame: the next one counts as changed everywhere.</summary>
    public void Forget() => known = false;

    /// <summary>The bounds of the pixels a quad may touch, a pixel wider on every side; everything for a quad that
    /// reaches far beyond the window.</summary>
    public static WindowArea Bounds(in ScreenQuad q)
    {
        var minX = MathF.Min(MathF.Min(q.TopLeft.X, q.BottomLeft.X), MathF.Min(q.BottomRight.X, q.TopRight.X));
        var maxX = MathF.Max(MathF.Max(q.TopLeft.X, q.BottomLeft.X), MathF.Max(q.BottomRight.X, q.TopRight.X));
        var minY = MathF.Min(MathF.Min(q.TopLeft.Y, q.BottomLeft.Y), MathF.Min(q.BottomRight.Y, q.TopRight.Y));
        var maxY = MathF.Max(MathF.Max(q.TopLeft.Y, q.BottomLeft.Y), MathF.Max(q.BottomRight.Y, q.TopRight.Y));
        if (!(minX > -Far && minY > -Far && maxX < Far && maxY < Far))
        {
            return new WindowArea(int.MinValue / 2, int.MinValue / 2, int.MaxValue / 2, int.MaxValue / 2);
        }

        return new WindowArea((int)MathF.Floor(minX) - 1, (int)MathF.Floor(minY) - 1, (int)MathF.Ceiling(maxX) + 1, (int)MathF.Ceiling(maxY) + 1);
    }

    private WindowArea Changed(ReadOnlySpan<ScreenQuad> frame, WindowArea window, long most)
    {
        var before = last.AsSpan(0, lastCount);
        var shared = Math.Min(before.Length, frame.Length);
        var head = 0;
        while (head < shared && Same(in before[head], in frame[head]))
        {
            head++;
        }

        var tail = 0;
        while (tail < shared - head && Same(in before[^(tail + 1)], in frame[^(tail + 1)]))
        {
            tail++;
        }

        var area = WindowArea.Empty;
        foreach (ref readonly var q in before[head..^tail])
        {
            area = area.Union(Bounds(in q));
            if (area.Intersect(window).Pixels > most)
            {
                return window;
            }
        }

        foreach (ref readonly var q in frame[head..^tail])
        {
            area = area.Union(Bounds(in q));
            if (area.Intersect(window).Pixels > most)
            {
                return window;
            }
        }

        return area;
    }

    private void Keep(ReadOnlySpan<ScreenQuad> frame, int width, int height)
    {
        if (last.Length < frame.Length)
        {
            last = new ScreenQuad[Math.Max(frame.Length, last.Length * 2)];
        }

        frame.CopyTo(last);
        lastCount = frame.Length;
        lastWidth = width;
        lastHeight = height;
        known = true;
    }

    private static bool Same(in ScreenQuad a, in ScreenQuad b) =>
        a.TopLeft == b.TopLeft && a.BottomLeft == b.BottomLeft && a.BottomRight == b.BottomRight && a.TopRight == b.TopRight
        && a.U0 == b.U0 && a.V0 == b.V0 && a.U1 == b.U1 && a.V1 == b.V1
        && a.Texture == b.Texture && a.Color.Equals(b.Color) && a.Additive == b.Additive && a.Hidden == b.Hidden;
}
