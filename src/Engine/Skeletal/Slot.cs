/*
 * Keeps the colour and attachment that timelines overwrite and the renderer reads, starting from
 * SlotData's setup values; SetToSetupPose restores both, discarding any animated change, and
 * leaves the bone's own pose untouched.
 */
using System.Numerics;
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.Skeletal;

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
