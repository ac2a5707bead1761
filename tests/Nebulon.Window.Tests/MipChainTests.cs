/*
 * Checks MipChain on buffers sized by Bytes for the whole chain: a test fills only the start with
 * level 0, and Build writes the smaller levels behind it in the same array. At four bytes a texel,
 * level 1 begins at width * height * 4, which is where the tests look for results.
 */
namespace Nebulon.Window.Tests;

using Nebulon.Desktop;

/// <summary>The atlas's mipmaps, made on the processor: each level the rounded average of the 2x2 texels above it,
/// laid out level after level as Raylib uploads them.</summary>
public sealed class MipChainTests
{
    /// <summary>
    /// Sides halve rounding down but stay at least 1: 4x2, 2x1 and 1x1 take 32 + 8 + 4 = 44 bytes.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 4)]
    [InlineData(4, 2, 3, 44)]
    [InlineData(3, 1, 2, 16)]
    [InlineData(2048, 1, 12, 16380)]
    [InlineData(2048, 1904, 12, 20796444)]
    public void AFullChainGoesDownToOneTexel(int width, int height, int levels, long bytes)
    {
        Assert.Equal(levels, MipChain.Levels(width, height));
        Assert.Equal(bytes, MipChain.Bytes(width, height));
    }

    [Fact]
    public void EachChannelIsTheRoundedAverageOfItsFourTexels()
    {
        byte[] texels = [0, 0, 0, 0, 255, 255, 255, 255, 10, 20, 30, 40, 1, 2, 3, 4];
        var rgba = new byte[MipChain.Bytes(2, 2)];
        texels.CopyTo(rgba, 0);

        MipChain.Build(rgba, 2, 2);

        // The first channel sums to 266, and 66.5 rounds up to 67; cutting off the fraction would
        // give 66.
        Assert.Equal([67, 69, 72, 75], rgba[16..]);
    }

    [Fact]
    public void AnOddLastColumnIsLeftOutOfItsLevel()
    {
        byte[] texels = [100, 0, 0, 255, 200, 0, 0, 255, 0, 0, 0, 0];
        var rgba = new byte[MipChain.Bytes(3, 1)];
        texels.CopyTo(rgba, 0);

        MipChain.Build(rgba, 3, 1);

        // Width 3 halves to 1, so only 100 and 200 count, giving 150; the empty third texel would
        // lower alpha too.
        Assert.Equal([150, 0, 0, 255], rgba[12..]);
    }

    [Fact]
    public void TheNextLevelOfAPictureOfTwoByTwoBlocksHoldsTheBlocksColours()
    {
        // Large enough that the rows of the second level are averaged side by side.
        const int Width = 1024;
        const int Height = 256;
        // Neighbouring blocks differ in colour, so a texel averaged from the wrong place shows.
        static uint Colour(int bx, int by) => (uint)((bx * 7) & 0xFF) | ((uint)((by * 13) & 0xFF) << 8) | (0x80u << 16) | (0xFFu << 24);
        var rgba = new byte[MipChain.Bytes(Width, Height)];
        var level0 = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba.AsSpan(0, Width * Height * 4));
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                level0[(y * Width) + x] = Colour(x / 2, y / 2);
            }
        }

        MipChain.Build(rgba, Width, Height);

        // A quarter of the texels at four bytes each makes Width * Height bytes.
        var level1 = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba.AsSpan(Width * Height * 4, Width * Height));
        for (var y = 0; y < Height / 2; y++)
        {
            for (var x = 0; x < Width / 2; x++)
            {
                Assert.Equal(Colour(x, y), level1[(y * (Width / 2)) + x]);
            }
        }

        // A buffer with room for level 0 alone must be refused.
        Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[Width * Height * 4], Width, Height));
    }
}
