namespace Nebulon.Desktop;

using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;

/// <summary>
/// Finds the cookie an X server expects from us in the X authority file ($XAUTHORITY, else ~/.Xauthority): a run of
/// entries, each a big-endian 16-bit family followed by four fields (address, display number, scheme name, data),
/// each a big-endian 16-bit length and its bytes. An entry is ours when its family and address name our way to the
/// server (family Local with this machine's name for a local socket or loopback, family Wild for any, an Internet
/// family with the server's address bytes over TCP), its number is the display's (or empty, for any display) and its
/// scheme is MIT-MAGIC-COOKIE-1; the first such entry wins. The cookie is a secret: it is handed to the caller to
/// send and nothing else keeps it (the file's bytes are wiped once read).
/// </summary>
internal static class XAuthority
{
    /// <summary>Family of an entry for this machine, by its host name.</summary>
    public const ushort FamilyLocal = 256;

    /// <summary>Family of an entry for any address.</summary>
    public const ushort FamilyWild = 65535;

    /// <summary>Family of an entry for an IPv4 address.</summary>
    public const ushort FamilyInternet = 0;

    /// <summary>Family of an entry for an IPv6 address.</summary>
    public const ushort FamilyInternet6 = 6;

    /// <summary>The only scheme we speak.</summary>
    public const string MagicCookie = "MIT-MAGIC-COOKIE-1";

    // Real files hold a few entries of some 50 bytes; a bigger one is read this far.
    private const int MostBytes = 1 << 20;

    /// <summary>The file to read: $XAUTHORITY, else .Xauthority in the home folder; null when neither is known.</summary>
    public static string? DefaultPath()
    {
        var named = Environment.GetEnvironmentVariable("XAUTHORITY");
        if (!string.IsNullOrEmpty(named))
        {
            return named;
        }

        var home = Environment.GetEnvironmentVariable("HOME");
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".Xauthority");
    }

    /// <summary>The MIT-MAGIC-COOKIE-1 cookie in the file at <paramref name="path"/> for display
    /// <paramref name="number"/>, reached locally (<paramref name="local"/>: entries of family Local match
    /// <paramref name="hostName"/>, asked only when one is met) or over TCP at <paramref name="address"/>; null when
    /// the file is missing, unreadable, holds no such entry or ends inside the entry that would have matched.</summary>
    public static byte[]? Cookie(string? path, int number, bool local, byte[]? address, Func<string> hostName)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        byte[] file;
        try
        {
            file = ReadBounded(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return null;
        }

        try
        {
            return Find(file, number, local, address, hostName);
        }
        finally
        {
            Array.Clear(file);
        }
    }

    /// <summary><see cref="Cookie"/> on the file's bytes.</summary>
    public static byte[]? Find(ReadOnlySpan<byte> file, int number, bool local, byte[]? address, Func<string> hostName)
    {
        var display = Encoding.ASCII.GetBytes(X11DisplayName.Decimal(number));
        var scheme = Encoding.ASCII.GetBytes(MagicCookie);
        byte[]? host = null;
        var at = 0;
        while (at < file.Length)
        {
            if (file.Length - at < 2)
            {
                return null;
            }

            var family = BinaryPrimitives.ReadUInt16BigEndian(file[at..]);
            at += 2;
            if (!Field(file, ref at, out var entryAddress) || !Field(file, ref at, out var entryNumber)
                || !Field(file, ref at, out var name) || !Field(file, ref at, out var data))
            {
                return null;
            }

            if (!name.SequenceEqual(scheme) || (entryNumber.Length > 0 && !entryNumber.SequenceEqual(display)))
            {
                continue;
            }

            var ours = family switch
            {
                FamilyWild => true,
                FamilyLocal => local && entryAddress.SequenceEqual(host ??= Encoding.UTF8.GetBytes(hostName())),
                FamilyInternet or FamilyInternet6 => !local && address != null && entryAddress.SequenceEqual(address),
                _ => false,
            };
            if (ours)
            {
                return data.ToArray();
            }
        }

        return null;
    }

    private static bool Field(ReadOnlySpan<byte> file, ref int at, out ReadOnlySpan<byte> field)
    {
        field = default;
        if (file.Length - at < 2)
        {
            return false;
        }

        var length = BinaryPrimitives.ReadUInt16BigEndian(file[at..]);
        at += 2;
        if (file.Length - at < length)
        {
            return false;
        }

        field = file.Slice(at, length);
        at += length;
        return true;
    }

    // Only a regular file is read (a named pipe would hang the open), and never past the bound.
    private static byte[] ReadBounded(string path)
    {
        return LinuxFile.Usable ? LinuxFile.Read(path, MostBytes) ?? [] : ReadWithDotNet(path);
    }

    // Apart, so that on Linux .NET's file classes are not set up for the knock at all.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static byte[] ReadWithDotNet(string path)
    {
        if (!File.Exists(path) || Nebulon.Platform.PlainFile.NotRegular(path) != null)
        {
            return [];
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
        var buffer = new byte[(int)Math.Min(stream.Length, MostBytes)];
        var length = 0;
        int read;
        while (length < buffer.Length && (read = stream.Read(buffer, length, buffer.Length - length)) > 0)
        {
            length += read;
        }

        if (length == buffer.Length)
        {
            return buffer;
        }

        var file = buffer[..length];
        Array.Clear(buffer);
        return file;
    }
}
