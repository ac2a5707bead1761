namespace Nebulon.Desktop;

using System.Runtime.InteropServices;

/// <summary>
/// Keeps native libraries quiet for a moment. The sound library's ALSA back end prints dozens of lines on a machine
/// without a sound card, straight to file descriptor 2; the game says it once, in its own words, instead.
/// </summary>
internal static partial class NativeStderr
{
    private const string Libc = "libc.so.6";
    private const int StderrFd = 2;
    private const int WriteOnly = 1;

    /// <summary>Runs <paramref name="action"/> with the process's standard error sent to /dev/null (on Linux).</summary>
    public static void Muted(Action action)
    {
        if (!OperatingSystem.IsLinux())
        {
            action();
            return;
        }

        Console.Error.Flush();
        int saved;
        try
        {
            saved = Dup(StderrFd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: let the noise through rather than fail.
            action();
            return;
        }

        var sink = saved < 0 ? -1 : Open("/dev/null", WriteOnly);
        if (sink < 0 || Dup2(sink, StderrFd) < 0)
        {
            if (sink >= 0)
            {
                _ = Close(sink);
            }

            if (saved >= 0)
            {
                _ = Close(saved);
            }

            action();
            return;
        }

        _ = Close(sink);
        try
        {
            action();
        }
        finally
        {
            _ = Dup2(saved, StderrFd);
            _ = Close(saved);
        }
    }

    [LibraryImport(Libc, EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport(Libc, EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int fd2);

    [LibraryImport(Libc, EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport(Libc, EntryPoint = "close")]
    private static partial int Close(int fd);
}
