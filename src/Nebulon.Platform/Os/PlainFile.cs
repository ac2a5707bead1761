namespace Nebulon.Platform;

using System.Runtime.InteropServices;

/// <summary>
/// Reading files the player names on the command line, safely: only a regular file is opened (a named pipe would
/// hang the open, a device like /dev/zero never ends), and never more than a bound.
/// .NET says nothing about a path's file type, so on Linux this asks the kernel once with statx, whose layout is the
/// same on every architecture; elsewhere, or if that call is missing, anything that is not a folder counts as a file.
/// </summary>
public static class PlainFile
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 28;
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;
    private const int DirectoryType = 0x4000;
    // A fact of the machine, found once by whichever thread meets it first; volatile, so every thread sees it.
    private static volatile bool noStatx;

    /// <summary>Why <paramref name="path"/> (links followed) is not a regular file to read or replace: null when it
    /// is one or does not exist.</summary>
    public static string? NotRegular(string path)
    {
        if (Directory.Exists(path))
        {
            return "is a folder, not a file";
        }

        if (!OperatingSystem.IsLinux() || noStatx)
        {
            return null;
        }

        var buffer = new byte[256];
        int result;
        try
        {
            result = Statx(AtFdCwd, path, 0, StatxType, buffer);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            noStatx = true;
            return null;
        }

        if (result != 0)
        {
            // A path that is not there (or cannot be looked at) is for the caller's open to report.
            return null;
        }

        var type = (buffer[ModeOffset] | (buffer[ModeOffset + 1] << 8)) & TypeMask;
        return type switch
        {
            RegularType => null,
            DirectoryType => "is a folder, not a file",
            _ => "is not a regular file (a device, a pipe or a socket)",
        };
    }

    /// <summary>The bytes of a regular file of at most <paramref name="maxBytes"/>; anything else throws an
    /// <see cref="IOException"/> whose message says what is wrong (a missing file throws
    /// <see cref="FileNotFoundException"/>).</summary>
    public static byte[] ReadBounded(string path, int maxBytes)
    {
        var why = NotRegular(path);
        if (why != null)
        {
            throw new IOException(why);
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var memory = new MemoryStream();
        var buffer = new byte[16 * 1024];
        while (true)
        {
            var n = stream.Read(buffer, 0, buffer.Length);
            if (n == 0)
            {
                return memory.ToArray();
            }

            if (memory.Length + n > maxBytes)
            {
                throw new IOException($"is larger than {maxBytes:N0} bytes");
            }

            memory.Write(buffer, 0, n);
        }
    }

    [DllImport("libc.so.6", EntryPoint = "statx", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
