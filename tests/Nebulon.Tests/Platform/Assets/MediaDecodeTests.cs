/*
 * Checks that asking the catalog for a picture or sound reads its data and not just its header,
 * and that a broken file is reported with its path and the problem. Each test writes one file into
 * the media folder of its own temporary root and asks a new AssetCatalog for it by name. PngFile
 * builds the pictures, and the damaged ones keep a good header, so reading the size alone would
 * not reveal them.
 */
namespace Nebulon.Tests.Assets;

using Nebulon.Platform;

/// <summary>Every picture is decoded to its last row when it is first asked for, so a broken one is named at start-up
/// and never stops a game when it is first drawn.</summary>
public sealed class MediaDecodeTests : IDisposable
{
    private readonly DirectoryInfo root = Directory.CreateTempSubdirectory("nebulon-media-");

    public MediaDecodeTests()
    {
        Directory.CreateDirectory(Path.Combine(root.FullName, "media"));
    }

    /// <summary>
    /// The ways to break a picture; the test's switch turns each into bytes.
    /// </summary>
    public enum Damage
    {
        NoImageData,
        TooFewRows,
        UnknownRowFilter,
        FlippedByte,
        CutOff,
    }

    public void Dispose() => root.Delete(recursive: true);

    [Fact]
    public void EveryShippedPictureDecodes()
    {
        var media = Path.Combine(AssetCatalog.Default().Root, "media");
        foreach (var file in Directory.GetFiles(media, "*.png"))
        {
            // Problem gives null for a picture without fault; the file name is the message, so a
            // failure tells which one it was.
            Assert.True(PngCheck.Problem(File.ReadAllBytes(file), out _, out _) == null, file);
        }
    }

    [Theory]
    [InlineData(Damage.NoImageData, "no image data")]
    [InlineData(Damage.TooFewRows, "cut off")]
    [InlineData(Damage.UnknownRowFilter, "row filter 9")]
    [InlineData(Damage.FlippedByte, "bad CRC")]
    [InlineData(Damage.CutOff, "cut off")]
    public void APictureWithAGoodHeaderButBrokenDataIsNamedWhenFirstAskedFor(Damage damage, string problem)
    {
        // Too few rows and the unknown filter sit in well-formed chunks with matching checksums,
        // so they show up only when the rows are unpacked. Cutting 20 bytes removes the 12-byte
        // IEND chunk and the last 8 of IDAT, its checksum included.
        var bytes = damage switch
        {
            Damage.NoImageData => PngFile.WithoutImageData(PngFile.Grey(16, 8)),
            Damage.TooFewRows => PngFile.Grey(16, 8, rows: 5),
            Damage.UnknownRowFilter => PngFile.Grey(16, 8, filter: 9),
            Damage.FlippedByte => Flip(PngFile.Grey(16, 8)),
            _ => PngFile.Grey(16, 8)[..^20],
        };
        var path = Path.Combine(root.FullName, "media", "rock.png");
        File.WriteAllBytes(path, bytes);

        var e = Assert.Throws<AssetException>(() => new AssetCatalog(root.FullName).Sprite("rock"));
        Assert.Equal(path, e.File);
        Assert.Contains(problem, e.Problem, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void AGoodPictureGivesItsSize()
    {
        File.WriteAllBytes(Path.Combine(root.FullName, "media", "rock.png"), PngFile.Grey(16, 8));
        var sprite = new AssetCatalog(root.FullName).Sprite("rock");
        Assert.Equal((16, 8), (sprite.Width, sprite.Height));
    }

    [Fact]
    public void ASoundWhoseDataEndsInsideASampleIsNamed()
    {
        // 16-bit stereo: a frame is four bytes, and this data chunk holds six.
        var wav = new MemoryStream();
        var w = new BinaryWriter(wav);
        w.Write("RIFF"u8);
        // The RIFF size counts what follows it: 4 for "WAVE", 24 for the format chunk, 8 for the
        // data chunk's header and 6 for its body.
        w.Write(4 + 24 + 8 + 6);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)2);
        w.Write(22050);
        w.Write(22050 * 4);
        w.Write((short)4);
        w.Write((short)16);
        w.Write("data"u8);
        // The chunk's length matches its content, so the file is complete as a container. Six
        // bytes are one and a half frames, and that alone is wrong.
        w.Write(6);
        w.Write(new byte[6]);
        w.Flush();
        File.WriteAllBytes(Path.Combine(root.FullName, "media", "shot.wav"), wav.ToArray());

        var e = Assert.Throws<AssetException>(() => new AssetCatalog(root.FullName).Clip("shot"));
        Assert.Contains("inside a sample", e.Problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// Changes the array it is given and returns the same one.
    /// </summary>
    private static byte[] Flip(byte[] png)
    {
        var idat = PngFile.Chunks(png).Single(c => c.Type == "IDAT").Offset;
        // A chunk starts with 8 bytes of length and type, so this flips one bit in the third data
        // byte. The stored checksum stays as it was and no longer matches.
        png[idat + 10] ^= 0x40;
        return png;
    }
}
