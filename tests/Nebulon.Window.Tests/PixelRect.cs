namespace Nebulon.Window.Tests;

using System.Numerics;

/// <summary>A rectangle of the picture in pixels, origin at the top-left.</summary>
public readonly record struct PixelRect(float Left, float Top, float Right, float Bottom)
{
    public Vector2 Centre => new((Left + Right) / 2, (Top + Bottom) / 2);

    public float Width => Right - Left;

    public float Height => Bottom - Top;

    public static PixelRect Around(Vector2 centre, float halfWidth, float halfHeight)
        => new(centre.X - halfWidth, centre.Y - halfHeight, centre.X + halfWidth, centre.Y + halfHeight);

    /// <summary>The rectangle shrunk by <paramref name="margin"/> pixels on every side.</summary>
    public PixelRect Inset(float margin) => new(Left + margin, Top + margin, Right - margin, Bottom - margin);

    public bool Contains(Vector2 p) => p.X >= Left && p.X <= Right && p.Y >= Top && p.Y <= Bottom;

    public bool Intersects(PixelRect o) => Left < o.Right && o.Left < Right && Top < o.Bottom && o.Top < Bottom;

    /// <summary>Whether the whole rectangle lies in the 540 x 960 picture.</summary>
    public bool InPicture => Left >= 0 && Top >= 0 && Right <= 540 && Bottom <= 960;

    public override string ToString() => $"({Left:0},{Top:0})-({Right:0},{Bottom:0})";
}
