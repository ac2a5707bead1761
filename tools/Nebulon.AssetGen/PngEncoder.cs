/*
 * Builds a complete PNG in memory from raw 8-bit pixel rows. Both public encoders call the private
 * Encode, which checks the buffer size and then writes the signature, header, image data and end
 * marker in the order the format demands. ImageData filters the rows before compressing them, and
 * WriteChunk frames a block of bytes with its length and checksum; both are public, so a caller
 * can assemble chunks itself. Nothing is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Nebulon.AssetGen;

/// <summary>Writes 8-bit RGBA (or, for opaque pictures, RGB) PNG files: signature, IHDR, one IDAT, IEND.</summary>
public static class PngEncoder
{
    static readonly byte[] signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static byte[] Encode(int width, int height, byte[] rgba) => Encode(width, height, rgba, 4);

    /// <summary>An opaque picture without its alpha channel: a quarter smaller before compression.</summary>
    public static byte[] EncodeRgb(int width, int height, byte[] rgb) => Encode(width, height, rgb, 3);

    static byte[] Encode(int width, int height, byte[] pixels, int channels)
    {
        // The buffer must be exactly full: a 2 by 3 RGBA picture needs 24 bytes. ImageData has no
        // such check of its own, so direct callers must keep to the same rule.
        if (pixels.Length != width * height * channels)
        {
            throw new ArgumentException("pixel buffer does not match the image size", nameof(pixels));
        }

        using var file = new MemoryStream();
        file.Write(signature);

        // Thirteen bytes are two four-byte sizes followed by five single-byte fields.
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(0), (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = 8;  // bits per channel
        header[9] = (byte)(channels == 4 ? 6 : 2);  // colour type: truecolour with alpha, or without
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // no interlace
        WriteChunk(file, "IHDR", header);

        WriteChunk(file, "IDAT", ImageData(width, height, pixels, channels));
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>The compressed, filtered rows that go into a picture's IDAT (or an animation frame's fdAT) chunks.</summary>
    public static byte[] ImageData(int width, int height, byte[] pixels, int channels)
    {
        byte[] filtered = FilterRows(width, height, pixels, channels);
        using var packed = new MemoryStream();
        // The inner block disposes the compressor before the buffer is read, because the last
        // compressed bytes and the zlib checksum are only written then. Reading earlier would give
        // a truncated stream.
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            z.Write(filtered);
        }
        return packed.ToArray();
    }

    /// <summary>
    /// The length field counts only the data, not the type or the checksum. The type must be four
    /// ASCII characters, since readers expect a fixed-size field there.
    /// </summary>
    public static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        s.Write(word);

        byte[] typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);

        // The checksum runs on from the type into the data, as if they were one block; the length
        // stays out of it.
        uint crc = Crc32.Update(0, typeBytes);
        crc = Crc32.Update(crc, data);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    // Picks, row by row, the filter whose output has the smallest sum of absolute values.
    // It is the usual heuristic and keeps gradients and soft glows small.
    static byte[] FilterRows(int width, int height, byte[] rgba, int channels)
    {
        int stride = width * channels;
        // One extra byte per row holds the filter type, so a 256-pixel RGBA row takes 1025 bytes.
        var result = new byte[(stride + 1) * height];
        var candidate = new byte[stride];
        var best = new byte[stride];
        // Stands in for the row above the first one, which PNG defines as zeros.
        var zero = new byte[stride];

        for (int y = 0; y < height; y++)
        {
            ReadOnlySpan<byte> row = rgba.AsSpan(y * stride, stride);
            ReadOnlySpan<byte> prev = y > 0 ? rgba.AsSpan((y - 1) * stride, stride) : zero;
            long bestScore = long.MaxValue;
            byte bestType = 0;

            for (byte type = 0; type < 5; type++)
            {
                long score = 0;
                for (int i = 0; i < stride; i++)
                {
                    // The neighbours are left (a), above (b) and above left (c). They lie a whole
                    // pixel away, so red is predicted from red, and they count as zero beyond the
                    // left edge. They come from the unfiltered pixels, which a decoder has already
                    // restored by that point.
                    int a = i >= channels ? row[i - channels] : 0;
                    int b = prev[i];
                    int c = i >= channels ? prev[i - channels] : 0;
                    int predicted = type switch
                    {
                        0 => 0,
                        1 => a,
                        2 => b,
                        3 => (a + b) >> 1,
                        _ => Paeth(a, b, c),
                    };
                    // The difference wraps modulo 256, which a decoder undoes the same way: 3 - 5
                    // is stored as 254 and scored as 2.
                    byte v = (byte)(row[i] - predicted);
                    candidate[i] = v;
                    score += v < 128 ? v : 256 - v;
                }
                // A tie keeps the lower filter type. Type 0 beats the starting score, so best is
                // filled for every row.
                if (score < bestScore)
                {
                    bestScore = score;
                    bestType = type;
                    candidate.AsSpan().CopyTo(best);
                }
            }

            int o = y * (stride + 1);
            result[o] = bestType;
            best.AsSpan().CopyTo(result.AsSpan(o + 1));
        }
        return result;
    }

    /// <summary>
    /// Returns whichever neighbour lies closest to a + b - c, with ties going to a, then b. For a =
    /// 100, b = 50, c = 60 the estimate is 90, the distances are 10, 40 and 30, and a wins.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a);
        int pb = Math.Abs(p - b);
        int pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc)
        {
            return a;
        }
        return pb <= pc ? b : c;
    }
}
