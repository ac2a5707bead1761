namespace Nebulon.Desktop;

using System.Runtime.InteropServices;

/// <summary>
/// Tells the C library's allocator (glibc's, on Linux) to keep less memory it no longer uses. Most of the game's
/// resident memory is native: the software GL driver's, Raylib's and the runtime's, all from malloc. Two habits of the
/// allocator cost us: each thread that allocates gets a heap of its own (the start-up checks run on a dozen workers and
/// the driver on as many rasteriser threads), and once a large block has been freed the allocator raises the size
/// above which it maps blocks of their own, so later large blocks (decoded pictures, textures) go onto the main heap
/// and stay resident after they are freed. Called first thing in <c>Main</c>, before the game starts threads of its
/// own; the same settings can be given from outside as <c>MALLOC_ARENA_MAX</c> and <c>MALLOC_MMAP_THRESHOLD_</c>,
/// which this leaves alone when they are set.
/// </summary>
internal static partial class NativeHeap
{
    /// <summary>Heaps shared by all threads beyond the main one.</summary>
    public const int Arenas = 2;

    /// <summary>Blocks from this size up are mapped on their own and go back to the system when freed.</summary>
    public const int MapThreshold = 128 * 1024;

    private const int ArenaMax = -8;
    private const int MmapThreshold = -3;

    public static void Configure()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            if (Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") == null)
            {
                _ = MallOpt(ArenaMax, Arenas);
            }

            if (Environment.GetEnvironmentVariable("MALLOC_MMAP_THRESHOLD_") == null)
            {
                _ = MallOpt(MmapThreshold, MapThreshold);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its allocator keeps its own habits.
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);
}
