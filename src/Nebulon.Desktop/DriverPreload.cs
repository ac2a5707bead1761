namespace Nebulon.Desktop;

using System.Runtime.InteropServices;

/// <summary>
/// Loads the GL driver beside the window's opening. Loading the driver (Mesa's software rasteriser and LLVM under it,
/// about 30 ms here) is the longest part of the opening the window library does on its own, after it has talked to
/// the X server for a while (40 ms under Xvfb here) without loading anything. Which driver that is only the opening
/// finds out, so the driver the last window loaded is remembered (<c>$XDG_CACHE_HOME/nebulon/gl-driver</c>, else
/// <c>~/.cache/nebulon/gl-driver</c>, one line) and loaded on a thread of its own while the window library talks to
/// the server; the opening then finds it loaded. A library is only loaded while nothing else is being loaded (the
/// system's loader takes one library at a time, and so does every new thread), so the driver's loading waits until
/// the window library has loaded its own X11 libraries (the last of them is looked for every millisecond). Only a
/// driver that only the system can change is loaded: a file named like one (<c>*_dri.so</c>), owned by root and
/// writable by nobody else, in a folder of the same kind.
/// The first start on a machine, or one after the driver changed, opens the window as before and remembers the
/// driver for the next.
/// </summary>
internal sealed partial class DriverPreload
{
    private const int LoadLazy = 0x1;
    private const int LoadNow = 0x2;
    private const int LoadNoLoad = 0x4;
    private const int LoadGlobal = 0x100;

    // The last X11 library the window library loads before it talks to the X server at length (GLFW's, for its
    // Vulkan surfaces), within 5 to 8 ms of its start here; when it does not come, the driver is loaded after this long.
    private const string LastX11Library = "libX11-xcb.so.1";
    private const int X11LibrariesWait = 30;

    private readonly string? cache;
    private readonly TaskCompletionSource opening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource opened = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private DriverPreload(string? cache)
    {
        this.cache = cache;
        new Thread(Run) { Name = "driver", IsBackground = true }.Start();
    }

    /// <summary>Starts reading which driver the last window loaded; call before the window starts opening.</summary>
    public static DriverPreload? Start()
    {
        var cache = CachePath();
        return cache == null || !OperatingSystem.IsLinux() ? null : new DriverPreload(cache);
    }

    /// <summary>The file the driver's path is kept in, or null where there is no user folder to keep it in.</summary>
    public static string? CachePath()
    {
        var folder = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(folder) || !Path.IsPathRooted(folder))
        {
            var home = Environment.GetEnvironmentVariable("HOME");
            if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
            {
                return null;
            }

            folder = Path.Combine(home, ".cache");
        }

        return Path.Combine(folder, "nebulon", "gl-driver");
    }

    /// <summary>The window library starts opening the window now.</summary>
    public void Opening() => opening.TrySetResult();

    /// <summary>The window is open (or could not be opened): the driver it loaded is remembered if it is not the one
    /// remembered already.</summary>
    public void Opened()
    {
        opening.TrySetResult();
        opened.TrySetResult();
    }

    /// <summary>The GL drivers in the process's mappings (the kernel's listing, <c>/proc/self/maps</c>), each once.</summary>
    internal static List<string> MappedDrivers(TextReader maps)
    {
        var found = new List<string>();
        while (maps.ReadLine() is { } line)
        {
            var head = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (head.Length == 6 && head[5].Trim() is var path && path.StartsWith('/') && path.EndsWith("_dri.so", StringComparison.Ordinal) && !found.Contains(path))
            {
                found.Add(path);
            }
        }

        return found;
    }

    /// <summary>Whether <paramref name="path"/> may be loaded: an absolute path to a file named like a GL driver, which
    /// with its folder is owned by root and writable by nobody else.</summary>
    internal static bool SystemDriver(string path)
    {
        if (!Path.IsPathRooted(path) || !path.EndsWith("_dri.so", StringComparison.Ordinal) || Path.GetFullPath(path) != path)
        {
            return false;
        }

        var folder = Path.GetDirectoryName(path);
        return folder != null && OnlyRootWrites(path, file: true) && OnlyRootWrites(folder, file: false);
    }

    // Owned by root, not writable by its group or others, and a regular file or a folder (the link itself is looked
    // at, so a link anyone made is refused).
    private static unsafe bool OnlyRootWrites(string path, bool file)
    {
        const int NoFollow = 0x100;
        const int AtWorkingFolder = -100;
        const uint WantTypeModeUid = 0x1 | 0x2 | 0x8;
        const int TypeMask = 0xF000;
        var kind = file ? 0x8000 : 0x4000;
        var buffer = stackalloc byte[256];
        if (Statx(AtWorkingFolder, path, NoFollow, WantTypeModeUid, buffer) != 0)
        {
            return false;
        }

        var uid = *(uint*)(buffer + 20);
        var mode = *(ushort*)(buffer + 28);
        return uid == 0 && (mode & TypeMask) == kind && (mode & 0x12) == 0;
    }

    private void Run()
    {
        try
        {
            var remembered = Remembered();
            if (remembered != null)
            {
                opening.Task.Wait();
                var until = Environment.TickCount64 + X11LibrariesWait;
                while (!opened.Task.IsCompleted && DlOpen(LastX11Library, LoadLazy | LoadNoLoad) == IntPtr.Zero && Environment.TickCount64 < until)
                {
                    Thread.Sleep(1);
                }

                if (!opened.Task.IsCompleted)
                {
                    _ = DlOpen(remembered, LoadNow | LoadGlobal);
                }
            }

            // The driver the window loaded: the one remembered, or another beside it when the window chose another.
            opened.Task.Wait();
            List<string> mapped;
            using (var maps = new StreamReader("/proc/self/maps"))
            {
                mapped = MappedDrivers(maps);
            }

            var loaded = mapped.Find(d => d != remembered);
            if (loaded != null && SystemDriver(loaded))
            {
                Remember(loaded);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the file, or without glibc, the window opens as it always did.
        }
    }

    private string? Remembered()
    {
        if (!File.Exists(cache))
        {
            return null;
        }

        var line = File.ReadLines(cache!).FirstOrDefault()?.Trim();
        return !string.IsNullOrEmpty(line) && SystemDriver(line) ? line : null;
    }

    // Written whole to a file beside it and moved over it, so a run stopped halfway leaves the old line or the new.
    private void Remember(string driver)
    {
        var folder = Path.GetDirectoryName(cache!)!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, $".gl-driver-{Environment.ProcessId}.tmp");
        File.WriteAllText(temp, driver + "\n");
        File.Move(temp, cache!, overwrite: true);
    }

    [LibraryImport("libc.so.6", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr DlOpen(string file, int mode);

    [LibraryImport("libc.so.6", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int folder, string path, int flags, uint mask, byte* buffer);
}
