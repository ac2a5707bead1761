namespace Nebulon.Tests.Assets;

using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

/// <summary>Builds small PNG files chunk by chunk, so a test can damage exactly one part of one.</summary>
public static class PngFile
{
    /// <summary>A grey picture of <paramref name="width"/> x <paramref name="height"/>, one byte a pixel, each row
    /// with filter <paramref name="filter"/>; <paramref name="rows"/> rows of image data are written.</summary>
    public static byte[] Grey(int width, int height, int? rows = null, byte filter = 0, bool withData = true)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < (rows ?? height); y++)
        {
            raw.WriteByte(filter);
            for (var x = 0; x < width; x++)
            {
                raw.WriteByte((byte)(x * 7));
            }
        }

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        if (withData)
        {
            Chunk(png, "IDAT", Deflate(raw.ToArray()));
        }

        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>The chunks of a PNG file as (type, start offset of the chunk) pairs.</summary>
    public static IEnumerable<(string Type, int Offset)> Chunks(byte[] png)
    {
        for (var pos = 8; pos + 12 <= png.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            yield return (Encoding.ASCII.GetString(png, pos + 4, 4), pos);
            pos += 12 + length;
        }
    }

    /// <summary>The file without its image data chunks: the header still says what size the picture is.</summary>
    public static byte[] WithoutImageData(byte[] png)
    {
        var kept = new MemoryStream();
        kept.Write(png, 0, 8);
        foreach (var (type, offset) in Chunks(png))
        {
            if (type != "IDAT")
            {
                kept.Write(png, offset, 12 + BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(offset)));
            }
        }

        return kept.ToArray();
    }

    public static byte[] Deflate(byte[] raw)
    {
        var output = new MemoryStream();
        using (var z = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(raw);
        }

        return output.ToArray();
    }

    public static void Chunk(Stream png, string type, byte[] body)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, body.Length);
        png.Write(four);
        var typed = Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc(typed));
        png.Write(four);
    }

    private static uint Crc(byte[] bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            c ^= b;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
        }

        return c ^ 0xFFFFFFFFu;
    }
}
