/*
 * Holds the key times and the shared checks for builders that fill a timeline key by key. AddTime
 * appends one time per key, and a subclass must store its own data at the same index so that Build
 * can hand over matching arrays.
 */
using System.Numerics;
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.Skeletal;

/// <summary>Key times common to every timeline builder: finite, ≥ 0 and strictly increasing.</summary>
public abstract class KeyedTimelineBuilder
{
    private protected readonly AnimationBuilder _animation;
    private protected readonly List<float> _times = [];

    private protected KeyedTimelineBuilder(AnimationBuilder animation, string kind, string target)
    {
        _animation = animation; Kind = kind; Target = target;
    }

    internal string Kind { get; }
    internal string Target { get; }

    internal string Describe() => Kind == "drawOrder" ? "the draw order timeline" : $"{Kind} timeline of '{Target}'";

    private protected void AddTime(float time)
    {
        // IsFinite also rejects NaN, which the test for negative times alone would let through.
        if (!float.IsFinite(time) || time < 0)
            throw new SkeletonDataException($"animation '{_animation.Name}', {Describe()}: key time {time} must be a number ≥ 0");
        // Equal times fail too: 0.5 after 0.5 throws. CurveTimeline.Evaluate divides by the gap
        // between neighbouring keys, so it must stay above zero.
        if (_times.Count > 0 && time <= _times[^1])
            throw new SkeletonDataException($"animation '{_animation.Name}', {Describe()}: bad key order, {time} s after {_times[^1]} s");
        _times.Add(time);
    }

    private protected void RequireKeys()
    {
        if (_times.Count == 0) throw new SkeletonDataException($"animation '{_animation.Name}', {Describe()}: no keys");
    }

    /// <summary>
    /// Omitted arguments default to 0, which passes, so one method serves one to four values.
    /// </summary>
    private protected void RequireFinite(float a, float b = 0, float c = 0, float d = 0)
    {
        if (!float.IsFinite(a) || !float.IsFinite(b) || !float.IsFinite(c) || !float.IsFinite(d))
            throw new SkeletonDataException($"animation '{_animation.Name}', {Describe()}: key values must be finite numbers");
    }

    internal abstract Timeline Build(int slotCount);
}
