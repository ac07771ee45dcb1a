namespace GrooveSquad.Game.Audio.Synthesis;

/// <summary>
/// Working buffers of a bake, handed out again at the same length: the clips of a theme are all one length, so a
/// worker that renders clip after clip reuses its buffers instead of allocating new ones for every clip, track and
/// measurement. A piece of work borrows a set (<see cref="Borrow"/>) and gives it back, so there are only as many
/// sets as pieces run at once; when the last bake running ends (<see cref="Use"/>) the sets are let go and their
/// memory goes back with the next collection. Each buffer comes cleared; outside a borrowed set every request is a
/// new array. A caller must not keep a buffer past its own work or ask for the same slot twice while it uses it.
/// </summary>
internal static class Scratch
{
    public enum Slot { Left, Right, Dry, Mono, ReverbIn, Cycle, Mix, DelayLeft, DelayRight, First, Second, Need, Held, Pre, Suffix, Count }

    /// <summary>Prefix sums (of a loudness measurement or a limiter pass, which never run inside each other) and blocks.</summary>
    public enum DoubleSlot { Sums, Blocks, Count }

    private sealed class Set
    {
        public readonly float[]?[] Floats = new float[]?[(int)Slot.Count];
        public readonly double[]?[] Doubles = new double[]?[(int)DoubleSlot.Count];
    }

    // A plain list under the lock: a concurrent bag would keep its sets in thread-local storage past the bake.
    private static readonly List<Set> _free = [];
    private static readonly object _gate = new();
    // Process-wide: a pool of bake buffers, which hold nothing between uses, for the bakes of every run.
    private static int _users;
    [ThreadStatic] private static Set? _current;

    /// <summary>Marks a bake running; disposing it after the last one lets the sets go.</summary>
    public static Session Use()
    {
        lock (_gate) _users++;
        return new Session();
    }

    public readonly struct Session : IDisposable
    {
        public void Dispose()
        {
            lock (_gate)
            {
                if (--_users == 0) _free.Clear();
            }
        }
    }

    /// <summary>A set for this thread's piece of work, until the lease is disposed.</summary>
    public static Lease Borrow()
    {
        var previous = _current;
        Set? set = null;
        lock (_gate)
        {
            if (_free.Count > 0)
            {
                set = _free[^1];
                _free.RemoveAt(_free.Count - 1);
            }
        }
        _current = set ?? new Set();
        return new Lease(previous);
    }

    public readonly struct Lease(object? previous) : IDisposable
    {
        public void Dispose()
        {
            if (_current is { } set)
                lock (_gate)
                {
                    // Outside every bake the set is simply dropped.
                    if (_users > 0) _free.Add(set);
                }
            _current = (Set?)previous;
        }
    }

    public static float[] Floats(Slot slot, int length)
    {
        if (_current is not { } set) return new float[length];
        var b = set.Floats[(int)slot];
        if (b is null || b.Length != length) set.Floats[(int)slot] = b = new float[length];
        else Array.Clear(b);
        return b;
    }

    /// <summary>A cleared buffer of at least <paramref name="length"/> doubles.</summary>
    public static double[] Doubles(DoubleSlot slot, int length)
    {
        if (_current is not { } set) return new double[length];
        var b = set.Doubles[(int)slot];
        if (b is null || b.Length < length) set.Doubles[(int)slot] = b = new double[length];
        else Array.Clear(b, 0, length);
        return b;
    }
}
