/*
 * Gathers the keys of one bone and builds a scale or a translate timeline from them, as the kind
 * decides.
 */
using System.Numerics;
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.Skeletal;

public sealed class VectorTimelineBuilder : KeyedTimelineBuilder
{
    private readonly int _bone;
    private readonly List<float> _values = [];
    private readonly List<Curve> _curves = [];

    internal VectorTimelineBuilder(AnimationBuilder a, string kind, int bone, string name) : base(a, kind, name) => _bone = bone;

    public VectorTimelineBuilder Key(float time, float x, float y, Curve? curve = null)
    {
        RequireFinite(x, y);
        AddTime(time);
        // Two values per key, x then y, so key n starts at index 2n; curves get one entry per key.
        _values.Add(x); _values.Add(y);
        _curves.Add(curve ?? Curve.Linear);
        return this;
    }

    internal override Timeline Build(int slotCount)
    {
        RequireKeys();
        // Any kind other than "scale" becomes a translate timeline.
        return Kind == "scale"
            ? new ScaleTimeline(_bone, [.. _times], [.. _values], [.. _curves])
            : new TranslateTimeline(_bone, [.. _times], [.. _values], [.. _curves]);
    }
}
