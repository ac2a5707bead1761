/*
 * Turns the bytes of a PNG into a flat RGBA array that can be read pixel by pixel. Load reads the
 * file and passes it to Decode, which checks the signature, walks the chunks to gather the header
 * and the compressed data, inflates that data, undoes the row filters from the top row down and
 * widens each pixel to four bytes. The order matters, since a filtered row can only be restored
 * from the finished row above it. Input outside the supported formats ends in an
 * InvalidDataException.
 */
namespace Nebulon.Window.Tests;

using System.Buffers.Binary;
using System.IO.Compression;

/// <summary>A decoded PNG as 8-bit RGBA pixels: enough of the format for the game's screenshots (8-bit grey, RGB,
/// grey with alpha and RGBA, not interlaced, all five row filters).</summary>
public sealed class PngImage
{
    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Rows from the top, four bytes a pixel.</summary>
    public byte[] Rgba { get; }

    /// <summary>
    /// The offset is row by row, four bytes a pixel: in a picture 540 wide, (2, 1) starts at byte
    /// (540 + 2) * 4 = 2168. Callers keep x below Width, because x is not compared with it.
    /// </summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            var i = ((y * Width) + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }

    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    public static PngImage Decode(byte[] data)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(signature))
        {
            throw new InvalidDataException("not a PNG file");
        }

        int width = 0, height = 0, bitDepth = 0, colorType = 0, interlace = 0;
        using var idat = new MemoryStream();
        var pos = 8;
        // A chunk needs at least eight bytes, for its length and its type. The walk ends at IEND
        // or when fewer than eight are left.
        while (pos + 8 <= data.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos, 4));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body[..4]);
                    height = BinaryPrimitives.ReadInt32BigEndian(body.Slice(4, 4));
                    bitDepth = body[8];
                    colorType = body[9];
                    interlace = body[12];
                    break;
                // The compressed stream may be split over several IDAT chunks at any byte, so the
                // bodies are joined in file order before inflating. Chunk types without a case
                // here are stepped over.
                case "IDAT":
                    idat.Write(body);
                    break;
            }

            // Tested outside the switch, where break leaves the loop and not just the switch.
            if (type == "IEND")
            {
                break;
            }

            // The 12 is four bytes each for length, type and the checksum after the body. A
            // 13-byte IHDR at 8 puts the next chunk at 33.
            pos += 12 + length;
        }

        // Samples per pixel. Without an IHDR the colour type stays 0 and passes here, but the bit
        // depth of 0 is then refused below.
        var channels = colorType switch
        {
            0 => 1,
            2 => 3,
            4 => 2,
            6 => 4,
            _ => throw new InvalidDataException($"PNG colour type {colorType} is not supported"),
        };
        if (bitDepth != 8 || interlace != 0 || width <= 0 || height <= 0)
        {
            throw new InvalidDataException($"PNG with bit depth {bitDepth}, interlace {interlace}, size {width}x{height} is not supported");
        }

        // Writing left the position at the end, where the inflater would find nothing to read.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = width * channels;
        // Each row carries one filter byte before its samples: 540 RGB pixels make a stride of
        // 1620 and 1621 raw bytes.
        var raw = new byte[height * (stride + 1)];
        z.ReadExactly(raw);
        var pixels = new byte[height * stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = raw.AsSpan((y * (stride + 1)) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            // The row above the first counts as all zeros.
            var prior = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var i = 0; i < stride; i++)
            {
                // Left, above and above-left, each the same sample of its neighbouring pixel,
                // hence the step of channels and not 1. They come from restored bytes, not from
                // the filtered ones in src.
                int a = i >= channels ? row[i - channels] : 0;
                int b = prior[i];
                int c = i >= channels ? prior[i - channels] : 0;
                var predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"PNG row filter {filter} is not valid"),
                };
                // The sum keeps its low eight bits, as PNG filters count modulo 256: 200 + 100
                // gives 44.
                row[i] = (byte)(src[i] + predictor);
            }
        }

        var rgba = new byte[width * height * 4];
        for (var p = 0; p < width * height; p++)
        {
            var s = p * channels;
            var d = p * 4;
            switch (channels)
            {
                case 1:
                    rgba[d] = rgba[d + 1] = rgba[d + 2] = pixels[s];
                    rgba[d + 3] = 255;
                    break;
                case 2:
                    rgba[d] = rgba[d + 1] = rgba[d + 2] = pixels[s];
                    rgba[d + 3] = pixels[s + 1];
                    break;
                case 3:
                    rgba[d] = pixels[s];
                    rgba[d + 1] = pixels[s + 1];
                    rgba[d + 2] = pixels[s + 2];
                    rgba[d + 3] = 255;
                    break;
                default:
                    pixels.AsSpan(s, 4).CopyTo(rgba.AsSpan(d, 4));
                    break;
            }
        }

        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 15 the estimate is 15, the distances are 5, 5 and 0, and c is taken.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
