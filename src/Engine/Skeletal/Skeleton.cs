using System.Numerics;
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.Skeletal;

/// <summary>
/// One character's pose over shared <see cref="SkeletonData"/>. Per frame: <see cref="AnimationState.Apply"/>,
/// then <see cref="UpdateWorldTransform"/>, then <see cref="SkeletonRenderer.Draw"/>.
/// </summary>
public sealed class Skeleton
{
    internal readonly Bone[] BoneArray;
    internal readonly Slot[] SlotArray;
    internal readonly int[] DrawOrderArray;

    public SkeletonData Data { get; }
    public IReadOnlyList<Bone> Bones => BoneArray;
    public IReadOnlyList<Slot> Slots => SlotArray;
    /// <summary>Slot indexes, back to front.</summary>
    public ReadOnlySpan<int> DrawOrder => DrawOrderArray;

    public Skeleton(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        var bones = data.BoneArray;
        BoneArray = new Bone[bones.Length];
        for (int i = 0; i < bones.Length; i++)
            BoneArray[i] = new Bone(bones[i], bones[i].Parent == null ? null : BoneArray[bones[i].Parent!.Index]);
        var slots = data.SlotArray;
        SlotArray = new Slot[slots.Length];
        for (int i = 0; i < slots.Length; i++) SlotArray[i] = new Slot(slots[i], BoneArray[slots[i].Bone.Index]);
        DrawOrderArray = new int[slots.Length];
        SetToSetupPose();
        UpdateWorldTransform();
    }

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (var b in BoneArray) b.SetToSetupPose();
    }

    /// <summary>Colours, attachments and the draw order back to the setup pose.</summary>
    public void SetSlotsToSetupPose()
    {
        foreach (var s in SlotArray) s.SetToSetupPose();
        for (int i = 0; i < DrawOrderArray.Length; i++) DrawOrderArray[i] = i;
    }

    /// <summary>Recomputes every bone's world transform, parents first.</summary>
    public void UpdateWorldTransform()
    {
        foreach (var b in BoneArray) b.UpdateWorldTransform();
    }

    public Bone? FindBone(string name) => Data.FindBone(name) is { } b ? BoneArray[b.Index] : null;
    public Slot? FindSlot(string name) => Data.FindSlot(name) is { } s ? SlotArray[s.Index] : null;

    /// <summary>Shows the named attachment in the named slot (null hides it); false when either is unknown.</summary>
    public bool SetAttachment(string slotName, string? attachmentName)
    {
        var slot = FindSlot(slotName);
        if (slot == null) return false;
        if (attachmentName == null) { slot.Attachment = null; return true; }
        var a = slot.Data.FindAttachment(attachmentName);
        if (a == null) return false;
        slot.Attachment = a;
        return true;
    }
}
