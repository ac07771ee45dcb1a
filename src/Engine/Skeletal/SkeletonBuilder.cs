/*
 * Gathers bone, slot, attachment and animation definitions in lists, then Build turns them into
 * SkeletonData. List positions serve as the indexes that link everything: a slot stores its bone's
 * index, and animation builders resolve names through the internal lookups here. Shapes are
 * tessellated when they are declared, not in Build. Checks that depend on later declarations, such
 * as a slot's setup attachment and complete draw orders, wait until Build.
 */
using System.Numerics;
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.Skeletal;

/// <summary>
/// Builds <see cref="SkeletonData"/> in code. Declare bones (parents first), then slots (back to front), then
/// attachments, then animations; every call checks its input at once and throws
/// <see cref="SkeletonDataException"/> naming what is wrong.
/// </summary>
public sealed class SkeletonBuilder
{
    /// <summary>
    /// Parent is an index into _bones, or -1 for the root.
    /// </summary>
    private sealed record BoneDef(string Name, int Parent, float Length, float X, float Y, float Rotation, float ScaleX, float ScaleY);
    /// <summary>
    /// Attachment is the name shown in the setup pose, or null for none. The Attachments dictionary
    /// is filled by AddShape after the slot is declared.
    /// </summary>
    private sealed record SlotDef(string Name, int Bone, Color Color, string? Attachment, Dictionary<string, Attachment> Attachments);

    private readonly List<BoneDef> _bones = [];
    private readonly List<SlotDef> _slots = [];
    private readonly List<AnimationBuilder> _animations = [];

    public SkeletonBuilder(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new SkeletonDataException("skeleton name is empty");
        Name = name;
    }

    public string Name { get; }

    public SkeletonBuilder Bone(string name, string? parent = null, float x = 0, float y = 0, float rotation = 0,
        float scaleX = 1, float scaleY = 1, float length = 0)
    {
        RequireName(name, "bone");
        if (_bones.Exists(b => b.Name == name)) throw new SkeletonDataException($"bone '{name}' is declared twice");
        int p = -1;
        if (parent != null)
        {
            // The new bone is not in the list yet, so a bone naming itself as parent is unknown
            // here. Parent indexes are therefore smaller than the child's own, which rules out
            // cycles and lets Build and Skeleton create bones in a single forward pass.
            p = _bones.FindIndex(b => b.Name == parent);
            if (p < 0) throw new SkeletonDataException($"bone '{name}': unknown parent bone '{parent}' (parents must be declared first)");
        }
        else if (_bones.Count > 0) throw new SkeletonDataException($"bone '{name}' has no parent; only the first bone is the root");
        RequireFinite(x, y, rotation, scaleX, scaleY, length, what: $"bone '{name}'");
        _bones.Add(new BoneDef(name, p, length, x, y, rotation, scaleX, scaleY));
        return this;
    }

    public SkeletonBuilder Slot(string name, string bone, string? attachment = null, Color? color = null)
    {
        RequireName(name, "slot");
        if (_slots.Exists(s => s.Name == name)) throw new SkeletonDataException($"slot '{name}' is declared twice");
        // The setup attachment's name is stored unchecked because attachments can only be added
        // once the slot exists; Build verifies it.
        _slots.Add(new SlotDef(name, BoneIndex(bone, $"slot '{name}'"), color ?? Color.White, attachment, new(StringComparer.Ordinal)));
        return this;
    }

    /// <summary>A closed polygon, points relative to the attachment's place on the bone.</summary>
    public SkeletonBuilder Polygon(string slot, string name, ShapeStyle style, IEnumerable<Vector2> points, float x = 0, float y = 0, float rotation = 0) =>
        AddShape(slot, name, () => Tessellator.Build(name, [.. points], true, style, x, y, rotation));

