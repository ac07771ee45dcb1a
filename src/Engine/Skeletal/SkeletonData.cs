using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.Skeletal;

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
