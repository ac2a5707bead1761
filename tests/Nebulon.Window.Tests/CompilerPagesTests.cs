namespace Nebulon.Window.Tests;

using Nebulon.Desktop;

/// <summary>Which mappings of the process the renderer may drop the pages of: the shader compiler's code, and only
/// where it holds nothing but the file's own pages (dropping a page the process changed would lose the change).
/// Read from the kernel's listing of the mappings (no window needed).</summary>
public sealed class CompilerPagesTests
{
    private const string Llvm = "/usr/lib/x86_64-linux-gnu/libLLVM-15.so.1";

    [Theory]
    [InlineData("the compiler's code, unchanged", "r-xp", Llvm, 0, 0, true)]
    [InlineData("its code with a page written (a breakpoint)", "r-xp", Llvm, 4, 0, false)]
    [InlineData("its code with a private copy of a page", "r-xp", Llvm, 0, 4, false)]
    [InlineData("its relocated read-only data", "r--p", Llvm, 0, 0, false)]
    [InlineData("its writable data", "rw-p", Llvm, 0, 0, false)]
    [InlineData("another library's code", "r-xp", "/usr/lib/x86_64-linux-gnu/libc.so.6", 0, 0, false)]
    [InlineData("a file whose name only contains the compiler's", "r-xp", "/tmp/not-libLLVM-15.so.1", 0, 0, false)]
    public void OnlyTheCompilersUnchangedCodeIsDropped(string why, string perms, string path, int dirtyKb, int anonymousKb, bool dropped)
    {
        var smaps = Mapping("7f0000000000-7f0000100000", "r--p", Llvm, 0, 0)
            + Mapping("7f2000000000-7f2004000000", perms, path, dirtyKb, anonymousKb)
            + Mapping("7f3000000000-7f3000001000", "rw-p", string.Empty, 4, 4);

        var found = CompilerPages.Code(new StringReader(smaps), cleanOnly: true);

        Assert.True(dropped == (found.Length == 1), why);
        if (dropped)
        {
            Assert.Equal((0x7f2000000000UL, 0x4000000UL), ((ulong)found[0].Start, (ulong)found[0].Length));
        }
    }

    [Fact]
    public void TheShortListingGivesTheSameRangesAsTheFullOne()
    {
        var smaps = Mapping("7f2000000000-7f2004000000", "r-xp", Llvm, 0, 0) + Mapping("7f2004000000-7f2004800000", "r--p", Llvm, 8, 8);
        var maps = "7f2000000000-7f2004000000 r-xp 00100000 08:01 1234                       " + Llvm + "\n"
            + "7f2004000000-7f2004800000 r--p 04100000 08:01 1234                       " + Llvm + "\n";

        Assert.Equal(CompilerPages.Code(new StringReader(smaps), cleanOnly: true), CompilerPages.Code(new StringReader(maps)));
    }

    private static string Mapping(string range, string perms, string path, int dirtyKb, int anonymousKb) =>
        $"{range} {perms} 00000000 08:01 1234                       {path}\n"
        + "Size:              16384 kB\n"
        + "Rss:                2048 kB\n"
        + "Shared_Clean:       2048 kB\n"
        + $"Private_Dirty:      {dirtyKb} kB\n"
        + $"Anonymous:          {anonymousKb} kB\n"
        + "VmFlags: rd ex mr mw me\n";
}