    /// <summary>A path of absolute commands (M L H V Q C Z); closed when it ends in Z, else a stroke.</summary>
    public SkeletonBuilder Path(string slot, string name, ShapeStyle style, string d, int curveSegments = 10, float x = 0, float y = 0, float rotation = 0) =>
        AddShape(slot, name, () =>
        {
            // A null path is parsed as an empty string. The parser decides whether the contour is
            // closed, and that result is passed on to Build.
            var pts = Tessellator.ParsePath(d ?? "", curveSegments, out bool closed);
            return Tessellator.Build(name, pts, closed, style, x, y, rotation);
        });

    public SkeletonBuilder Ellipse(string slot, string name, ShapeStyle style, float radiusX, float radiusY, int segments = 32, float x = 0, float y = 0, float rotation = 0) =>
        AddShape(slot, name, () => Tessellator.Build(name, Tessellator.Ellipse(radiusX, radiusY, segments), true, style, x, y, rotation));

    public SkeletonBuilder Circle(string slot, string name, ShapeStyle style, float radius, int segments = 32, float x = 0, float y = 0) =>
        Ellipse(slot, name, style, radius, radius, segments, x, y);

    /// <summary>A rectangle centred on its place, corners rounded with <paramref name="radius"/>.</summary>
    public SkeletonBuilder RoundRect(string slot, string name, ShapeStyle style, float width, float height, float radius, int cornerSegments = 6,
        float x = 0, float y = 0, float rotation = 0) =>
        AddShape(slot, name, () => Tessellator.Build(name, Tessellator.RoundRect(width, height, radius, cornerSegments), true, style, x, y, rotation));

    /// <summary>A picture of <paramref name="width"/> × <paramref name="height"/> centred on its place.</summary>
    public SkeletonBuilder Picture(string slot, string name, string spriteId, float width, float height, float x = 0, float y = 0, float rotation = 0)
    {
        if (string.IsNullOrWhiteSpace(spriteId)) throw new SkeletonDataException($"picture '{name}': sprite id is empty");
        // Written as !(width > 0) so that NaN, for which every comparison is false, is rejected
        // along with zero and negative sizes.
        if (!(width > 0) || !(height > 0) || !float.IsFinite(width) || !float.IsFinite(height))
            throw new SkeletonDataException($"picture '{name}': width and height must be positive numbers");
        RequireFinite(x, y, rotation, what: $"picture '{name}'");
        return AddShape(slot, name, () => new PictureAttachment(name, spriteId, width, height, x, y, rotation));
    }

    /// <summary>Starts an animation; its duration is the last key time unless given (it may be longer).</summary>
    public AnimationBuilder Animation(string name, float? duration = null)
    {
        RequireName(name, "animation");
        if (_animations.Exists(a => a.Name == name)) throw new SkeletonDataException($"animation '{name}' is declared twice");
        if (duration is { } d && (!float.IsFinite(d) || d < 0)) throw new SkeletonDataException($"animation '{name}': duration must be a number ≥ 0");
        var a = new AnimationBuilder(this, name, duration);
        // Registered before it has any keys; the caller fills the returned builder afterwards, and
        // its contents are read when Build runs.
        _animations.Add(a);
        return a;
    }

    /// <summary>
    /// Converts the definitions in dependency order: bones, then the slots that refer to them, then
    /// animations. It creates new bone and slot data on each call, but the attachment objects are
    /// shared with the builder.
    /// </summary>
    public SkeletonData Build()
    {
        if (_bones.Count == 0) throw new SkeletonDataException($"skeleton '{Name}' has no bones");
        var bones = new BoneData[_bones.Count];
        for (int i = 0; i < bones.Length; i++)
        {
            var b = _bones[i];
            // bones[b.Parent] is already filled because a parent's index is lower: for bone 2 with
            // parent 0, entry 0 was created two iterations earlier.
            bones[i] = new BoneData(i, b.Name, b.Parent < 0 ? null : bones[b.Parent], b.Length, b.X, b.Y, b.Rotation, b.ScaleX, b.ScaleY);
        }
        var slots = new SlotData[_slots.Count];
        for (int i = 0; i < slots.Length; i++)
        {
            var s = _slots[i];
            // First point where the slot's attachments are all declared, so a setup name without a
            // match fails here.
            if (s.Attachment != null && !s.Attachments.ContainsKey(s.Attachment))
                throw new SkeletonDataException($"slot '{s.Name}': missing attachment '{s.Attachment}'");
            slots[i] = new SlotData(i, s.Name, bones[s.Bone], s.Color, s.Attachment);
            foreach (var (k, v) in s.Attachments) slots[i].AttachmentMap.Add(k, v);
        }
        var animations = new Dictionary<string, Animation>(StringComparer.Ordinal);
        // The final slot count goes along so that draw order keys can be checked for listing every
        // slot, including slots declared after the key. Names cannot collide in Add, because
        // Animation rejects duplicates.
        foreach (var a in _animations) animations.Add(a.Name, a.Build(_slots.Count));
        return new SkeletonData(Name, bones, slots, animations);
    }

