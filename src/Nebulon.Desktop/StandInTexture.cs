namespace Nebulon.Desktop;

/// <summary>
/// A small texture that the software rasteriser cannot tell from one the frames draw with, for
/// <see cref="ShaderWarmUp"/>: the same format (RGBA), sides that are powers of two where the real texture's are,
/// mip levels where it has them, and the same filtering and wrap.
/// </summary>
/// <param name="Width">Its width in texels.</param>
/// <param name="Height">Its height in texels.</param>
/// <param name="Mipmapped">Whether it has every mip level and is sampled like the atlas (see <see cref="SpriteAtlas"/>).</param>
/// <param name="Point">Whether it is point sampled (a fitted picture drawn texel for pixel) rather than bilinearly.</param>
internal readonly record struct StandInTexture(int Width, int Height, bool Mipmapped, bool Point)
{
    /// <summary>A stand-in for a texture of <paramref name="width"/> x <paramref name="height"/> texels: each side a
    /// power of two where that one is, and not where it is not.</summary>
    public static StandInTexture For(int width, int height, bool mipmapped, bool point) =>
        new(Side(width, 8, 6), Side(height, 16, 12), mipmapped, point);

    private static int Side(int real, int pow2, int other) => real > 0 && (real & (real - 1)) == 0 ? pow2 : other;
}
