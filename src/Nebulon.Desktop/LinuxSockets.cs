namespace Nebulon.Desktop;

using System.Runtime.InteropServices;
using System.Text;

/// <summary>
/// The few socket calls the knock on the X server needs (<see cref="DisplayProbe"/>), straight from the C library on
/// 64-bit Linux: .NET's own sockets cost some 45 ms the first time (their assemblies and their engine start up), on
/// the thread that opens the window, where one local round trip takes well under a millisecond. Blocking sockets with
/// send and receive timeouts, which also bound a local connect. Elsewhere <see cref="Usable"/> is false and .NET's
/// sockets are used.
/// </summary>
internal static unsafe partial class LinuxSockets
{
    /// <summary>No such socket file.</summary>
    public const int NoEntry = 2;

    /// <summary>Nobody listens on the socket.</summary>
    public const int Refused = 111;

    private const int AfUnix = 1;
    private const int SockStream = 1;
    private const int SockCloexec = 0x80000;
    private const int SolSocket = 1;
    private const int SoReceiveTimeout = 20;
    private const int SoSendTimeout = 21;
    private const int MsgNoSignal = 0x4000;
    private const int Interrupted = 4;
    private const int PathBytes = 108;

    private static readonly bool Loaded = OperatingSystem.IsLinux()
        && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64
        && NativeLibrary.TryLoad("libc.so.6", out _);

    /// <summary>Whether these calls are there: 64-bit Linux on x64 or Arm64 (whose socket options share these numbers).</summary>
    public static bool Usable => Loaded;

    /// <summary>Connects to the local socket <paramref name="path"/> (one that starts with '\0' is an abstract name),
    /// waiting at most <paramref name="milliseconds"/>: the socket, or -1 with the error number in
    /// <paramref name="error"/>.</summary>
    public static int Connect(string path, int milliseconds, out int error)
    {
        error = 0;
        var name = Bytes(path);
        if (name.Length >= PathBytes)
        {
            error = NoEntry;
            return -1;
        }

        var fd = socket(AfUnix, SockStream | SockCloexec, 0);
        if (fd < 0)
        {
            error = Marshal.GetLastPInvokeError();
            return -1;
        }

        // sockaddr_un: the family, then the path (null-terminated; an abstract name is its bytes exactly).
        var address = stackalloc byte[2 + PathBytes];
        new Span<byte>(address, 2 + PathBytes).Clear();
        address[0] = AfUnix;
        name.CopyTo(new Span<byte>(address + 2, PathBytes));
        var length = (uint)(2 + name.Length + (path.StartsWith('\0') ? 0 : 1));
        if (!Timeouts(fd, milliseconds) || connect(fd, address, length) != 0)
        {
            error = Marshal.GetLastPInvokeError();
            _ = close(fd);
            return -1;
        }

        return fd;
    }

    /// <summary>Sends all of <paramref name="data"/>, waiting at most <paramref name="milliseconds"/> for room; false
    /// if it could not.</summary>
    public static bool Send(int fd, ReadOnlySpan<byte> data, int milliseconds)
    {
        if (!Timeouts(fd, milliseconds))
        {
            return false;
        }

        fixed (byte* bytes = data)
        {
            var sent = 0;
            while (sent < data.Length)
            {
                var n = send(fd, bytes + sent, (nuint)(data.Length - sent), MsgNoSignal);
                if (n < 0 && Marshal.GetLastPInvokeError() == Interrupted)
                {
                    continue;
                }

                if (n <= 0)
                {
                    return false;
                }

                sent += (int)n;
            }
        }

        return true;
    }

    /// <summary>Receives into <paramref name="buffer"/>, waiting at most <paramref name="milliseconds"/>: the bytes
    /// received, 0 when the other side closed, -1 when nothing came in time (or the socket failed).</summary>
    public static int Receive(int fd, Span<byte> buffer, int milliseconds)
    {
        if (!Timeouts(fd, milliseconds))
        {
            return -1;
        }

        fixed (byte* bytes = buffer)
        {
            while (true)
            {
                var n = recv(fd, bytes, (nuint)buffer.Length, 0);
                if (n < 0 && Marshal.GetLastPInvokeError() == Interrupted)
                {
                    continue;
                }

                return (int)Math.Max(n, -1);
            }
        }
    }

    /// <summary>Closes the socket.</summary>
    public static void Close(int fd) => _ = close(fd);

    /// <summary>This machine's name, as the X authority file's local entries give it.</summary>
    public static string HostName()
    {
        var name = stackalloc byte[256];
        if (gethostname(name, 255) != 0)
        {
            return string.Empty;
        }

        name[255] = 0;
        var length = 0;
        while (name[length] != 0)
        {
            length++;
        }

        return Text(new ReadOnlySpan<byte>(name, length));
    }

    // UTF-8 both ways, by hand while it is ASCII, as it almost always is here: the system's converters are compiled
    // the first time they are called (some milliseconds), and the window's thread would be the first to call them.
    /// <summary><paramref name="text"/> in UTF-8.</summary>
    internal static byte[] Bytes(string text)
    {
        var bytes = new byte[text.Length];
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] > 0x7f)
            {
                return Encoding.UTF8.GetBytes(text);
            }

            bytes[i] = (byte)text[i];
        }

        return bytes;
    }

    private static string Text(ReadOnlySpan<byte> bytes)
    {
        var chars = new char[bytes.Length];
        for (var i = 0; i < bytes.Length; i++)
        {
            if (bytes[i] > 0x7f)
            {
                return Encoding.UTF8.GetString(bytes);
            }

            chars[i] = (char)bytes[i];
        }

        return new string(chars);
    }

    private static bool Timeouts(int fd, int milliseconds)
    {
        // struct timeval: seconds and microseconds, both 64-bit here.
        var wait = stackalloc long[2];
        wait[0] = milliseconds / 1000;
        wait[1] = milliseconds % 1000 * 1000;
        return setsockopt(fd, SolSocket, SoReceiveTimeout, wait, 16) == 0 && setsockopt(fd, SolSocket, SoSendTimeout, wait, 16) == 0;
    }

    [LibraryImport("libc.so.6", EntryPoint = "socket", SetLastError = true)]
    private static partial int socket(int domain, int type, int protocol);

    [LibraryImport("libc.so.6", EntryPoint = "connect", SetLastError = true)]
    private static partial int connect(int fd, byte* address, uint length);

    [LibraryImport("libc.so.6", EntryPoint = "setsockopt", SetLastError = true)]
    private static partial int setsockopt(int fd, int level, int option, long* value, uint length);

    [LibraryImport("libc.so.6", EntryPoint = "send", SetLastError = true)]
    private static partial nint send(int fd, byte* data, nuint length, int flags);

    [LibraryImport("libc.so.6", EntryPoint = "recv", SetLastError = true)]
    private static partial nint recv(int fd, byte* data, nuint length, int flags);

    [LibraryImport("libc.so.6", EntryPoint = "close")]
    private static partial int close(int fd);

    [LibraryImport("libc.so.6", EntryPoint = "gethostname")]
    private static partial int gethostname(byte* name, nuint length);
}
