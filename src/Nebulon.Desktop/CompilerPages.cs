namespace Nebulon.Desktop;

using System.Globalization;
using System.Runtime.InteropServices;

/// <summary>
/// Lets the code of the GL driver's shader compiler (LLVM, which Mesa's software rasteriser compiles every shader
/// with) leave the process's resident memory when it is not running. The driver runs it only while it compiles: the
/// window's opening touches about 35 MiB of it (its start-up, and the kernel maps the pages around each one touched),
/// the first frames' shaders 26 MiB, and a frame that compiles nothing none. Those pages are the library file's own,
/// never written (its code, mapped read-only), so dropping them loses nothing: when the compiler runs again they come
/// back from the file's pages in the system's cache, without reading the disk. Dropped once the window is open and
/// after the first frames (<see cref="AfterFrame"/>), then every few seconds, on another thread. Each drop reads
/// <c>/proc/self/maps</c> a line at a time (about 1.5 ms); the advice itself takes microseconds once the pages are
/// gone. Once, after the first frames, the same goes for all the process's code (the runtime's, the framework's, the
/// game's, the driver's and the C libraries'): much of what start-up ran is not run again, and what a frame runs comes
/// back within a frame or two; with the intro once more, just before the atlas's texture is made (see
/// <see cref="SpriteAtlas.Pump"/>), and in any run once the home screen has settled (<see cref="StartUpLeftovers"/>:
/// the main scene's build and first frames run much code that is not run again). Linux only; elsewhere, or where the library is not there, nothing is done.
/// </summary>
internal static partial class CompilerPages
{
    private const int DontNeed = 4;
    private const int PageSize = 4096;

    // The first three drawn frames compile most of the shaders a game needs, each again touching most of the same
    // pages (dropped between them, each frame took them back): the pages go after the third. The rest come one at a
    // time (an explosion's blending, a panel's) and go within a few seconds.
    private const int First = 3;
    private const int Every = 256;

    private static readonly object Gate = new();
    private static readonly DropWork Work = new(allCode: false);
    private static readonly DropWork StartUpWork = new(allCode: true);
    private static (nuint Start, nuint Length)[] verified = [];
    private static long frames;
    private static bool stopped;

    /// <summary>Drops the pages on a thread of its own (at start-up the pool's workers are busy decoding pictures);
    /// called once the window, and with it the driver, is there.</summary>
    public static void DropSoon()
    {
        lock (Gate)
        {
            stopped = false;
        }

        if (OperatingSystem.IsLinux())
        {
            new Thread(Work.Execute) { Name = "compiler pages", IsBackground = true }.Start();
        }
    }

    /// <summary>Drops the compiler's pages now, on this thread (after <see cref="ShaderWarmUp"/>: what the frame does
    /// next should not meet them); with <paramref name="allCode"/> every library's code whose pages are the file's
    /// own.</summary>
    public static void DropNow(bool allCode = false)
    {
        if (OperatingSystem.IsLinux())
        {
            new DropWork(allCode).Execute();
        }
    }

