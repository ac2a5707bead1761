namespace Nebulon.Server;

using System.Runtime.InteropServices;

/// <summary>Puts the calling thread below the request threads: on Linux its nice value goes up to
/// <see cref="Nice"/>, so a verification never holds up the answer to a submission; elsewhere, or where the call is
/// missing, nothing changes.</summary>
internal static class WorkerPriority
{
    public const int Nice = 10;

    private const int PrioProcess = 0;

    /// <summary>Lowers the calling thread; false when it could not.</summary>
    public static bool LowerCallingThread()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            // On Linux a thread's id names it to setpriority, and the nice value is the thread's own.
            return setpriority(PrioProcess, gettid(), Nice) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    // Two plain int calls: nothing to marshal, so no generated stubs (and no unsafe code) are needed.
#pragma warning disable SYSLIB1054
    [DllImport("libc", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int setpriority(int which, int who, int prio);

    [DllImport("libc")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int gettid();
#pragma warning restore SYSLIB1054
}
