/*
 * Collects single-float keys for one bone and builds a RotateTimeline, so the values are degrees
 * added to the setup rotation. Calls to Key must come in increasing time order.
 */
using System.Numerics;
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.Skeletal;

public sealed class FloatTimelineBuilder : KeyedTimelineBuilder
{
    private readonly int _bone;
    private readonly List<float> _values = [];
    private readonly List<Curve> _curves = [];

    internal FloatTimelineBuilder(AnimationBuilder a, string kind, int bone, string name) : base(a, kind, name) => _bone = bone;

    /// <summary>A key; <paramref name="curve"/> shapes the way to the next key (linear by default).</summary>
    public FloatTimelineBuilder Key(float time, float value, Curve? curve = null)
    {
        RequireFinite(value);
        AddTime(time);
        _values.Add(value);
        // Times, values and curves grow together, one entry per key; the last key's curve shapes
        // nothing, since no key follows it.
        _curves.Add(curve ?? Curve.Linear);
        return this;
    }

    internal override Timeline Build(int slotCount)
    {
        RequireKeys();
        return new RotateTimeline(_bone, [.. _times], [.. _values], [.. _curves]);
    }
}
