/*
 * Collects whole draw orders as slot indexes and builds a DrawOrderTimeline. Key resolves names
 * through the skeleton builder at once, so the slots must be declared beforehand, while Build
 * checks completeness against the final slot count.
 */
using System.Numerics;
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.Skeletal;

public sealed class DrawOrderTimelineBuilder : KeyedTimelineBuilder
{
    private readonly List<int[]?> _orders = [];

    internal DrawOrderTimelineBuilder(AnimationBuilder a) : base(a, "drawOrder", "") { }

    /// <summary>From <paramref name="time"/> on, draws the slots in this order (back to front); null restores the setup order.</summary>
    public DrawOrderTimelineBuilder Key(float time, IReadOnlyList<string>? slotsBackToFront)
    {
        int[]? order = null;
        if (slotsBackToFront != null)
        {
            order = new int[slotsBackToFront.Count];
            var seen = new HashSet<int>();
            for (int i = 0; i < order.Length; i++)
            {
                order[i] = _animation.Skeleton.SlotIndex(slotsBackToFront[i], $"animation '{_animation.Name}', draw order");
                if (!seen.Add(order[i])) throw new SkeletonDataException($"animation '{_animation.Name}', draw order: slot '{slotsBackToFront[i]}' is listed twice");
            }
        }
        // Runs after the names resolve, so a failing key leaves times and orders in step.
        AddTime(time);
        _orders.Add(order);
        return this;
    }

    internal override Timeline Build(int slotCount)
    {
        RequireKeys();
        // Known, distinct slots plus a matching count make each listed order a full permutation.
        // With 3 slots, a 2-entry list fails here; null entries skip the check.
        for (int k = 0; k < _orders.Count; k++)
            if (_orders[k] is { } o && o.Length != slotCount)
                throw new SkeletonDataException($"animation '{_animation.Name}', draw order at {_times[k]} s lists {o.Length} of {slotCount} slots");
        return new DrawOrderTimeline([.. _times], [.. _orders]);
    }
}
