namespace Nebulon.Tests.Startup;

using System.Buffers.Binary;
using Nebulon.Platform;

/// <summary>The intro's container is checked whole when it is first asked for: a broken one is named in one line
/// that says what is wrong.</summary>
public class VideoClipTests
{
    private static readonly string IntroPath = AssetCatalog.Default().MediaPath("intro.nvid");

    [Fact]
    public void TheIntroClipReadsBackItsSizeRateAndFrames()
    {
        var clip = AssetCatalog.Default().Video("intro");

        Assert.Equal((270, 480, 24, 60), (clip.Width, clip.Height, clip.Fps, clip.FrameCount));
        Assert.Equal(2.5f, clip.Length, 3);
        for (var i = 0; i < clip.FrameCount; i++)
        {
            Assert.Equal(0x89, clip.FrameBytes(i)[0]);
        }
    }

    [Theory]
    [InlineData("magic", "not an NVID video")]
    [InlineData("version", "version 2 is not supported")]
    [InlineData("no frames", "no frames")]
    [InlineData("cut off", "is cut off")]
    [InlineData("not png", "frame 3: not a PNG image")]
    [InlineData("wrong size", "frame 0 is 270x480, not 271x480")]
    [InlineData("trailing", "7 bytes follow the last frame")]
    [InlineData("tiny", "not an NVID video")]
    public void ABrokenContainerIsRejectedInOneLineNamingTheFile(string damage, string problem)
    {
        var bytes = Damaged(File.ReadAllBytes(IntroPath), damage);

        var e = Assert.Throws<AssetException>(() => VideoClip.Parse("intro", IntroPath, bytes));

        Assert.Equal($"{IntroPath}: {e.Problem}", e.Message);
        Assert.Contains(problem, e.Problem, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void AMissingClipIsNamed()
    {
        var catalog = new AssetCatalog(Path.Combine(Path.GetTempPath(), "nebulon-no-such-folder"));

        var e = Assert.Throws<AssetException>(() => catalog.Video("intro"));

        Assert.Equal(catalog.MediaPath("intro.nvid"), e.File);
        Assert.Equal("file is missing", e.Problem);
    }

    private static byte[] Damaged(byte[] b, string damage)
    {
        switch (damage)
        {
            case "magic":
                b[0] = (byte)'X';
                return b;
            case "version":
                BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), 2);
                return b;
            case "no frames":
                BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(12), 0);
                return b;
            case "cut off":
                return b[..(b.Length - 100)];
            case "not png":
                var pos = VideoClip.HeaderSize;
                for (var i = 0; i < 3; i++)
                {
                    pos += 4 + BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos));
                }

                b[pos + 5] = (byte)'J';
                return b;
            case "wrong size":
                BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(6), 271);
                return b;
            case "trailing":
                return [.. b, 1, 2, 3, 4, 5, 6, 7];
            default:
                return b[..10];
        }
    }
}
