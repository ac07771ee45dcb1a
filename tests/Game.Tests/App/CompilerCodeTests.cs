using GrooveSquad.Engine.Raylib;

namespace GrooveSquad.Game.Tests.App;

public sealed class CompilerCodeTests
{
    private static string Mapping(string range, string perms, string path, long rssKb, long privateDirtyKb) =>
        $"""
        {range} {perms} 00000000 fe:00 331793                     {path}
        Size:             105968 kB
        Rss:              {rssKb} kB
        Pss:              {rssKb / 2} kB
        Shared_Clean:     {rssKb - privateDirtyKb} kB
        Private_Dirty:    {privateDirtyKb} kB
        Swap:                  0 kB
        VmFlags: rd ex mr mw me sd

        """;

    [Fact]
    public void Only_the_compilers_clean_resident_code_is_dropped()
    {
        string smaps =
            Mapping("7f4fe6a00000-7f4fece00000", "r--p", "/usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", 8292, 8292)
            + Mapping("7f4fece00000-7f4ff357c000", "r-xp", "/usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", 49380, 0)
            + Mapping("7f4ff357c000-7f4ff357d000", "---p", "/usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", 0, 0)
            // Code a debugger has written to (a breakpoint) is not the file's: dropping it would lose that.
            + Mapping("7f5000000000-7f5000400000", "r-xp", "/usr/lib/llvm-17/lib/libLLVM.so.17", 900, 4)
            // Nothing resident: nothing to drop.
            + Mapping("7f5100000000-7f5100400000", "r-xp", "/usr/lib/libLLVM-16.so", 0, 0)
            // Other libraries' code stays, including one whose folder only has the name.
            + Mapping("7f5200000000-7f5200600000", "r-xp", "/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so", 5828, 0)
            + Mapping("7f5300000000-7f5300100000", "r-xp", "/opt/libLLVM-tools/lib/libz.so.1", 64, 0)
            // A path with a space in it is still one path.
            + Mapping("7f5400000000-7f5400200000", "r-xp", "/opt/my drivers/libLLVMSPIRVLib.so.15", 1200, 0)
            + "7f5500000000-7f5500100000 rw-p 00000000 00:00 0 \nRss:                 512 kB\nPrivate_Dirty:       512 kB\n";

        var found = CompilerCode.Droppable(new StringReader(smaps));

        Assert.Equal(
            [new(0x7f4fece00000, 0x7f4ff357c000 - 0x7f4fece00000, 49380), new(0x7f5400000000, 0x200000, 1200)],
            found);
    }

    [Fact]
    public void A_map_without_the_compiler_or_cut_short_gives_nothing_to_drop()
    {
        Assert.Empty(CompilerCode.Droppable(new StringReader("")));
        // Cut off before its Private_Dirty line: not known to be clean.
        Assert.Empty(CompilerCode.Droppable(new StringReader(
            "7f4fece00000-7f4ff357c000 r-xp 00000000 fe:00 331793 /usr/lib/libLLVM-15.so.1\nRss: 49380 kB\n")));
    }
}
