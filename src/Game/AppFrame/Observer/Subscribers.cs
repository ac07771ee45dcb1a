namespace GrooveSquad.Game.AppFrame.Observer;

/// <summary>
/// Lock-free subscriber sets. A multicast delegate is immutable, so adding or removing a handler builds a new one
/// and publishes it with a compare-and-swap; a raise reads the field once and calls the snapshot it got, so a
/// subscription made on another thread is never lost and never tears a raise in progress.
/// </summary>
internal static class Subscribers
{
    public static void Add<TDelegate>(ref TDelegate? field, TDelegate? handler) where TDelegate : Delegate
    {
        if (handler is null) return;
        var current = Volatile.Read(ref field);
        while (true)
        {
            var next = (TDelegate)Delegate.Combine(current, handler);
            var seen = Interlocked.CompareExchange(ref field, next, current);
            if (ReferenceEquals(seen, current)) return;
            current = seen;
        }
    }

    public static void Remove<TDelegate>(ref TDelegate? field, TDelegate? handler) where TDelegate : Delegate
    {
        if (handler is null) return;
        var current = Volatile.Read(ref field);
        while (true)
        {
            var next = (TDelegate?)Delegate.Remove(current, handler);
            var seen = Interlocked.CompareExchange(ref field, next, current);
            if (ReferenceEquals(seen, current)) return;
            current = seen;
        }
    }

    /// <summary>
    /// The change test shared by both containers: a present current value that calls itself equal to the new one
    /// means no change; a null current value always counts as a change, even when the new value is null too.
    /// </summary>
    public static bool IsSame<T>(T current, T value) =>
        current is not null && EqualityComparer<T>.Default.Equals(current, value);
}
