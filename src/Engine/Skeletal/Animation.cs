using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.Skeletal;

/// <summary>A named animation: timelines over a duration in seconds.</summary>
public sealed class Animation
{
    internal readonly Timeline[] TimelineArray;

    public string Name { get; }
    public float Duration { get; }
    public IReadOnlyList<Timeline> Timelines => TimelineArray;

    internal Animation(string name, Timeline[] timelines, float duration)
    {
        Name = name; TimelineArray = timelines; Duration = duration;
    }

    /// <summary>Poses <paramref name="skeleton"/> at <paramref name="time"/> seconds into the animation.</summary>
    public void Apply(Skeleton skeleton, float time)
    {
        foreach (var t in TimelineArray) t.Apply(skeleton, time);
    }

    public override string ToString() => $"{Name} ({Duration:0.###} s)";
}
