namespace Nebulon.Desktop;

using System.Runtime.InteropServices;

/// <summary>
/// One atlas page in memory, RGBA, with its whole chain of mip levels one after the other (the layout a mipmapped
/// Raylib image has), so it goes to the GPU in one upload and the GPU makes no mipmaps of its own (which under the
/// software rasteriser cost more than everything else of the atlas put together). Levels are 2 x 2 averages of the
/// level above; since every cell's corner and size are multiples of 16, a cell's first four levels are made from that
/// cell alone, on the worker that filled it.
/// </summary>
internal sealed unsafe partial class AtlasPage : IDisposable
{
    /// <summary>The deepest level a cell makes of itself: its corner and size are multiples of 2^4.</summary>
    public const int CellLevels = 4;

    private const int DontNeed = 4;

    private readonly long[] offsets;

    public AtlasPage(int width, int height)
    {
        Width = width;
        Height = height;
        Levels = System.Numerics.BitOperations.Log2((uint)Math.Max(width, height)) + 1;
        offsets = new long[Levels];
        long total = 0;
        for (var k = 0; k < Levels; k++)
        {
            offsets[k] = total;
            total += (long)LevelWidth(k) * LevelHeight(k) * 4;
        }

        Bytes = total;
        Data = (byte*)NativeMemory.AllocZeroed((nuint)total);
    }

    public int Width { get; }

    public int Height { get; }

    public int Levels { get; }

    public long Bytes { get; }

    /// <summary>The texels, level 0 first; null once freed.</summary>
    public byte* Data { get; private set; }

    public int LevelWidth(int level) => Math.Max(1, Width >> level);

    public int LevelHeight(int level) => Math.Max(1, Height >> level);

    /// <summary>Texel (x, y) of <paramref name="level"/>.</summary>
    public uint* Texel(int level, int x, int y) => (uint*)(Data + offsets[level]) + ((long)y * LevelWidth(level)) + x;

    /// <summary>Makes levels 1 to <paramref name="deepest"/> of the cell at level-0 texels (x, y, w, h), all multiples of
    /// 2^deepest.</summary>
    public void ShrinkCell(int x, int y, int w, int h, int deepest)
    {
        for (var k = 1; k <= deepest; k++)
        {
            Shrink(k, x >> k, y >> k, w >> k, h >> k);
        }
    }

    /// <summary>Makes the levels from <paramref name="first"/> on, over the whole page.</summary>
    public void ShrinkFrom(int first)
    {
        for (var k = first; k < Levels; k++)
        {
            Shrink(k, 0, 0, LevelWidth(k), LevelHeight(k));
        }
    }

    public void Dispose()
    {
        if (Data != null)
        {
            // Its pages go back to the system at once, though the allocator may keep the block for later.
            GiveBack(Data, Bytes);
            NativeMemory.Free(Data);
            Data = null;
        }
    }

    // The whole memory pages inside the span go back to the system (they read as zeros if touched again).
    private static void GiveBack(byte* from, long bytes)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var page = (nuint)Environment.SystemPageSize;
        var start = ((nuint)from + page - 1) / page * page;
        var end = ((nuint)from + (nuint)bytes) / page * page;
        if (end > start)
        {
            _ = MAdvise((void*)start, end - start, DontNeed);
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "madvise")]
    private static partial int MAdvise(void* address, nuint length, int advice);

    // Texels (x, y, w, h) of level k, each the average of its 2 x 2 texels of level k - 1 (clamped at an odd edge).
    private void Shrink(int k, int x0, int y0, int w, int h)
    {
        var upW = LevelWidth(k - 1);
        var upH = LevelHeight(k - 1);
        for (var y = y0; y < y0 + h; y++)
        {
            var top = Texel(k - 1, 0, Math.Min(2 * y, upH - 1));
            var bottom = Texel(k - 1, 0, Math.Min((2 * y) + 1, upH - 1));
            var dst = Texel(k, 0, y);
            for (var x = x0; x < x0 + w; x++)
            {
                var l = Math.Min(2 * x, upW - 1);
                var r = Math.Min((2 * x) + 1, upW - 1);
                dst[x] = Average(top[l], top[r], bottom[l], bottom[r]);
            }
        }
    }

    private static uint Average(uint a, uint b, uint c, uint d)
    {
        uint result = 0;
        for (var shift = 0; shift < 32; shift += 8)
        {
            var sum = ((a >> shift) & 0xFF) + ((b >> shift) & 0xFF) + ((c >> shift) & 0xFF) + ((d >> shift) & 0xFF);
            result |= ((sum + 2) >> 2) << shift;
        }

        return result;
    }
}
