using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.Skeletal;

/// <summary>
/// Keys over time for one property. Before the first key the first key's value holds; after the last key the
/// last one holds.
/// </summary>
public abstract class Timeline
{
    private protected readonly float[] _times;

    private protected Timeline(float[] times) => _times = times;

    public ReadOnlySpan<float> Times => _times;
    public int KeyCount => _times.Length;
    public float LastKeyTime => _times.Length == 0 ? 0f : _times[^1];

    internal abstract void Apply(Skeleton skeleton, float time);

    /// <summary>Index of the last key at or before <paramref name="time"/>, or -1 when time is before every key.</summary>
    private protected int FindKey(float time)
    {
        int lo = 0, hi = _times.Length - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (_times[mid] <= time) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return found;
    }
}
