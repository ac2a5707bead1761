namespace Nebulon.Desktop;

using System.Runtime.InteropServices;

/// <summary>
/// Tells the C library's allocator (glibc's, on Linux) to keep fewer heaps. Most of the game's resident memory is
/// native: the software GL driver's, Raylib's and the runtime's, all from malloc, and each thread that allocates gets
/// a heap of its own (the start-up checks run on a dozen workers and the driver on as many rasteriser threads).
/// Called first thing in <c>Main</c>, before the game starts threads of its own; <c>MALLOC_ARENA_MAX</c> given from
/// outside wins.
/// The size above which blocks are mapped on their own is left to the allocator: fixing it at 128 KiB took about
/// 3 MiB off the peaks, but the driver's per-frame buffers were then mapped, faulted in and unmapped every frame,
/// which cost every frame, an empty one too, 0.6 to 0.8 ms of the main thread.
/// </summary>
internal static partial class NativeHeap
{
    /// <summary>Heaps shared by all threads beyond the main one.</summary>
    public const int Arenas = 2;

    private const int ArenaMax = -8;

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
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its allocator keeps its own habits.
        }
    }

    /// <summary>Gives the free memory inside the allocator's heaps back to the system. Decoding the pictures frees
    /// blocks of every size on a dozen workers, and what the allocator keeps of them would otherwise stay resident (about
    /// 3 MiB once the atlas is packed).</summary>
    public static void GiveBackFree()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc.
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);
}
