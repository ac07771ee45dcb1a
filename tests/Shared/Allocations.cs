namespace GrooveSquad.Tests;

/// <summary>
/// Measures what a piece of steady work allocates on the calling thread. The runtime's own one-off work (a method
/// tiered up, a type met for the first time) can land inside one measured window on a loaded machine; work that
/// allocates every time shows in every window, so the fewest bytes over a few windows is what the work itself costs.
/// </summary>
internal static class Allocations
{
    public static long OfSteady(Action work, int windows = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < windows && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
