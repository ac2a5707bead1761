namespace Nebulon.Tests.Video;

using System.Buffers.Binary;
using System.IO.Compression;
using Nebulon.Platform;
using Nebulon.Tests.Assets;

/// <summary>Writes small animated PNGs of RGBA frames (rows unfiltered), so a test can lay out every frame's region
/// and operations by hand; and reads such a frame back.</summary>
public static class ApngFile
{
    /// <summary>An animated PNG of <paramref name="frames"/>. With <paramref name="still"/> the IDAT holds that
    /// picture, which is no frame of the animation; without, the first frame is the IDAT.</summary>
    public static byte[] Write(int width, int height, IReadOnlyList<(VideoFrame Region, byte[] Rgba)> frames, byte[]? still = null, ushort delayNum = 1, ushort delayDen = 24)
    {
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        PngFile.Chunk(png, "IHDR", header);
        var control = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(control, frames.Count);
        PngFile.Chunk(png, "acTL", control);
        if (still != null)
        {
            PngFile.Chunk(png, "IDAT", Rows(width, height, still));
        }

        var sequence = 0;
        for (var i = 0; i < frames.Count; i++)
        {
            var (r, rgba) = frames[i];
            var fc = new byte[26];
            BinaryPrimitives.WriteInt32BigEndian(fc, sequence++);
            BinaryPrimitives.WriteInt32BigEndian(fc.AsSpan(4), r.Width);
            BinaryPrimitives.WriteInt32BigEndian(fc.AsSpan(8), r.Height);
            BinaryPrimitives.WriteInt32BigEndian(fc.AsSpan(12), r.X);
            BinaryPrimitives.WriteInt32BigEndian(fc.AsSpan(16), r.Y);
            BinaryPrimitives.WriteUInt16BigEndian(fc.AsSpan(20), delayNum);
            BinaryPrimitives.WriteUInt16BigEndian(fc.AsSpan(22), delayDen);
            fc[24] = (byte)r.Dispose;
            fc[25] = (byte)r.Blend;
            PngFile.Chunk(png, "fcTL", fc);
            var data = Rows(r.Width, r.Height, rgba);
            if (i == 0 && still == null)
            {
                PngFile.Chunk(png, "IDAT", data);
                continue;
            }

            var fd = new byte[4 + data.Length];
            BinaryPrimitives.WriteInt32BigEndian(fd, sequence++);
            data.CopyTo(fd, 4);
            PngFile.Chunk(png, "fdAT", fd);
        }

        PngFile.Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>The RGBA pixels of a PNG this class wrote (one of a clip's frames).</summary>
    public static byte[] Pixels(ReadOnlySpan<byte> png)
    {
        var width = BinaryPrimitives.ReadInt32BigEndian(png[16..]);
        var height = BinaryPrimitives.ReadInt32BigEndian(png[20..]);
        var data = new MemoryStream();
        foreach (var (type, offset) in PngFile.Chunks(png.ToArray()))
        {
            if (type == "IDAT")
            {
                data.Write(png.Slice(offset + 8, BinaryPrimitives.ReadInt32BigEndian(png[offset..])));
            }
        }

        data.Position = 0;
        using var inflate = new ZLibStream(data, CompressionMode.Decompress);
        var raw = new byte[height * ((width * 4) + 1)];
        inflate.ReadExactly(raw);
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            Assert.Equal(0, raw[y * ((width * 4) + 1)]);
            raw.AsSpan((y * ((width * 4) + 1)) + 1, width * 4).CopyTo(rgba.AsSpan(y * width * 4));
        }

        return rgba;
    }

    /// <summary>A picture of <paramref name="width"/> x <paramref name="height"/> in one colour.</summary>
    public static byte[] Fill(int width, int height, byte r, byte g, byte b, byte a)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, a);
        }

        return rgba;
    }

    private static byte[] Rows(int width, int height, byte[] rgba)
    {
        var raw = new byte[height * ((width * 4) + 1)];
        for (var y = 0; y < height; y++)
        {
            rgba.AsSpan(y * width * 4, width * 4).CopyTo(raw.AsSpan((y * ((width * 4) + 1)) + 1));
        }

        return PngFile.Deflate(raw);
    }
}
