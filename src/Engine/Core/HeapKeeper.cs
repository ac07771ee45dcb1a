namespace GrooveSquad.Engine.Core;

/// <summary>
/// Collects the garbage a quiet game leaves lying: a running game allocates almost nothing, so no collection comes
/// by itself, and large arrays dropped now and then (buffers a burst grew and gave back, clips let go, a loaded
/// file) would keep their memory for the rest of the run. Every few seconds, when enough has been allocated since
/// the last full collection, one runs in the background, beside the frames and the audio thread.
/// </summary>
public sealed class HeapKeeper
{
    public const long DefaultThreshold = 4 << 20;
    public const double DefaultInterval = 5;

    private readonly long _threshold;
    private readonly double _interval;
    private long _allocatedAtCollect = GC.GetTotalAllocatedBytes();
    private int _fullCollections = GC.CollectionCount(GC.MaxGeneration);
    private double _nextLook;

    public HeapKeeper(long threshold = DefaultThreshold, double interval = DefaultInterval)
    {
        _threshold = threshold;
        _interval = interval;
        _nextLook = interval;
    }

    /// <summary>Looks at the heap when <paramref name="now"/> (seconds of real time) has passed the next look; true when a collection was started.</summary>
    public bool Tick(double now)
    {
        if (now < _nextLook) return false;
        _nextLook = now + _interval;
        long allocated = GC.GetTotalAllocatedBytes();
        int full = GC.CollectionCount(GC.MaxGeneration);
        // A full collection since the last look (the runtime's own, or one asked for) covers what came before it.
        if (full != _fullCollections)
        {
            _fullCollections = full;
            _allocatedAtCollect = allocated;
            return false;
        }
        if (allocated - _allocatedAtCollect < _threshold) return false;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false, compacting: false);
        _fullCollections = GC.CollectionCount(GC.MaxGeneration);
        _allocatedAtCollect = allocated;
        return true;
    }
}
