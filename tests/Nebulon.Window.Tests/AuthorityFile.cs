namespace Nebulon.Window.Tests;

using System.Buffers.Binary;
using System.Text;

/// <summary>Writes X authority files for tests: entries of a family, an address, a display number, a scheme and its data.</summary>
public static class AuthorityFile
{
    public const ushort Local = 256;
    public const ushort Wild = 65535;
    public const ushort Internet = 0;
    public const string Cookie = "MIT-MAGIC-COOKIE-1";

    /// <summary>One entry, as the file holds it.</summary>
    public static byte[] Entry(ushort family, byte[] address, string number, string scheme, byte[] data)
    {
        var bytes = new List<byte>();
        var head = new byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(head, family);
        bytes.AddRange(head);
        Put(bytes, address);
        Put(bytes, Encoding.ASCII.GetBytes(number));
        Put(bytes, Encoding.ASCII.GetBytes(scheme));
        Put(bytes, data);
        return [.. bytes];
    }

    /// <summary>An entry for this machine (family Local, its host name).</summary>
    public static byte[] ThisHost(int number, byte[] cookie) =>
        Entry(Local, Encoding.UTF8.GetBytes(System.Net.Dns.GetHostName()), number.ToString(System.Globalization.CultureInfo.InvariantCulture), Cookie, cookie);

    /// <summary>A cookie of 16 bytes that differs with <paramref name="seed"/>.</summary>
    public static byte[] MakeCookie(int seed) => [.. Enumerable.Range(0, 16).Select(i => (byte)((seed * 37) + (i * 11)))];

    private static void Put(List<byte> bytes, byte[] field)
    {
        var length = new byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(length, (ushort)field.Length);
        bytes.AddRange(length);
        bytes.AddRange(field);
    }
}
