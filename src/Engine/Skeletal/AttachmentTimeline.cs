/*
 * Switches one slot's attachment over time: Apply looks up the key for the given time and writes
 * its attachment to the slot without blending.
 */
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.Skeletal;

/// <summary>Which attachment a slot shows; always stepped. A null key hides the slot.</summary>
public sealed class AttachmentTimeline : Timeline
{
    /// <summary>
    /// Parallel to the key times passed to the base.
    /// </summary>
    private readonly Attachment?[] _attachments;

    public int SlotIndex { get; }
    internal AttachmentTimeline(int slot, float[] times, Attachment?[] attachments) : base(times)
    {
        SlotIndex = slot; _attachments = attachments;
    }

    public Attachment? GetAttachment(int key) => _attachments[key];

    internal override void Apply(Skeleton skeleton, float time)
    {
        int k = FindKey(time);
        // A negative index falls back to the first key.
        skeleton.SlotArray[SlotIndex].Attachment = _attachments[k < 0 ? 0 : k];
    }
}
