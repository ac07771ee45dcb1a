/*
 * Gathers the timeline builders of one animation and turns them into an Animation. Each timeline
 * method resolves its bone or slot name to an index through the skeleton builder, then hands a new
 * builder to Add, which registers it and returns it for the caller to key. Build builds them in
 * the order they were declared, which is also the order the finished animation applies them.
 */
using System.Numerics;
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.Skeletal;

/// <summary>Collects the timelines of one animation.</summary>
public sealed class AnimationBuilder
{
    private readonly SkeletonBuilder _skeleton;
    /// <summary>
    /// Null takes the duration from the last key.
    /// </summary>
    private readonly float? _duration;
    private readonly List<KeyedTimelineBuilder> _timelines = [];

    internal AnimationBuilder(SkeletonBuilder skeleton, string name, float? duration)
    {
        _skeleton = skeleton; Name = name; _duration = duration;
    }

    public string Name { get; }

    /// <summary>Degrees added to the bone's setup rotation.</summary>
    public FloatTimelineBuilder Rotate(string bone) =>
        Add(new FloatTimelineBuilder(this, "rotate", _skeleton.BoneIndex(bone, $"animation '{Name}'"), bone));

    /// <summary>Offset added to the bone's setup position.</summary>
    public VectorTimelineBuilder Translate(string bone) =>
        Add(new VectorTimelineBuilder(this, "translate", _skeleton.BoneIndex(bone, $"animation '{Name}'"), bone));

    /// <summary>Factors multiplying the bone's setup scale.</summary>
    public VectorTimelineBuilder Scale(string bone) =>
        Add(new VectorTimelineBuilder(this, "scale", _skeleton.BoneIndex(bone, $"animation '{Name}'"), bone));

    public AttachmentTimelineBuilder Attachment(string slot) =>
        Add(new AttachmentTimelineBuilder(this, _skeleton.SlotIndex(slot, $"animation '{Name}'"), slot));

    public ColorTimelineBuilder Color(string slot) =>
        Add(new ColorTimelineBuilder(this, _skeleton.SlotIndex(slot, $"animation '{Name}'"), slot));

    public DrawOrderTimelineBuilder DrawOrder() => Add(new DrawOrderTimelineBuilder(this));

    internal SkeletonBuilder Skeleton => _skeleton;

    private T Add<T>(T t) where T : KeyedTimelineBuilder
    {
        // Kind and target together identify a timeline: a bone may have both rotate and translate,
        // but not two rotates. The check precedes the add, so a refused duplicate leaves the list
        // unchanged.
        if (_timelines.Exists(o => o.Kind == t.Kind && o.Target == t.Target))
            throw new SkeletonDataException($"animation '{Name}': {t.Describe()} is declared twice");
        _timelines.Add(t);
        return t;
    }

    /// <summary>Builds the animation against the skeleton's current slots; the JSON loader calls it early to point at the animation.</summary>
    internal Animation Build(int slotCount)
    {
        float last = 0;
        var timelines = new Timeline[_timelines.Count];
        for (int i = 0; i < timelines.Length; i++)
        {
            timelines[i] = _timelines[i].Build(slotCount);
            last = MathF.Max(last, timelines[i].LastKeyTime);
        }
        // With the last key at 1.5, a declared duration of 2 is kept, 1 throws, and none gives
        // 1.5. Without timelines or a declared duration the result is 0.
        if (_duration is { } d && d < last)
            throw new SkeletonDataException($"animation '{Name}': duration {d} is shorter than its last key at {last}");
        return new Animation(Name, timelines, _duration ?? last);
    }

    /// <summary>
    /// Runs a full build and drops the result; only the exceptions matter.
    /// </summary>
    internal void Check() => Build(_skeleton.SlotCount);
}
