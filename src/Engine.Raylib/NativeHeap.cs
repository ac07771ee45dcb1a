using System.Runtime.InteropServices;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.Raylib;

/// <summary>How the C heap that the graphics driver allocates from gives memory back.</summary>
internal static partial class NativeHeap
{
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    private const int LargeBlock = 1 << 20;

    /// <summary>
    /// Makes every block of a megabyte or more a mapping of its own, returned to the system when freed. glibc
    /// otherwise raises that threshold to the size of each such block freed, so once one atlas page or picture
    /// texture (held in main memory by a software renderer) has gone, the next ones come from the heap, which
    /// keeps their memory after they are gone too.
    /// </summary>
    public static void ReturnLargeBlocks()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (mallopt(MmapThreshold, LargeBlock) == 0) Log.Debug("The C heap did not take a fixed threshold for large blocks");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its heap has its own ways.
            Log.Debug($"The C heap's threshold for large blocks is left as it is: {e.Message}");
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
