using System.Diagnostics;
using System.Runtime.InteropServices;

namespace GrooveSquad.Engine.Raylib;

/// <summary>
/// The CPU time the whole process has used, every thread counted: the graphics driver's rasteriser threads do most
/// of a software renderer's work, and a figure of the main thread alone would hide it.
/// </summary>
internal static unsafe partial class ProcessCpu
{
    private const int RusageSelf = 0;
    // Process-wide: whether the system offers getrusage, learnt once.
    private static bool _noRusage = !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD());

    /// <summary>User and system CPU of all the process's threads so far, in microseconds.</summary>
    public static long Microseconds()
    {
        if (!_noRusage)
        {
            try
            {
                Rusage usage;
                if (getrusage(RusageSelf, &usage) == 0)
                    return (usage.UserSeconds + usage.SystemSeconds) * 1_000_000 + usage.UserMicros + usage.SystemMicros;
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
            _noRusage = true;
        }
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime.Ticks / 10;
    }

    // struct rusage: two timevals (seconds and microseconds as C longs), then fourteen counters.
    [StructLayout(LayoutKind.Sequential)]
    private struct Rusage
    {
        public nint UserSeconds, UserMicros, SystemSeconds, SystemMicros;
        public fixed long Counters[14];
    }

    [LibraryImport("libc", EntryPoint = "getrusage")]
    private static partial int getrusage(int who, Rusage* usage);
}
