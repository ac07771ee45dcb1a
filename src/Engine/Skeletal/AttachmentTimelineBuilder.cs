/*
 * Collects the attachment keys of one slot, resolving names as keys are added, and builds them
 * into an AttachmentTimeline.
 */
using System.Numerics;
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.Skeletal;

public sealed class AttachmentTimelineBuilder : KeyedTimelineBuilder
{
    private readonly int _slot;
    private readonly List<Attachment?> _attachments = [];

    internal AttachmentTimelineBuilder(AnimationBuilder a, int slot, string name) : base(a, "attachment", name) => _slot = slot;

    /// <summary>Shows the named attachment from <paramref name="time"/> on; null hides the slot.</summary>
    public AttachmentTimelineBuilder Key(float time, string? attachment)
    {
        // The lookup and AddTime run before the attachment is stored, so a throw from either
        // leaves no attachment without its time.
        var a = attachment == null ? null : _animation.Skeleton.FindAttachment(_slot, attachment, $"animation '{_animation.Name}'");
        AddTime(time);
        _attachments.Add(a);
        return this;
    }

    internal override Timeline Build(int slotCount)
    {
        RequireKeys();
        // Copies both lists, so later keys do not alter a built timeline.
        return new AttachmentTimeline(_slot, [.. _times], [.. _attachments]);
    }
}
