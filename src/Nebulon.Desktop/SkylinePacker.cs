namespace Nebulon.Desktop;

/// <summary>
/// Packs rectangles into one page by its skyline: the page's width is cut into columns of <see cref="Step"/> texels,
/// each remembers how high it is filled, and each rectangle goes where its top ends lowest (leftmost on a tie).
/// Every place is a multiple of the step, so shrunken copies of the page (down to a step of one texel) never mix two
/// neighbours in one texel.
/// </summary>
internal sealed class SkylinePacker
{
    private readonly int[] heights;

    public SkylinePacker(int width, int height, int step)
    {
        Width = width;
        Height = height;
        Step = step;
        heights = new int[width / step];
    }

    public int Width { get; }

    public int Height { get; }

    public int Step { get; }

    /// <summary>How high the page is filled.</summary>
    public int Used { get; private set; }

    /// <summary>Finds a place for a <paramref name="width"/> x <paramref name="height"/> rectangle (both multiples of
    /// the step) and takes it; false when the page has no room left for it.</summary>
    public bool TryPlace(int width, int height, out int x, out int y)
    {
        var columns = width / Step;
        var bestX = -1;
        var bestY = int.MaxValue;
        for (var c = 0; c + columns <= heights.Length; c++)
        {
            var top = 0;
            for (var i = c; i < c + columns; i++)
            {
                top = Math.Max(top, heights[i]);
            }

            if (top < bestY && top + height <= Height)
            {
                bestY = top;
                bestX = c;
            }
        }

        x = bestX * Step;
        y = bestY;
        if (bestX < 0)
        {
            return false;
        }

        for (var i = bestX; i < bestX + columns; i++)
        {
            heights[i] = bestY + height;
        }

        Used = Math.Max(Used, bestY + height);
        return true;
    }
}
