namespace Nebulon.Desktop;

using System.Numerics;

/// <summary>
/// The part of a source rectangle that can show anything once filtered: its ink's bounds grown by how far the
/// filter reaches at the coarsest mip level the quad samples. Outside it every sample is fully transparent, which
/// blending leaves as it was, so a quad shrunk to it draws the same picture with fewer pixels (the font's glyph cells
/// are mostly padding). Worked out from the sprite's alpha mask; <see cref="SpriteShapes"/> keeps the results.
/// </summary>
internal static class InkTrims
{
    /// <summary>The finest level whose texels can mix two atlas cells; at and past it nothing is trimmed.</summary>
    public const int FirstUntrimmedLevel = 5;

    /// <summary>
    /// The coarsest mip level a quad may sample when <paramref name="texelsPerPixel"/> texels fall on one window
    /// pixel: the atlas is filtered within the one level nearest its level of detail, which is level 0 up to half a
    /// level and the level rounded to the nearest past it. The texels per pixel along the quad's sides bound what the
    /// rasteriser works out from its derivatives (for a rotated quad too); a sixth of a level more is allowed for its
    /// quick logarithm.
    /// </summary>
    public static int CoarsestLevel(float texelsPerPixel)
    {
        var lod = MathF.Log2(texelsPerPixel) + 0.15f;
        return lod <= 0.5f || float.IsNaN(lod) ? 0 : Math.Min((int)(lod + 0.5f), FirstUntrimmedLevel);
    }

    /// <summary>
    /// The inked part of <paramref name="source"/> (x, y, width, height in the sprite's texels) at mip levels up to
    /// <paramref name="level"/>, in the same form; width 0 when nothing there can show.
    /// </summary>
    public static Vector4 Shown(AlphaMask mask, Vector4 source, int level) => level >= FirstUntrimmedLevel ? source : Compute(mask, source, level);

    // A sample at texel position u of level L reads the two nearest texels of that level, whose blocks of base
    // texels reach 1.5 * 2^L from u; so ink can show within that reach of it, and nowhere else.
    private static Vector4 Compute(AlphaMask mask, Vector4 source, int level)
    {
        var reach = 1.5f * (1 << level);
        var sx0 = source.X;
        var sy0 = source.Y;
        var sx1 = source.X + source.Z;
        var sy1 = source.Y + source.W;
        var found = mask.InkBounds((int)MathF.Floor(sx0 - reach), (int)MathF.Floor(sy0 - reach), (int)MathF.Ceiling(sx1 + reach), (int)MathF.Ceiling(sy1 + reach), out var minX, out var minY, out var maxX, out var maxY);
        if (!found)
        {
            return new Vector4(sx0, sy0, 0f, 0f);
        }

        var x0 = MathF.Max(sx0, minX - reach);
        var y0 = MathF.Max(sy0, minY - reach);
        var x1 = MathF.Min(sx1, maxX + 1 + reach);
        var y1 = MathF.Min(sy1, maxY + 1 + reach);
        return x1 <= x0 || y1 <= y0 ? new Vector4(sx0, sy0, 0f, 0f) : new Vector4(x0, y0, x1 - x0, y1 - y0);
    }
}