    /// <summary>Drops every library's code whose pages are all the file's own, once, on a worker thread.</summary>
    public static void DropAllSoon()
    {
        if (OperatingSystem.IsLinux())
        {
            ThreadPool.UnsafeQueueUserWorkItem(StartUpWork, preferLocal: false);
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

    /// <summary>Called after each drawn frame: drops the pages after the third and then every
    /// <see cref="Every"/>th, on a worker thread.</summary>
    public static void AfterFrame()
    {
        var n = ++frames;
        if ((n == First || n % Every == 0) && OperatingSystem.IsLinux())
        {
            ThreadPool.UnsafeQueueUserWorkItem(n == First ? StartUpWork : Work, preferLocal: false);
        }
    }

    /// <summary>Drops the compiler's pages now, on this thread (with <paramref name="allCode"/> every library's
    /// code whose pages are all the file's own); the kilobytes of address space advised.</summary>
    public static long Drop(bool allCode = false)
    {
        lock (Gate)
        {
            if (stopped)
            {
                return 0;
            }

            if (allCode)
            {
                long all = 0;
                foreach (var range in Mapped(anyLibrary: true))
                {
                    if (Unchanged(range) && Advise(range))
                    {
                        all += (long)range.Length / 1024;
                    }
                }

                return all;
            }

            // The mappings are looked up every time (the library may have been unloaded with a closed window and its
            // addresses taken by something else); one not seen before is checked page by page once.
            var mapped = Mapped();
            if (!mapped.AsSpan().SequenceEqual(verified))
            {
                verified = [];
                if (!mapped.All(Unchanged))
                {
                    return 0;
                }

                verified = mapped;
            }

            long dropped = 0;
            foreach (var range in verified)
            {
                if (Advise(range))
                {
                    dropped += (long)range.Length / 1024;
                }
            }

            return dropped;
        }
    }

    /// <summary>The compiler library's code mappings (executable, read-only) in <paramref name="maps"/>, the kernel's
    /// listing of the process's mappings (<c>/proc/self/maps</c>), read a line at a time; with
    /// <paramref name="anyLibrary"/> those of every file.</summary>
    internal static (nuint Start, nuint Length)[] Code(TextReader maps, bool anyLibrary = false)
    {
        var found = new List<(nuint Start, nuint Length)>();
        while (maps.ReadLine() is { } line)
        {
            // "start-end perms offset device inode path"
            var head = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (head.Length == 6 && head[1] == "r-xp" && (anyLibrary ? IsFile(head[5].Trim()) : Path.GetFileName(head[5].Trim()).StartsWith("libLLVM", StringComparison.Ordinal))
                && head[0].Split('-') is [var from, var to]
                && nuint.TryParse(from, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var start)
                && nuint.TryParse(to, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var end)
                && end > start)
            {
                found.Add((start, end - start));
            }
        }

        return [.. found];
    }

    /// <summary>Whether every page in <paramref name="entries"/> (the kernel's page map of a range, one entry a page)
    /// is absent or the file's own: a page the process wrote (a debugger's breakpoint, relocations in the code) is a
    /// private copy, which dropping would lose.</summary>
    internal static bool FilePagesOnly(ReadOnlySpan<ulong> entries)
    {
        const ulong present = 1UL << 63;
        const ulong filePage = 1UL << 61;
        foreach (var e in entries)
        {
            if ((e & present) != 0 && (e & filePage) == 0)
            {
                return false;
            }
        }

        return true;
    }

    // A file on disk: not the runtime's code in shared memory ("/memfd:...") nor a file since deleted.
    private static bool IsFile(string path) => path.StartsWith('/') && !path.StartsWith("/memfd:", StringComparison.Ordinal) && !path.EndsWith(" (deleted)", StringComparison.Ordinal);

    private static unsafe bool Advise((nuint Start, nuint Length) range) => MAdvise((void*)range.Start, range.Length, DontNeed) == 0;

    private static (nuint Start, nuint Length)[] Mapped(bool anyLibrary = false)
    {
        try
        {
            using var reader = new StreamReader("/proc/self/maps", System.Text.Encoding.ASCII, false, 4096);
            return Code(reader, anyLibrary);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>Whether the range holds no page the process changed, from the kernel's page map.</summary>
    internal static bool Unchanged((nuint Start, nuint Length) range)
    {
        try
        {
            using var map = new FileStream("/proc/self/pagemap", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
            var entries = new ulong[512];
            var bytes = MemoryMarshal.AsBytes(entries.AsSpan());
            var pages = (long)(range.Length / PageSize);
            for (long page = 0; page < pages; page += entries.Length)
            {
                var n = (int)Math.Min(entries.Length, pages - page);
                map.Position = (((long)(range.Start / PageSize)) + page) * sizeof(ulong);
                map.ReadExactly(bytes[..(n * sizeof(ulong))]);
                if (!FilePagesOnly(entries.AsSpan(0, n)))
                {
                    return false;
                }
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            return false;
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "madvise")]
    private static unsafe partial int MAdvise(void* address, nuint length, int advice);

    private sealed class DropWork(bool allCode) : IThreadPoolWorkItem
    {
        public void Execute()
        {
            try
            {
                _ = Drop(allCode);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // Not glibc.
            }
        }
    }
}
