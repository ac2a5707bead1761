/*
 * Computes checksums a byte at a time from a 256-entry table built once, at type initialisation.
 */
namespace Nebulon.AssetGen;

/// <summary>The CRC-32 used by PNG chunks (polynomial 0xEDB88320, reflected).</summary>
public static class Crc32
{
    static readonly uint[] table = BuildTable();

    static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                // Works low bit first: a 1 shifted out folds the polynomial in.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            t[n] = c;
        }
        return t;
    }

    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        // Undoes the previous call's closing inversion, so a checksum can continue across spans;
        // start with 0.
        uint c = crc ^ 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            c = table[(c ^ b) & 0xFF] ^ (c >> 8);
        }
        return c ^ 0xFFFFFFFFu;
    }
}
