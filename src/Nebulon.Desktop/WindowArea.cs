namespace Nebulon.Desktop;

/// <summary>A rectangle of the window in whole pixels, origin at the top-left, from (Left, Top) up to but not
/// including (Right, Bottom).</summary>
internal readonly record struct WindowArea(int Left, int Top, int Right, int Bottom)
{
    public static WindowArea Empty => default;

    public int Width => Right - Left;

    public int Height => Bottom - Top;

    public bool IsEmpty => Right <= Left || Bottom <= Top;

    /// <summary>How many pixels it holds.</summary>
    public long Pixels => IsEmpty ? 0 : (long)Width * Height;

    /// <summary>The smallest area holding both.</summary>
    public WindowArea Union(WindowArea other) =>
        IsEmpty ? other
        : other.IsEmpty ? this
        : new(Math.Min(Left, other.Left), Math.Min(Top, other.Top), Math.Max(Right, other.Right), Math.Max(Bottom, other.Bottom));

    /// <summary>The part both hold (empty when none).</summary>
    public WindowArea Intersect(WindowArea other)
    {
        var area = new WindowArea(Math.Max(Left, other.Left), Math.Max(Top, other.Top), Math.Min(Right, other.Right), Math.Min(Bottom, other.Bottom));
        return area.IsEmpty ? Empty : area;
    }
}
