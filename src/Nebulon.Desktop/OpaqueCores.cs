namespace Nebulon.Desktop;

using System.Numerics;

/// <summary>
/// The parts of a sprite's source rectangle that stay wholly opaque once filtered at the mip levels a quad samples:
/// the largest axis-aligned band (x, y, width, height in the sprite's texels) whose every sample reads only texels of
/// alpha 255. Worked out from the sprite's alpha mask; <see cref="SpriteShapes"/> keeps the results.
/// </summary>
internal static class OpaqueCores
{
    // One band, the largest rectangle: for a round rock it hides about two thirds of the disc. More bands hid more
    // of it, but each was two more triangles to set up on the drawing thread, and the crowded frame came out slower
    // with five (13.5-13.9 ms) than with one (11.3-13.3 ms).
    private const int MaxBands = 1;
    private static readonly Vector4[] None = [];

    public static Vector4[] Of(AlphaMask mask, Vector4 source, int level) => level >= InkTrims.FirstUntrimmedLevel ? None : Compute(mask, source, level);

    // A sample anywhere in a texel reads texels of level L whose blocks reach 1.5 * 2^L past it (see InkTrims), so a
    // core texel needs every texel within that reach, rounded up, to be opaque.
    private static Vector4[] Compute(AlphaMask mask, Vector4 source, int level)
    {
        var reach = (int)MathF.Ceiling((1.5f * (1 << level)) + 0.5f);
        var x0 = (int)MathF.Ceiling(source.X);
        var y0 = (int)MathF.Ceiling(source.Y);
        var x1 = (int)MathF.Floor(source.X + source.Z);
        var y1 = (int)MathF.Floor(source.Y + source.W);

        // A band that hides less than a 32nd of the quad is not worth its own quad.
        var minArea = Math.Max(16, (x1 - x0) * (y1 - y0) / 32);
        Span<(int X, int Y, int W, int H)> bands = stackalloc (int, int, int, int)[MaxBands];
        var count = mask.OpaqueBands(x0, y0, x1, y1, reach, minArea, bands);
        if (count == 0)
        {
            return None;
        }

        var cores = new Vector4[count];
        for (var i = 0; i < count; i++)
        {
            cores[i] = new Vector4(bands[i].X, bands[i].Y, bands[i].W, bands[i].H);
        }

        return cores;
    }
}
