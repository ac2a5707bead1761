namespace Nebulon.Platform;

using System.Buffers.Binary;
using System.IO.Compression;

/// <summary>
/// Decodes a PNG file all the way through without keeping the pixels: the chunk structure and every chunk's CRC, the
/// header's size and pixel format, and the image data inflated to exactly the rows the header promises, each with a
/// known filter. A picture that passes draws; one that does not is named at start-up, never in the middle of a game.
/// </summary>
public static class PngCheck
{
    /// <summary>The largest side the game accepts.</summary>
    public const int MaxSide = 8192;

    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>What is wrong with the PNG in <paramref name="png"/>, or null when it decodes; its size either way
    /// when the header could be read.</summary>
    public static string? Problem(ReadOnlySpan<byte> png, out int width, out int height)
    {
        width = 0;
        height = 0;
        if (png.Length < 8 + 25 || !png[..8].SequenceEqual(Signature) || !png.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            return "not a PNG image";
        }

        using var data = new MemoryStream();
        int depth = 0, colour = 0, interlace = 0;
        var palette = false;
        var ended = false;
        var pos = 8;
        var first = true;
        while (!ended)
        {
            if (pos + 12 > png.Length)
            {
                return "the PNG image is cut off (no IEND chunk)";
            }

            var length = BinaryPrimitives.ReadUInt32BigEndian(png[pos..]);
            if (length > (uint)(png.Length - pos - 12))
            {
                return "the PNG image is cut off inside a chunk";
            }

            var type = png.Slice(pos + 4, 4);
            var body = png.Slice(pos + 8, (int)length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + (int)length)..]);
            if (Crc(png.Slice(pos + 4, 4 + (int)length)) != crc)
            {
                return $"the PNG chunk {System.Text.Encoding.ASCII.GetString(type)} at byte {pos} is damaged (bad CRC)";
            }

            if (first)
            {
                if (length != 13)
                {
                    return "the PNG header chunk has the wrong length";
                }

                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                depth = body[8];
                colour = body[9];
                interlace = body[12];
                if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
                {
                    return $"image size {width}x{height} is not usable";
                }

                if (Channels(colour) == 0 || !DepthFits(colour, depth) || body[10] != 0 || body[11] != 0 || interlace > 1)
                {
                    return $"the PNG pixel format (colour type {colour}, depth {depth}) is not one PNG defines";
                }

                first = false;
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                palette = true;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                data.Write(body);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                ended = true;
            }

            pos += 12 + (int)length;
        }

        if (colour == 3 && !palette)
        {
            return "the PNG image has a palette colour type but no palette";
        }

        if (data.Length == 0)
        {
            return "the PNG image has no image data";
        }

        data.Position = 0;
        return Rows(data, width, height, Channels(colour) * depth, interlace == 1);
    }

    // Inflates the image data and walks its rows: each starts with a filter byte from 0 to 4, and there must be
    // exactly as many bytes as the rows need.
    private static string? Rows(Stream compressed, int width, int height, int bitsPerPixel, bool interlaced)
    {
        ReadOnlySpan<(int X, int Y, int Dx, int Dy)> passes = interlaced
            ? [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)]
            : [(0, 0, 1, 1)];
        try
        {
            using var inflate = new ZLibStream(compressed, CompressionMode.Decompress);
            var row = new byte[1 + (((long)width * bitsPerPixel) + 7) / 8];
            foreach (var (x0, y0, dx, dy) in passes)
            {
                var w = (width - x0 + dx - 1) / dx;
                var h = (height - y0 + dy - 1) / dy;
                if (w <= 0 || h <= 0)
                {
                    continue;
                }

                var rowBytes = 1 + (int)((((long)w * bitsPerPixel) + 7) / 8);
                for (var y = 0; y < h; y++)
                {
                    if (inflate.ReadAtLeast(row.AsSpan(0, rowBytes), rowBytes, throwOnEndOfStream: false) < rowBytes)
                    {
                        return "the PNG image data is cut off (fewer rows than its height)";
                    }

                    if (row[0] > 4)
                    {
                        return $"the PNG image data is damaged (row filter {row[0]})";
                    }
                }
            }

            if (inflate.Read(row, 0, 1) != 0)
            {
                return "the PNG image data is longer than its size";
            }
        }
        catch (InvalidDataException)
        {
            return "the PNG image data is damaged (it does not inflate)";
        }

        return null;
    }

    private static int Channels(int colour) => colour switch
    {
        0 => 1,
        2 => 3,
        3 => 1,
        4 => 2,
        6 => 4,
        _ => 0,
    };

    private static bool DepthFits(int colour, int depth) => colour switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        _ => depth is 8 or 16,
    };

    internal static uint Crc(ReadOnlySpan<byte> bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        }

        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