    /// <summary>
    /// Turns a name into its position in _bones, which becomes BoneData.Index. A null name counts
    /// as unknown, and who opens the error message to show which declaration asked.
    /// </summary>
    internal int BoneIndex(string bone, string who)
    {
        int i = bone == null ? -1 : _bones.FindIndex(b => b.Name == bone);
        if (i < 0) throw new SkeletonDataException($"{who}: unknown bone '{bone}'");
        return i;
    }

    internal int SlotIndex(string slot, string who)
    {
        int i = slot == null ? -1 : _slots.FindIndex(s => s.Name == slot);
        if (i < 0) throw new SkeletonDataException($"{who}: unknown slot '{slot}'");
        return i;
    }

    internal int SlotCount => _slots.Count;
    internal bool HasBone(string name) => _bones.Exists(b => b.Name == name);
    internal bool HasSlot(string name) => _slots.Exists(s => s.Name == name);

    /// <summary>
    /// Expects a valid index, as returned by SlotIndex. It sees only attachments declared so far,
    /// so they must come before whatever looks them up.
    /// </summary>
    internal Attachment FindAttachment(int slot, string name, string who)
    {
        var s = _slots[slot];
        return s.Attachments.GetValueOrDefault(name)
            ?? throw new SkeletonDataException($"{who}: missing attachment '{name}' in slot '{s.Name}'");
    }

    /// <summary>
    /// Common path for all attachment kinds. The name, slot and duplicate checks run before make,
    /// so no tessellation is spent on a declaration that will be refused.
    /// </summary>
    private SkeletonBuilder AddShape(string slot, string name, Func<Attachment> make)
    {
        RequireName(name, "attachment");
        var s = _slots[SlotIndex(slot, $"attachment '{name}'")];
        if (s.Attachments.ContainsKey(name)) throw new SkeletonDataException($"slot '{slot}': attachment '{name}' is declared twice");
        Attachment a;
        // Parsing and tessellation errors are rethrown as SkeletonDataException with the
        // attachment's name, keeping the first exception as inner. ArgumentException also covers
        // its subclasses, such as ArgumentOutOfRangeException.
        try { a = make(); }
        catch (FormatException e) { throw new SkeletonDataException($"attachment '{name}': {e.Message}", inner: e); }
        catch (ArgumentException e) { throw new SkeletonDataException($"attachment '{name}': {e.Message}", inner: e); }
        // Reached only when make succeeded, so a failed shape leaves its name free to be declared
        // again.
        s.Attachments.Add(name, a);
        return this;
    }

    private static void RequireName(string name, string what)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new SkeletonDataException($"{what} name is empty");
    }

    /// <summary>
    /// Omitted numbers default to 0 and pass, so callers with three values and callers with six
    /// share this check; what must be passed by name when fewer than six are given.
    /// </summary>
    private static void RequireFinite(float a, float b, float c, float d = 0, float e = 0, float f = 0, string what = "")
    {
        if (!float.IsFinite(a) || !float.IsFinite(b) || !float.IsFinite(c) || !float.IsFinite(d) || !float.IsFinite(e) || !float.IsFinite(f))
            throw new SkeletonDataException($"{what}: values must be finite numbers");
    }
}
