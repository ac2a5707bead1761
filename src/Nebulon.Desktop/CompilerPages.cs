namespace Nebulon.Desktop;

using System.Globalization;
using System.Runtime.InteropServices;

/// <summary>
/// Lets the code of the GL driver's shader compiler (LLVM, which Mesa's software rasteriser compiles every shader
/// with) leave the process's resident memory when it is not running. The driver runs it only while it compiles: the
/// window's opening touches about 35 MiB of it (its start-up, and the kernel maps the pages around each one touched),
/// the first frame's shaders 26 MiB, and a frame that compiles nothing none. Those pages are the library file's own,
/// never written (its code, mapped read-only), so dropping them loses nothing: when the compiler runs again they come
/// back from the file's pages in the system's cache, without reading the disk. Dropped once the window is open and
/// after the first frames (<see cref="AfterFrame"/>), then every few seconds, on a worker thread. Linux only; elsewhere,
/// or where the library is not there, nothing is done. Each drop reads <c>/proc/self/maps</c> (about 1.5 ms on the
/// worker); the madvise itself takes microseconds once the pages are gone.
/// </summary>
internal static partial class CompilerPages
{
    private const int DontNeed = 4;

    // The first three drawn frames compile most of the shaders a game needs, each again touching most of the same
    // pages (dropped between them, each frame took them back): the pages go after the third. The rest come one at a
    // time (an explosion's blending, a panel's) and go within a few seconds.
    private const int First = 3;
    private const int Every = 256;

    private static readonly object Gate = new();
    private static readonly DropWork Work = new();
    private static (nuint Start, nuint Length)[] verified = [];
    private static long frames;
    private static bool stopped;

    /// <summary>Drops the pages on a worker thread; called once the window (and with it the driver) is there.</summary>
    public static void DropSoon()
    {
        lock (Gate)
        {
            stopped = false;
        }

        // A thread of its own: at start-up the pool's workers are busy decoding pictures.
        if (OperatingSystem.IsLinux())
        {
            new Thread(Work.Execute) { Name = "compiler pages", IsBackground = true }.Start();
        }
    }

    /// <summary>Called before the window closes (the driver, and the library with it, may be unloaded): no drop
    /// runs from now until the next <see cref="DropSoon"/>.</summary>
    public static void Stop()
    {
        lock (Gate)
        {
            stopped = true;
        }
    }

    private static void Queue()
    {
        if (OperatingSystem.IsLinux())
        {
            ThreadPool.UnsafeQueueUserWorkItem(Work, preferLocal: false);
        }
    }

    /// <summary>Called after each drawn frame: drops the pages after the third and then every
    /// <see cref="Every"/>th.</summary>
    public static void AfterFrame()
    {
        var n = ++frames;
        if (n == First || n % Every == 0)
        {
            Queue();
        }
    }

    /// <summary>Drops the compiler's pages now, on this thread; the kilobytes of address space advised.</summary>
    public static long Drop()
    {
        lock (Gate)
        {
            if (stopped)
            {
                return 0;
            }

            // The mappings are looked up every time (the library may have been unloaded with a closed window and its
            // addresses taken by something else); a set not seen before is checked page by page once.
            var mapped = Read("maps");
            if (!mapped.AsSpan().SequenceEqual(verified))
            {
                verified = [];
                var clean = Read("smaps", cleanOnly: true);
                if (!clean.AsSpan().SequenceEqual(mapped))
                {
                    return 0;
                }

                verified = clean;
            }

            long dropped = 0;
            foreach (var (start, length) in verified)
            {
                unsafe
                {
                    if (MAdvise((void*)start, length, DontNeed) == 0)
                    {
                        dropped += (long)length / 1024;
                    }
                }
            }

            return dropped;
        }
    }

    /// <summary>The code mappings of the compiler's library listed by <paramref name="proc"/> (the kernel's
    /// <c>/proc/self/maps</c>, or <c>/proc/self/smaps</c>); with <paramref name="cleanOnly"/> only those that hold
    /// nothing but the file's own pages (none changed in memory, which dropping would lose: a debugger's
    /// breakpoints, relocations in the code). Read a line at a time: the whole listing at once would be a large
    /// string of its own (the full one is 700 KB), which the collector keeps until its next full collection.</summary>
    internal static (nuint Start, nuint Length)[] Code(TextReader proc, bool cleanOnly = false)
    {
        var found = new List<(nuint Start, nuint Length)>();
        (nuint Start, nuint End)? candidate = null;
        var changed = false;
        while (proc.ReadLine() is { } line)
        {
            if (candidate != null && (line.StartsWith("Private_Dirty:", StringComparison.Ordinal) || line.StartsWith("Anonymous:", StringComparison.Ordinal)))
            {
                changed |= line.Split(' ', StringSplitOptions.RemoveEmptyEntries) is not [_, "0", ..];
                continue;
            }

            if (!Mapping(line, out var start, out var end, out var code))
            {
                continue;
            }

            Close();
            candidate = code ? (start, end) : null;
            changed = false;
        }

        Close();
        return [.. found];

        void Close()
        {
            if (candidate is { } c && !(cleanOnly && changed))
            {
                found.Add((c.Start, c.End - c.Start));
            }

            candidate = null;
        }
    }

    // A mapping's first line: "start-end perms offset device inode path". Code: the compiler library's, executable
    // and read-only.
    private static bool Mapping(string line, out nuint start, out nuint end, out bool code)
    {
        start = end = 0;
        code = false;
        var head = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        if (head.Length < 5 || head[0].Split('-') is not [var from, var to]
            || !nuint.TryParse(from, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out start)
            || !nuint.TryParse(to, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out end))
        {
            return false;
        }

        code = end > start && head.Length == 6 && head[1] == "r-xp" && Path.GetFileName(head[5].Trim()).StartsWith("libLLVM", StringComparison.Ordinal);
        return true;
    }

    private static (nuint Start, nuint Length)[] Read(string name, bool cleanOnly = false)
    {
        try
        {
            using var reader = new StreamReader("/proc/self/" + name, System.Text.Encoding.ASCII, false, 4096);
            return Code(reader, cleanOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "madvise")]
    private static unsafe partial int MAdvise(void* address, nuint length, int advice);

    private sealed class DropWork : IThreadPoolWorkItem
    {
        public void Execute()
        {
            try
            {
                _ = Drop();
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // Not glibc.
            }
        }
    }
}
