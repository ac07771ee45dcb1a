/*
 * Collects colour keys for one slot and turns them into a ColorTimeline. Each key adds one time,
 * four floats and one curve, in step, because the timeline looks up key k's components from index
 * k * 4.
 */
using System.Numerics;
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.Skeletal;

public sealed class ColorTimelineBuilder : KeyedTimelineBuilder
{
    private readonly int _slot;
    private readonly List<float> _values = [];
    private readonly List<Curve> _curves = [];

    internal ColorTimelineBuilder(AnimationBuilder a, int slot, string name) : base(a, "color", name) => _slot = slot;

    public ColorTimelineBuilder Key(float time, Color color, Curve? curve = null)
    {
        // This check and AddTime both throw before any list grows, so a rejected key leaves
        // nothing behind.
        RequireFinite(color.R, color.G, color.B, color.A);
        AddTime(time);
        _values.Add(color.R); _values.Add(color.G); _values.Add(color.B); _values.Add(color.A);
        _curves.Add(curve ?? Curve.Linear);
        return this;
    }

    internal override Timeline Build(int slotCount)
    {
        RequireKeys();
        return new ColorTimeline(_slot, [.. _times], [.. _values], [.. _curves]);
    }
}
