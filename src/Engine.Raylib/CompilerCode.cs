using System.Globalization;
using System.Runtime.InteropServices;

namespace GrooveSquad.Engine.Raylib;

/// <summary>
/// The software renderer compiles each new pipeline state to machine code with LLVM, and a compile runs through
/// most of that library's code: some 48 MB of its pages stay resident although the frames in between never touch
/// them (measured: none come back while a screen runs). Once the drawing has settled, the library's code pages
/// are dropped from the process's mapping; they are clean pages of the library file, so the next compile maps
/// them again from the page cache (or the file), and nothing is lost. Only executable, file-backed mappings of
/// the compiler with no private modified pages are dropped (a debugger's breakpoint would be one), Linux only.
/// </summary>
public static partial class CompilerCode
{
    private const int MadvDontNeed = 4;

    /// <summary>A mapping to drop: its start, its length and its resident size in KB.</summary>
    public readonly record struct Mapping(ulong Start, ulong Length, long ResidentKb);

    /// <summary>
    /// The mappings of <paramref name="smaps"/> (the text of /proc/PID/smaps) that hold the compiler's code:
    /// executable, read-only, private, from a file whose name has "libLLVM", with no private dirty pages and
    /// something resident.
    /// </summary>
    public static List<Mapping> Droppable(TextReader smaps)
    {
        ArgumentNullException.ThrowIfNull(smaps);
        var found = new List<Mapping>();
        ulong start = 0, end = 0;
        bool candidate = false;
        long rss = 0, dirty = -1;
        void Close()
        {
            if (candidate && dirty == 0 && rss > 0 && end > start) found.Add(new Mapping(start, end - start, rss));
            candidate = false;
        }
        while (smaps.ReadLine() is { } line)
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            int dash = parts[0].IndexOf('-', StringComparison.Ordinal);
            if (dash > 0 && parts.Length >= 5 && !parts[0].EndsWith(':')
                && ulong.TryParse(parts[0].AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var lo)
                && ulong.TryParse(parts[0].AsSpan(dash + 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hi))
            {
                Close();
                (start, end, rss, dirty) = (lo, hi, 0, -1);
                string path = parts.Length > 5 ? string.Join(' ', parts, 5, parts.Length - 5) : "";
                candidate = parts[1] == "r-xp" && path.StartsWith('/') && Path.GetFileName(path).Contains("libLLVM", StringComparison.Ordinal);
                continue;
            }
            if (!candidate || parts.Length < 2) continue;
            if (parts[0] == "Rss:") rss = long.Parse(parts[1], CultureInfo.InvariantCulture);
            else if (parts[0] == "Private_Dirty:") dirty = long.Parse(parts[1], CultureInfo.InvariantCulture);
        }
        Close();
        return found;
    }

    /// <summary>
    /// Drops the compiler's resident code pages from this process; the KB dropped (0 when there were none, off
    /// Linux, or the system refused: that is logged).
    /// </summary>
    public static long Drop()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        List<Mapping> mappings;
        try
        {
            using var smaps = new StreamReader("/proc/self/smaps");
            mappings = Droppable(smaps);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Core.Log.Debug($"The renderer's compiler code stays resident: the memory map could not be read ({e.Message})");
            return 0;
        }
        long dropped = 0;
        try
        {
            foreach (var m in mappings)
            {
                if (madvise((nint)m.Start, (nuint)m.Length, MadvDontNeed) == 0) dropped += m.ResidentKb;
                else Core.Log.Debug($"The renderer's compiler code at 0x{m.Start:x} stays resident: madvise failed (errno {Marshal.GetLastPInvokeError()})");
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            Core.Log.Debug($"The renderer's compiler code stays resident: {e.Message}");
        }
        return dropped;
    }

    [LibraryImport("libc", EntryPoint = "madvise", SetLastError = true)]
    private static partial int madvise(nint addr, nuint length, int advice);
}
