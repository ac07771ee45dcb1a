using System.Numerics;
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.Skeletal;

/// <summary>The current pose of one bone and its world transform (skeleton space, y up).</summary>
public sealed class Bone
{
    public BoneData Data { get; }
    public Bone? Parent { get; }

    public float X, Y, Rotation, ScaleX, ScaleY;

    /// <summary>World transform: world = [A B; C D] · local + (WorldX, WorldY).</summary>
    public float A { get; private set; }
    public float B { get; private set; }
    public float C { get; private set; }
    public float D { get; private set; }
    public float WorldX { get; private set; }
    public float WorldY { get; private set; }

    internal Bone(BoneData data, Bone? parent)
    {
        Data = data;
        Parent = parent;
        SetToSetupPose();
        A = D = 1;
    }

    public void SetToSetupPose()
    {
        X = Data.X; Y = Data.Y; Rotation = Data.Rotation; ScaleX = Data.ScaleX; ScaleY = Data.ScaleY;
    }

    /// <summary>World rotation in degrees.</summary>
    public float WorldRotation => MathF.Atan2(C, A) * 180f / MathF.PI;

    public Vector2 LocalToWorld(Vector2 local) => new(A * local.X + B * local.Y + WorldX, C * local.X + D * local.Y + WorldY);

    internal void UpdateWorldTransform()
    {
        float rad = Rotation * (MathF.PI / 180f);
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        float la = cos * ScaleX, lb = -sin * ScaleY, lc = sin * ScaleX, ld = cos * ScaleY;
        var p = Parent;
        if (p == null)
        {
            A = la; B = lb; C = lc; D = ld; WorldX = X; WorldY = Y;
            return;
        }
        A = p.A * la + p.B * lc;
        B = p.A * lb + p.B * ld;
        C = p.C * la + p.D * lc;
        D = p.C * lb + p.D * ld;
        WorldX = p.A * X + p.B * Y + p.WorldX;
        WorldY = p.C * X + p.D * Y + p.WorldY;
    }

    public override string ToString() => Data.Name;
}

/// <summary>The current colour and attachment of one slot.</summary>
public sealed class Slot
{
    public SlotData Data { get; }
    public Bone Bone { get; }
    public Color Color;
    public Attachment? Attachment;

    internal Slot(SlotData data, Bone bone)
    {
        Data = data;
        Bone = bone;
        SetToSetupPose();
    }

    public void SetToSetupPose()
    {
        Color = Data.Color;
        Attachment = Data.SetupAttachment;
    }

    public override string ToString() => Data.Name;
}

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
