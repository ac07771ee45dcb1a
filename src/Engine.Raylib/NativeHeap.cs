using System.Runtime.InteropServices;

namespace GrooveSquad.Engine.Raylib;

/// <summary>
/// How the C heap behind the native libraries hands memory back. A software renderer keeps its textures and
/// buffers there; glibc's default lets the threshold for giving large blocks their own mapping climb as they
/// are freed, after which every texture lives inside the heap and the holes a screen change leaves stay the
/// process's (some 20 MB on a full stage). Fixed thresholds return such blocks as they are freed.
/// </summary>
public static partial class NativeHeap
{
    // glibc's mallopt parameters.
    private const int TrimThreshold = -1, MmapThreshold = -3;

    /// <summary>Blocks from 256 KB get a mapping of their own; free room above 1 MB at the heap's top goes back.</summary>
    public static void Configure()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // A value of 0 means the C library refused it; nothing to do but run on its defaults.
            if (mallopt(MmapThreshold, 256 << 10) == 0 || mallopt(TrimThreshold, 1 << 20) == 0)
                GrooveSquad.Engine.Core.Log.Debug("The C library kept its own heap thresholds");
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Not glibc (musl has no mallopt): its heap returns memory its own way.
        }
    }

    /// <summary>
    /// Gives the C heap's free pages back to the system, those between live blocks included, which the top-of-heap
    /// threshold never reaches: a screen change frees many small blocks of the driver's and the window system's
    /// (some 12 MB on a full stage). True when some went back.
    /// </summary>
    public static bool Trim()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return malloc_trim(0) != 0;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
