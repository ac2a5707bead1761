namespace Nebulon.Window.Tests;

using Nebulon.Desktop;

/// <summary>What the shaders' warm-up draws: a state or a texture kind it leaves out is compiled later, in a frame
/// that holds the atlas, which is the peak memory the warm-up is there to avoid. No window needed.</summary>
public sealed class ShaderWarmUpTests
{
    [Fact]
    public void EveryBlendIsWarmedWithAndWithoutTheDepthTest()
    {
        var wanted = Enum.GetValues<QuadBlend>().SelectMany(blend => new[] { (blend, false), (blend, true) }).ToHashSet();
        Assert.True(wanted.SetEquals(ShaderWarmUp.States), string.Join(", ", wanted.Except(ShaderWarmUp.States)));
    }

    // The rasteriser tells textures apart by whether each side is a power of two: a stand-in must agree side by side.
    [Theory]
    [InlineData("the atlas's page", 2048, 1904)]
    [InlineData("a page as high as it is wide", 2048, 2048)]
    [InlineData("the star field at the view's size", 540, 960)]
    [InlineData("the view in a full-screen 1280 x 1024 window", 576, 1024)]
    [InlineData("the video", 270, 480)]
    [InlineData("a view of one pixel", 1, 1)]
    public void AStandInHasPowerOfTwoSidesWhereTheTextureHas(string why, int width, int height)
    {
        var standIn = StandInTexture.For(width, height, mipmapped: false, point: false);
        Assert.True(IsPowerOfTwo(standIn.Width) == IsPowerOfTwo(width) && IsPowerOfTwo(standIn.Height) == IsPowerOfTwo(height), $"{why}: {width}x{height} stood in by {standIn.Width}x{standIn.Height}");
        Assert.True(standIn.Width <= 16 && standIn.Height <= 16, why);
    }

    [Fact]
    public void EachKindOfTextureIsWarmedOnce()
    {
        var kinds = ShaderWarmUp.Textures(540, 960, [1904, 1904, 2048]);
        Assert.Equal(kinds.Length, kinds.Distinct().Count());
        Assert.Equal(2, kinds.Count(k => k.Mipmapped));
        Assert.Contains(kinds, k => k.Point && !k.Mipmapped);
        Assert.Contains(kinds, k => !k.Point && !k.Mipmapped);
    }

    // Whatever size the window takes, the star field's fitted texture and its copy are of the kind the warm-up drew.
    [Fact]
    public void AFittedPicturesTextureHasNoSideAPowerOfTwo()
    {
        for (var side = 1; side <= 8193; side++)
        {
            var texels = FittedPicture.TextureSide(side);
            Assert.True(!IsPowerOfTwo(texels) && texels >= side && texels <= side + 2, $"{side} pixels across in a texture {texels} texels across");
            Assert.True(IsPowerOfTwo(side) || texels == side, $"{side} pixels across made {texels} texels across");
        }
    }

    private static bool IsPowerOfTwo(int n) => n > 0 && (n & (n - 1)) == 0;
}
