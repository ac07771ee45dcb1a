using System.Runtime.InteropServices;

namespace GrooveSquad.Engine.Raylib.Audio;

/// <summary>Raises the calling thread (the device's) to the best scheduling the system grants it.</summary>
internal static partial class AudioThreadPriority
{
    public enum Outcome { Untried, RealTime, Nice, Refused }

    private const int SchedRoundRobin = 2;
    private const int PrioProcess = 0;
    private const int NiceLevel = -11;

    /// <summary>
    /// Round-robin real-time scheduling at a low real-time priority (below a sound server's own threads), else a
    /// raised nice level, else nothing. Allocates nothing after the first call binds the C library.
    /// </summary>
    public static Outcome RaiseCurrent()
    {
        if (!OperatingSystem.IsLinux())
        {
            try
            {
                Thread.CurrentThread.Priority = ThreadPriority.Highest;
                return Outcome.Nice;
            }
            catch (Exception e) when (e is ThreadStateException or PlatformNotSupportedException)
            {
                return Outcome.Refused;
            }
        }
        try
        {
            var param = new SchedParam { Priority = Math.Max(1, sched_get_priority_min(SchedRoundRobin) + 3) };
            if (pthread_setschedparam(pthread_self(), SchedRoundRobin, ref param) == 0) return Outcome.RealTime;
            return setpriority(PrioProcess, gettid(), NiceLevel) == 0 ? Outcome.Nice : Outcome.Refused;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return Outcome.Refused;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct SchedParam
    {
        public int Priority;
    }

    [LibraryImport("libc")]
    private static partial nuint pthread_self();

    [LibraryImport("libc")]
    private static partial int pthread_setschedparam(nuint thread, int policy, ref SchedParam param);

    [LibraryImport("libc")]
    private static partial int sched_get_priority_min(int policy);

    [LibraryImport("libc")]
    private static partial int gettid();

    [LibraryImport("libc")]
    private static partial int setpriority(int which, int who, int prio);
}
