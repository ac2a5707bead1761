/*
 * Checks the two decisions behind dropping code pages, then tries the second on real memory.
 * CompilerPages.Code picks ranges out of text in the format of Linux's /proc/self/maps, and
 * FilePagesOnly judges page entries given as 64-bit numbers; both are fed made-up input. The last
 * test maps a file copy-on-write and asks CompilerPages.Unchanged about it before and after a
 * write.
 */
namespace Nebulon.Window.Tests;

using System.IO.MemoryMappedFiles;
using System.Runtime.InteropServices;
using Nebulon.Desktop;

/// <summary>Which of the process's pages the renderer may drop: the shader compiler's code, and only where every
/// page is the file's own (dropping a page the process changed would lose the change). No window needed.</summary>
public sealed class CompilerPagesTests
{
    private const string Llvm = "/usr/lib/x86_64-linux-gnu/libLLVM-15.so.1";

    /// <summary>
    /// The two flags say whether the mapping is listed when only the compiler's code is asked for,
    /// and when every library's is. The C library's code, for instance, is listed only in the
    /// second case.
    /// </summary>
    [Theory]
    [InlineData("the compiler's code", "r-xp", Llvm, true, true)]
    [InlineData("its read-only data", "r--p", Llvm, false, false)]
    [InlineData("its writable data", "rw-p", Llvm, false, false)]
    [InlineData("code made writable", "rwxp", Llvm, false, false)]
    [InlineData("another library's code", "r-xp", "/usr/lib/x86_64-linux-gnu/libc.so.6", false, true)]
    [InlineData("a file whose name only contains the compiler's", "r-xp", "/tmp/not-libLLVM-15.so.1", false, true)]
    [InlineData("a deleted file's code", "r-xp", "/tmp/libLLVM-15.so.1 (deleted)", true, false)]
    [InlineData("the runtime's code in shared memory", "r-xp", "/memfd:doublemapper (deleted)", false, false)]
    [InlineData("the runtime's code shared with its writable view", "r-xs", "/memfd:doublemapper (deleted)", false, false)]
    [InlineData("code with no file", "r-xp", "[vdso]", false, false)]
    public void OnlyCodeFromFilesIsListed(string why, string perms, string path, bool compiler, bool anyLibrary)
    {
        // Only the middle line varies. The lines around it, the library's read-only data and
        // anonymous memory, lack execute permission and must not be listed, so the result holds
        // one range or none.
        var maps = $"7f0000000000-7f0000100000 r--p 00000000 08:01 1234                       {Llvm}\n"
            + $"7f2000000000-7f2004000000 {perms} 00100000 08:01 1234                       {path}\n"
            + "7f3000000000-7f3000001000 rw-p 00000000 00:00 0 \n";

        foreach (var (all, listed) in new[] { (false, compiler), (true, anyLibrary) })
        {
            var found = CompilerPages.Code(new StringReader(maps), all);

            Assert.True(listed == (found.Length == 1), $"{why} (every library's code: {all})");
            if (listed)
            {
                // The length is end minus start: 0x7f2004000000 - 0x7f2000000000 = 0x4000000, or
                // 64 MiB.
                Assert.Equal((0x7f2000000000UL, 0x4000000UL), ((ulong)found[0].Start, (ulong)found[0].Length));
            }
        }
    }

    /// <summary>
    /// The entries follow Linux's pagemap layout: bit 63 marks a page present in memory, bit 61 one
    /// that belongs to a file. Bit 63 alone is therefore a private copy, and one such entry turns
    /// the answer for the whole range to false. The 1234 in the low bits must make no difference.
    /// </summary>
    [Theory]
    [InlineData("absent pages", new ulong[] { 0, 0 }, true)]
    [InlineData("the file's pages", new ulong[] { (1UL << 63) | (1UL << 61), (1UL << 63) | (1UL << 61) | 1234 }, true)]
    [InlineData("one private copy among them", new ulong[] { (1UL << 63) | (1UL << 61), 1UL << 63 }, false)]
    [InlineData("a private copy swapped out", new ulong[] { 1UL << 62 }, true)]
    public void OnlyTheFilesOwnPagesMayGo(string why, ulong[] entries, bool dropped)
    {
        Assert.True(dropped == CompilerPages.FilePagesOnly(entries), why);
    }

    [LinuxFact]
    public void APageTheProcessWroteInAFileMappingIsSeen()
    {
        using var temp = new TempFolder();
        var path = temp.File("pages.bin");
        File.WriteAllBytes(path, new byte[4 * 4096]);
        using var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.CopyOnWrite);
        using var view = file.CreateViewAccessor(0, 4 * 4096, MemoryMappedFileAccess.CopyOnWrite);
        // The handle points at the start of the mapping, which can lie before the view, so the
        // view's offset is added.
        var at = view.SafeMemoryMappedViewHandle.DangerousGetHandle() + (nint)view.PointerOffset;
        var range = ((nuint)at, (nuint)(4 * 4096));
        var sum = 0;
        for (var i = 0; i < 4; i++)
        {
            // Reading one byte of each page brings it into memory, so the check below meets pages
            // that are present and not just absent ones.
            sum += Marshal.ReadByte(at, i * 4096);
        }

        Assert.Equal(0, sum);
        Assert.True(CompilerPages.Unchanged(range), "pages only read are the file's");

        // Writes to the third of the four pages. Copy-on-write gives the process its own copy of
        // that page, and this one page must be enough to fail the whole range.
        Marshal.WriteByte(at, 2 * 4096, 1);
        Assert.False(CompilerPages.Unchanged(range), "a written page is the process's own copy");
    }
}
