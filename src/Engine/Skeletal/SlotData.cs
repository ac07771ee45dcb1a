using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.Skeletal;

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
