using System.Buffers.Binary;

namespace Nebulon.AssetGen;

/// <summary>
/// Writes the game's NVID video container: "NVID", then little-endian u16 version (1), u16 width, u16 height,
/// u16 frames per second and u32 frame count, then each frame as a u32 byte length and that many bytes of PNG.
/// </summary>
public static class VideoEncoder
{
    public const ushort Version = 1;

    public static byte[] Encode(int width, int height, int fps, IReadOnlyList<byte[]> framesPng)
    {
        using var file = new MemoryStream();
        Span<byte> header = stackalloc byte[16];
        header[0] = (byte)'N';
        header[1] = (byte)'V';
        header[2] = (byte)'I';
        header[3] = (byte)'D';
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], checked((ushort)width));
        BinaryPrimitives.WriteUInt16LittleEndian(header[8..], checked((ushort)height));
        BinaryPrimitives.WriteUInt16LittleEndian(header[10..], checked((ushort)fps));
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], (uint)framesPng.Count);
        file.Write(header);

        Span<byte> word = stackalloc byte[4];
        foreach (byte[] png in framesPng)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(word, (uint)png.Length);
            file.Write(word);
            file.Write(png);
        }
        return file.ToArray();
    }
}
