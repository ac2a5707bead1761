/*
 * Turns a list of equally sized RGB frames into the bytes of one animated PNG. Encode works in two
 * passes: the first finds each frame's changed rectangle with Changed, cuts it out with Crop and
 * compresses it, in parallel; the second writes the chunks in file order, since their sequence
 * numbers have to run on without gaps. PngEncoder supplies the compression and the chunk framing.
 */
using System.Buffers.Binary;

namespace Nebulon.AssetGen;

/// <summary>
/// Writes an animated PNG of RGB frames that plays once: the first frame whole, as the still picture too (its fcTL
/// before the IDAT), then each later frame as only the rectangle of pixels that differ from the frame before, drawn
/// over it (dispose none, blend source). Browsers and ffmpeg open it.
/// </summary>
public static class ApngEncoder
{
    static readonly byte[] signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Each frame has to hold width x height x 3 bytes, row by row without padding.
    /// </summary>
    public static byte[] Encode(int width, int height, int fps, IReadOnlyList<byte[]> framesRgb)
    {
        var regions = new (int X, int Y, int W, int H)[framesRgb.Count];
        var data = new byte[framesRgb.Count][];
        // Each pass compares two source frames and writes only its own slot in the two arrays, so
        // the frames need no locks and may finish in any order.
        Parallel.For(0, framesRgb.Count, i =>
        {
            (int X, int Y, int W, int H) r = i == 0 ? (0, 0, width, height) : Changed(width, height, framesRgb[i - 1], framesRgb[i]);
            regions[i] = r;
            data[i] = PngEncoder.ImageData(r.W, r.H, Crop(width, framesRgb[i], r), 3);
        });

        using var file = new MemoryStream();
        file.Write(signature);
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(0), (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        // Eight bits a channel and, next, colour type 2, which is RGB without alpha. The last
        // three bytes stay zero: the standard compression and filtering, not interlaced.
        header[8] = 8;
        header[9] = 2;
        PngEncoder.WriteChunk(file, "IHDR", header);

        var control = new byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(control.AsSpan(0), (uint)framesRgb.Count);
        // The number of plays; 0 would loop for ever.
        BinaryPrimitives.WriteUInt32BigEndian(control.AsSpan(4), 1);
        PngEncoder.WriteChunk(file, "acTL", control);

        // One counter serves both fcTL and fdAT. Three frames give fcTL 0, the unnumbered IDAT,
        // fcTL 1, fdAT 2, fcTL 3, fdAT 4.
        uint sequence = 0;
        for (int i = 0; i < framesRgb.Count; i++)
        {
            var (x, y, w, h) = regions[i];
            var fc = new byte[26];
            BinaryPrimitives.WriteUInt32BigEndian(fc.AsSpan(0), sequence++);
            BinaryPrimitives.WriteUInt32BigEndian(fc.AsSpan(4), (uint)w);
            BinaryPrimitives.WriteUInt32BigEndian(fc.AsSpan(8), (uint)h);
            BinaryPrimitives.WriteUInt32BigEndian(fc.AsSpan(12), (uint)x);
            BinaryPrimitives.WriteUInt32BigEndian(fc.AsSpan(16), (uint)y);
            // The frame's delay as a fraction of a second, 1/fps. Bytes 24 and 25 stay zero, which
            // is dispose none and blend source.
            BinaryPrimitives.WriteUInt16BigEndian(fc.AsSpan(20), 1);
            // A rate above 65535 throws here instead of wrapping to a wrong delay.
            BinaryPrimitives.WriteUInt16BigEndian(fc.AsSpan(22), checked((ushort)fps));
            PngEncoder.WriteChunk(file, "fcTL", fc);
            if (i == 0)
            {
                PngEncoder.WriteChunk(file, "IDAT", data[i]);
                continue;
            }

            // An fdAT is the same compressed data as an IDAT with its sequence number in front.
            var fd = new byte[4 + data[i].Length];
            BinaryPrimitives.WriteUInt32BigEndian(fd, sequence++);
            data[i].CopyTo(fd, 4);
            PngEncoder.WriteChunk(file, "fdAT", fd);
        }

        PngEncoder.WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    // The smallest rectangle holding every pixel that differs; one pixel in the corner when nothing does.
    static (int X, int Y, int W, int H) Changed(int width, int height, byte[] before, byte[] after)
    {
        // Starts inside out, so the first differing pixel sets all four sides and right stays -1
        // if there is none.
        int left = width, right = -1, top = height, bottom = -1;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = ((y * width) + x) * 3;
                if (before[i] != after[i] || before[i + 1] != after[i + 1] || before[i + 2] != after[i + 2])
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                    top = Math.Min(top, y);
                    bottom = Math.Max(bottom, y);
                }
            }
        }
        // Both ends are inclusive, hence the + 1: differences at (3, 5) and (7, 6) give (3, 5, 5,
        // 2). A frame may not be empty, so an unchanged one redraws a single pixel.
        return right < 0 ? (0, 0, 1, 1) : (left, top, right - left + 1, bottom - top + 1);
    }

    static byte[] Crop(int width, byte[] rgb, (int X, int Y, int W, int H) r)
    {
        var result = new byte[r.W * r.H * 3];
        for (int y = 0; y < r.H; y++)
        {
            // Copies one row at a time. In a picture 10 wide, the rectangle (3, 5, 5, 2) takes 15
            // bytes from offset 159, then 15 from 189.
            rgb.AsSpan((((r.Y + y) * width) + r.X) * 3, r.W * 3).CopyTo(result.AsSpan(y * r.W * 3));
        }
        return result;
    }
}
