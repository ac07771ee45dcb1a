using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.Skeletal;

/// <summary>Setup pose of one bone. Parents always come before their children in <see cref="SkeletonData.Bones"/>.</summary>
public sealed class BoneData
{
    public int Index { get; }
    public string Name { get; }
    public BoneData? Parent { get; }
    public float Length { get; }
    public float X { get; }
    public float Y { get; }
    /// <summary>Degrees, counter-clockwise (skeleton space is y up).</summary>
    public float Rotation { get; }
    public float ScaleX { get; }
    public float ScaleY { get; }

    internal BoneData(int index, string name, BoneData? parent, float length, float x, float y, float rotation, float scaleX, float scaleY)
    {
        Index = index; Name = name; Parent = parent; Length = length;
        X = x; Y = y; Rotation = rotation; ScaleX = scaleX; ScaleY = scaleY;
    }
}

/// <summary>A place in the draw order, attached to a bone, holding at most one visible attachment.</summary>
public sealed class SlotData
{
    internal readonly Dictionary<string, Attachment> AttachmentMap = new(StringComparer.Ordinal);

    public int Index { get; }
    public string Name { get; }
    public BoneData Bone { get; }
    public Color Color { get; }
    /// <summary>Name of the attachment shown in the setup pose, or null for none.</summary>
    public string? AttachmentName { get; }
    public IReadOnlyDictionary<string, Attachment> Attachments => AttachmentMap;

    internal SlotData(int index, string name, BoneData bone, Color color, string? attachmentName)
    {
        Index = index; Name = name; Bone = bone; Color = color; AttachmentName = attachmentName;
    }

    public Attachment? FindAttachment(string name) => AttachmentMap.GetValueOrDefault(name);

    // Looked up once: the data is complete before any pose uses it, and every setup pose and animation mix
    // needs it again. A race between two threads stores the same value.
    private Attachment? _setupAttachment;
    private bool _setupResolved;

    /// <summary>The attachment shown in the setup pose, or null for none.</summary>
    public Attachment? SetupAttachment
    {
        get
        {
            if (_setupResolved) return _setupAttachment;
            _setupAttachment = AttachmentName == null ? null : FindAttachment(AttachmentName);
            _setupResolved = true;
            return _setupAttachment;
        }
    }
}

/// <summary>
/// A skeleton asset: bones, slots with their attachments, and animations. Immutable once built, so one instance
/// is shared by every <see cref="Skeleton"/> that shows it.
/// </summary>
public sealed class SkeletonData
{
    private readonly BoneData[] _bones;
    private readonly SlotData[] _slots;
    private readonly Dictionary<string, Animation> _animations;

    public string Name { get; }
    public IReadOnlyList<BoneData> Bones => _bones;
    public IReadOnlyList<SlotData> Slots => _slots;
    public IReadOnlyCollection<Animation> Animations => _animations.Values;

    internal SkeletonData(string name, BoneData[] bones, SlotData[] slots, Dictionary<string, Animation> animations)
    {
        Name = name; _bones = bones; _slots = slots; _animations = animations;
    }

    internal BoneData[] BoneArray => _bones;
    internal SlotData[] SlotArray => _slots;

    public BoneData? FindBone(string name)
    {
        foreach (var b in _bones) if (b.Name == name) return b;
        return null;
    }

    public SlotData? FindSlot(string name)
    {
        foreach (var s in _slots) if (s.Name == name) return s;
        return null;
    }
    public Animation? FindAnimation(string name) => _animations.GetValueOrDefault(name);

    public override string ToString() => Name;
}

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
