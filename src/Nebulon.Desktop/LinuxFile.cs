namespace Nebulon.Desktop;

using System.Runtime.InteropServices;

/// <summary>
/// Reads a small file straight with the C library's calls on Linux, for the knock on the X server before the window
/// opens (<see cref="XAuthority"/>): opened without waiting (so a named pipe gives nothing rather than hanging the
/// start) and read up to a bound. .NET's file classes would be set up for it on the window's thread, where every
/// millisecond is one more before the window.
/// </summary>
internal static unsafe partial class LinuxFile
{
    private const int ReadOnly = 0;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;
    private const int Interrupted = 4;

    /// <summary>Whether these calls are there: Linux on x64 or Arm64, whose open flags these are.</summary>
    public static bool Usable => LinuxSockets.Usable;

    /// <summary>The first <paramref name="most"/> bytes of the file at <paramref name="path"/>; null when it cannot be
    /// opened (missing, a folder gives nothing to read either).</summary>
    public static byte[]? Read(string path, int most)
    {
        var name = LinuxSockets.Bytes(path + "\0");
        int fd;
        fixed (byte* bytes = name)
        {
            fd = open(bytes, ReadOnly | NonBlocking | CloseOnExec);
        }

        if (fd < 0)
        {
            return null;
        }

        try
        {
            var buffer = new byte[Math.Min(most, 4096)];
            var length = 0;
            while (length < most)
            {
                if (length == buffer.Length)
                {
                    var bigger = new byte[Math.Min(most, buffer.Length * 2)];
                    buffer.CopyTo(bigger, 0);
                    Array.Clear(buffer);
                    buffer = bigger;
                }

                nint n;
                fixed (byte* start = buffer)
                {
                    n = read(fd, start + length, (nuint)(buffer.Length - length));
                }

                if (n < 0 && Marshal.GetLastPInvokeError() == Interrupted)
                {
                    continue;
                }

                if (n <= 0)
                {
                    break;
                }

                length += (int)n;
            }

            return Trimmed(buffer, length);
        }
        finally
        {
            _ = close(fd);
        }
    }

    private static byte[] Trimmed(byte[] buffer, int length)
    {
        if (length == buffer.Length)
        {
            return buffer;
        }

        var file = buffer[..length];
        Array.Clear(buffer);
        return file;
    }

    [LibraryImport("libc.so.6", EntryPoint = "open", SetLastError = true)]
    private static partial int open(byte* path, int flags);

    [LibraryImport("libc.so.6", EntryPoint = "read", SetLastError = true)]
    private static partial nint read(int fd, byte* buffer, nuint length);

    [LibraryImport("libc.so.6", EntryPoint = "close")]
    private static partial int close(int fd);
}
