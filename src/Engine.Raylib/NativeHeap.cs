using System.Runtime.InteropServices;

namespace GrooveSquad.Engine.Raylib;

/// <summary>
/// How the C heap behind the native libraries hands memory back. A software renderer keeps its textures and
/// buffers there; glibc's default lets the threshold for giving large blocks their own mapping climb as they
/// are freed, after which every texture lives inside the heap and the holes a screen change leaves stay the
/// process's (some 20 MB on a full stage). Fixed thresholds return such blocks as they are freed. glibc also
/// gives each thread that allocates while the others hold the heap an arena of its own, up to eight per core:
/// the renderer's rasteriser threads (one per core) each keep one, with the free room of their own bursts in
/// it. Two arenas hold the same blocks in less memory (some 16 MB less on a full stage at 2560×1440); the
/// threads seldom allocate once a screen is drawn, so they rarely wait on each other. MALLOC_ARENA_MAX, when
/// set, is left to decide.
/// </summary>
public static partial class NativeHeap
{
    // glibc's mallopt parameters.
    private const int TrimThreshold = -1, MmapThreshold = -3, ArenaMax = -8;
    private const int Arenas = 2;

    /// <summary>
    /// Blocks from 256 KB get a mapping of their own; free room above 1 MB at the heap's top goes back; at most
    /// two arenas. Called before the window and the renderer start their threads.
    /// </summary>
    public static void Configure()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // A value of 0 means the C library refused it; nothing to do but run on its defaults.
            if (mallopt(MmapThreshold, 256 << 10) == 0 || mallopt(TrimThreshold, 1 << 20) == 0)
                GrooveSquad.Engine.Core.Log.Debug("The C library kept its own heap thresholds");
            if (Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") is null && mallopt(ArenaMax, Arenas) == 0)
                GrooveSquad.Engine.Core.Log.Debug("The C library kept its own number of heap arenas");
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
