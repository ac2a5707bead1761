/*
 * Reads the intro clip through the asset catalog and checks its size, rate and frame regions, then
 * feeds damaged copies of the same file to VideoClip.Parse. Damaged makes one change per case,
 * finding its place from the chunk offsets PngFile.Chunks reports. Where the fault lies inside a
 * chunk's data, Sealed renews the CRC afterwards; otherwise the parser would report a bad CRC and
 * never reach the check under test.
 */
namespace Nebulon.Tests.Startup;

using System.Buffers.Binary;
using Nebulon.Platform;
using Nebulon.Tests.Assets;

/// <summary>The intro is an animated PNG, checked whole when it is first asked for: a broken one is named in one line
/// that says what is wrong.</summary>
public class VideoClipTests
{
    private static readonly string IntroPath = AssetCatalog.Default().MediaPath("intro.apng");

    [Fact]
    public void TheIntroClipReadsBackItsSizeRateAndFramesEachOnlyItsChangedRegion()
    {
        var clip = AssetCatalog.Default().Video("intro");

        Assert.Equal((270, 480, 24, 60), (clip.Width, clip.Height, clip.Fps, clip.FrameCount));
        // 60 frames at 24 a second.
        Assert.Equal(2.5f, clip.Length, 3);
        Assert.Equal(new VideoFrame(0, 0, 270, 480, FrameDispose.None, FrameBlend.Source), clip.Frame(0));
        long area = 0;
        for (var i = 0; i < clip.FrameCount; i++)
        {
            var f = clip.Frame(i);
            area += f.Width * f.Height;
            // A frame's bytes must form a complete PNG of their own, as large as the frame's
            // region and not as the whole picture.
            Assert.Null(PngCheck.Problem(clip.FrameBytes(i), out var w, out var h));
            Assert.Equal((f.Width, f.Height), (w, h));
        }

        // The sky fades in over the whole picture, then only the streaks and the logo move.
        Assert.InRange(area, 1, 270L * 480 * 60 / 2);
        Assert.Equal(new VideoFrame(0, 0, 1, 1, FrameDispose.None, FrameBlend.Source), clip.Frame(59));
    }

    [Theory]
    [InlineData("signature", "not a PNG image")]
    [InlineData("tiny", "not a PNG image")]
    [InlineData("crc", "is damaged (bad CRC)")]
    [InlineData("cut off", "is cut off")]
    [InlineData("count", "the acTL chunk counts 61 frames but the file holds 60")]
    [InlineData("region", "frame 1's region 270x480 at 100,0 is not inside the 270x480 picture")]
    [InlineData("order", "is out of order (number 7, expected 1)")]
    [InlineData("frame data", "frame 5: the PNG image data is damaged")]
    [InlineData("rate", "a frame delay of 0/24 s is not a usable rate")]
    [InlineData("trailing", "7 bytes follow the IEND chunk")]
    [InlineData("still", "not an animated PNG (no acTL chunk)")]
    public void ABrokenClipIsRejectedInOneLineNamingTheFile(string damage, string problem)
    {
        // Read anew for each case, since Damaged may change the array in place.
        var bytes = Damaged(File.ReadAllBytes(IntroPath), damage);

        var e = Assert.Throws<AssetException>(() => VideoClip.Parse("intro", IntroPath, bytes));

        Assert.Equal($"{IntroPath}: {e.Problem}", e.Message);
        Assert.Contains(problem, e.Problem, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void AMissingClipIsNamed()
    {
        // Making a catalog on a missing folder does not throw; the error comes when the clip is
        // asked for.
        var catalog = new AssetCatalog(Path.Combine(Path.GetTempPath(), "nebulon-no-such-folder"));

        var e = Assert.Throws<AssetException>(() => catalog.Video("intro"));

        Assert.Equal(catalog.MediaPath("intro.apng"), e.File);
        Assert.Equal("file is missing", e.Problem);
    }

    private static byte[] Damaged(byte[] b, string damage)
    {
        // Frame 0 keeps its picture in IDAT, so controls[i] belongs to frame i but data[i] to
        // frame i + 1.
        var controls = PngFile.Chunks(b).Where(c => c.Type == "fcTL").Select(c => c.Offset).ToList();
        var data = PngFile.Chunks(b).Where(c => c.Type == "fdAT").Select(c => c.Offset).ToList();
        switch (damage)
        {
            case "signature":
                b[0] = (byte)'X';
                return b;
            case "tiny":
                return b[..10];
            case "crc":
                // Left unsealed on purpose; the XOR is sure to change the byte, so the stored CRC
                // no longer fits.
                b[data[3] + 40] ^= 0x55;
                return b;
            case "cut off":
                return b[..(b.Length - 100)];
            case "count":
                // The acTL chunk starts at 33, after the 8-byte signature and the 25 bytes of IHDR
                // (4 length, 4 type, 13 data, 4 CRC). Another 8 skips its own length and type to
                // the frame count.
                BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(33 + 8), 61);
                return Sealed(b, 33);
            case "region":
                // Byte 12 of the fcTL data is the region's X: 100 + 270 reaches past the width of
                // 270.
                BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(controls[1] + 8 + 12), 100);
                return Sealed(b, controls[1]);
            case "order":
                // Frame 0's fcTL has number 0 and its IDAT carries none, so 1 is due here.
                BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(controls[1] + 8), 7);
                return Sealed(b, controls[1]);
            case "frame data":
                // The fifth fdAT is frame 5's: its zlib stream loses its header.
                b[data[4] + 12] = 0xFF;
                b[data[4] + 13] = 0xFF;
                return Sealed(b, data[4]);
            case "rate":
                BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(controls[0] + 8 + 20), 0);
                return Sealed(b, controls[0]);
            case "trailing":
                return [.. b, 1, 2, 3, 4, 5, 6, 7];
            default:
                // Ignores the intro's bytes and returns a still picture.
                return File.ReadAllBytes(AssetCatalog.Default().MediaPath("asteroid0.png"));
        }
    }

    // The chunk at byte offset gets its CRC written anew, so only the change made to it is wrong.
    private static byte[] Sealed(byte[] b, int offset)
    {
        var length = BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(offset));
        // The CRC covers type and data but not the length, hence 4 + length bytes from offset + 4,
        // and is stored right after the data. The length field must still be intact, as it locates
        // both.
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(offset + 8 + length), PngCheck.Crc(b.AsSpan(offset + 4, 4 + length)));
        return b;
    }
}
