using System.Diagnostics;

namespace GrooveSquad.Tests;

/// <summary>
/// Waits with a limit: a test that waits on another thread or a child process fails with a message when the
/// other side stops answering, instead of hanging the run.
/// </summary>
internal static class Deadline
{
    /// <summary>Far above any healthy wait in these tests, even on a loaded machine.</summary>
    public static readonly TimeSpan Default = TimeSpan.FromSeconds(60);

    /// <summary>Spins until <paramref name="done"/> holds; throws a <see cref="TimeoutException"/> naming <paramref name="what"/> after <paramref name="limit"/>.</summary>
    public static void SpinUntil(Func<bool> done, string what, TimeSpan? limit = null)
    {
        var within = limit ?? Default;
        var clock = Stopwatch.StartNew();
        var spin = new SpinWait();
        while (!done())
        {
            if (clock.Elapsed > within) throw new TimeoutException($"{what}: not done within {within.TotalSeconds:F0} s");
            spin.SpinOnce();
        }
    }

    /// <summary>The next line of <paramref name="reader"/> (null at its end), or a <see cref="TimeoutException"/> naming <paramref name="what"/>.</summary>
    public static string? ReadLine(StreamReader reader, string what, TimeSpan? limit = null)
    {
        var within = limit ?? Default;
        var line = reader.ReadLineAsync();
        if (!line.Wait(within)) throw new TimeoutException($"{what}: no line within {within.TotalSeconds:F0} s");
        return line.Result;
    }

    /// <summary>Everything left in <paramref name="reader"/>, or a <see cref="TimeoutException"/> naming <paramref name="what"/>.</summary>
    public static string ReadToEnd(StreamReader reader, string what, TimeSpan? limit = null)
    {
        var within = limit ?? Default;
        var rest = reader.ReadToEndAsync();
        if (!rest.Wait(within)) throw new TimeoutException($"{what}: output not closed within {within.TotalSeconds:F0} s");
        return rest.Result;
    }

    /// <summary>Waits for <paramref name="process"/> to end; past the limit kills it and throws a <see cref="TimeoutException"/>.</summary>
    public static void WaitForExit(Process process, string what, TimeSpan? limit = null)
    {
        var within = limit ?? Default;
        if (process.WaitForExit(within)) return;
        try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        throw new TimeoutException($"{what}: still running after {within.TotalSeconds:F0} s, killed");
    }
}
