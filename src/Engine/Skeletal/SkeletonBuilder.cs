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
    private sealed record BoneDef(string Name, int Parent, float Length, float X, float Y, float Rotation, float ScaleX, float ScaleY);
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
        _animations.Add(a);
        return a;
    }

    public SkeletonData Build()
    {
        if (_bones.Count == 0) throw new SkeletonDataException($"skeleton '{Name}' has no bones");
        var bones = new BoneData[_bones.Count];
        for (int i = 0; i < bones.Length; i++)
        {
            var b = _bones[i];
            bones[i] = new BoneData(i, b.Name, b.Parent < 0 ? null : bones[b.Parent], b.Length, b.X, b.Y, b.Rotation, b.ScaleX, b.ScaleY);
        }
        var slots = new SlotData[_slots.Count];
        for (int i = 0; i < slots.Length; i++)
        {
            var s = _slots[i];
            if (s.Attachment != null && !s.Attachments.ContainsKey(s.Attachment))
                throw new SkeletonDataException($"slot '{s.Name}': missing attachment '{s.Attachment}'");
            slots[i] = new SlotData(i, s.Name, bones[s.Bone], s.Color, s.Attachment);
            foreach (var (k, v) in s.Attachments) slots[i].AttachmentMap.Add(k, v);
        }
        var animations = new Dictionary<string, Animation>(StringComparer.Ordinal);
        foreach (var a in _animations) animations.Add(a.Name, a.Build(_slots.Count));
        return new SkeletonData(Name, bones, slots, animations);
    }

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

    internal Attachment FindAttachment(int slot, string name, string who)
    {
        var s = _slots[slot];
        return s.Attachments.GetValueOrDefault(name)
            ?? throw new SkeletonDataException($"{who}: missing attachment '{name}' in slot '{s.Name}'");
    }

    private SkeletonBuilder AddShape(string slot, string name, Func<Attachment> make)
    {
        RequireName(name, "attachment");
        var s = _slots[SlotIndex(slot, $"attachment '{name}'")];
        if (s.Attachments.ContainsKey(name)) throw new SkeletonDataException($"slot '{slot}': attachment '{name}' is declared twice");
        Attachment a;
        try { a = make(); }
        catch (FormatException e) { throw new SkeletonDataException($"attachment '{name}': {e.Message}", inner: e); }
        catch (ArgumentException e) { throw new SkeletonDataException($"attachment '{name}': {e.Message}", inner: e); }
        s.Attachments.Add(name, a);
        return this;
    }

    private static void RequireName(string name, string what)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new SkeletonDataException($"{what} name is empty");
    }

    private static void RequireFinite(float a, float b, float c, float d = 0, float e = 0, float f = 0, string what = "")
    {
        if (!float.IsFinite(a) || !float.IsFinite(b) || !float.IsFinite(c) || !float.IsFinite(d) || !float.IsFinite(e) || !float.IsFinite(f))
            throw new SkeletonDataException($"{what}: values must be finite numbers");
    }
}

/// <summary>Collects the timelines of one animation.</summary>
public sealed class AnimationBuilder
{
    private readonly SkeletonBuilder _skeleton;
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
        if (_duration is { } d && d < last)
            throw new SkeletonDataException($"animation '{Name}': duration {d} is shorter than its last key at {last}");
        return new Animation(Name, timelines, _duration ?? last);
    }

    internal void Check() => Build(_skeleton.SlotCount);
}

/// <summary>Key times common to every timeline builder: finite, ≥ 0 and strictly increasing.</summary>
public abstract class KeyedTimelineBuilder
{
    private protected readonly AnimationBuilder _animation;
    private protected readonly List<float> _times = [];

    private protected KeyedTimelineBuilder(AnimationBuilder animation, string kind, string target)
    {
        _animation = animation; Kind = kind; Target = target;
    }

    internal string Kind { get; }
    internal string Target { get; }

    internal string Describe() => Kind == "drawOrder" ? "the draw order timeline" : $"{Kind} timeline of '{Target}'";

    private protected void AddTime(float time)
    {
        if (!float.IsFinite(time) || time < 0)
            throw new SkeletonDataException($"animation '{_animation.Name}', {Describe()}: key time {time} must be a number ≥ 0");
        if (_times.Count > 0 && time <= _times[^1])
            throw new SkeletonDataException($"animation '{_animation.Name}', {Describe()}: bad key order, {time} s after {_times[^1]} s");
        _times.Add(time);
    }

    private protected void RequireKeys()
    {
        if (_times.Count == 0) throw new SkeletonDataException($"animation '{_animation.Name}', {Describe()}: no keys");
    }

    private protected void RequireFinite(float a, float b = 0, float c = 0, float d = 0)
    {
        if (!float.IsFinite(a) || !float.IsFinite(b) || !float.IsFinite(c) || !float.IsFinite(d))
            throw new SkeletonDataException($"animation '{_animation.Name}', {Describe()}: key values must be finite numbers");
    }

    internal abstract Timeline Build(int slotCount);
}

public sealed class FloatTimelineBuilder : KeyedTimelineBuilder
{
    private readonly int _bone;
    private readonly List<float> _values = [];
    private readonly List<Curve> _curves = [];

    internal FloatTimelineBuilder(AnimationBuilder a, string kind, int bone, string name) : base(a, kind, name) => _bone = bone;

    /// <summary>A key; <paramref name="curve"/> shapes the way to the next key (linear by default).</summary>
    public FloatTimelineBuilder Key(float time, float value, Curve? curve = null)
    {
        RequireFinite(value);
        AddTime(time);
        _values.Add(value);
        _curves.Add(curve ?? Curve.Linear);
        return this;
    }

    internal override Timeline Build(int slotCount)
    {
        RequireKeys();
        return new RotateTimeline(_bone, [.. _times], [.. _values], [.. _curves]);
    }
}

public sealed class VectorTimelineBuilder : KeyedTimelineBuilder
{
    private readonly int _bone;
    private readonly List<float> _values = [];
    private readonly List<Curve> _curves = [];

    internal VectorTimelineBuilder(AnimationBuilder a, string kind, int bone, string name) : base(a, kind, name) => _bone = bone;

    public VectorTimelineBuilder Key(float time, float x, float y, Curve? curve = null)
    {
        RequireFinite(x, y);
        AddTime(time);
        _values.Add(x); _values.Add(y);
        _curves.Add(curve ?? Curve.Linear);
        return this;
    }

    internal override Timeline Build(int slotCount)
    {
        RequireKeys();
        return Kind == "scale"
            ? new ScaleTimeline(_bone, [.. _times], [.. _values], [.. _curves])
            : new TranslateTimeline(_bone, [.. _times], [.. _values], [.. _curves]);
    }
}

public sealed class ColorTimelineBuilder : KeyedTimelineBuilder
{
    private readonly int _slot;
    private readonly List<float> _values = [];
    private readonly List<Curve> _curves = [];

    internal ColorTimelineBuilder(AnimationBuilder a, int slot, string name) : base(a, "color", name) => _slot = slot;

    public ColorTimelineBuilder Key(float time, Color color, Curve? curve = null)
    {
        RequireFinite(color.R, color.G, color.B, color.A);
        AddTime(time);
        _values.Add(color.R); _values.Add(color.G); _values.Add(color.B); _values.Add(color.A);
        _curves.Add(curve ?? Curve.Linear);
        return this;
    }

    internal override Timeline Build(int slotCount)
    {
        RequireKeys();
        return new ColorTimeline(_slot, [.. _times], [.. _values], [.. _curves]);
    }
}

public sealed class AttachmentTimelineBuilder : KeyedTimelineBuilder
{
    private readonly int _slot;
    private readonly List<Attachment?> _attachments = [];

    internal AttachmentTimelineBuilder(AnimationBuilder a, int slot, string name) : base(a, "attachment", name) => _slot = slot;

    /// <summary>Shows the named attachment from <paramref name="time"/> on; null hides the slot.</summary>
    public AttachmentTimelineBuilder Key(float time, string? attachment)
    {
        var a = attachment == null ? null : _animation.Skeleton.FindAttachment(_slot, attachment, $"animation '{_animation.Name}'");
        AddTime(time);
        _attachments.Add(a);
        return this;
    }

    internal override Timeline Build(int slotCount)
    {
        RequireKeys();
        return new AttachmentTimeline(_slot, [.. _times], [.. _attachments]);
    }
}

public sealed class DrawOrderTimelineBuilder : KeyedTimelineBuilder
{
    private readonly List<int[]?> _orders = [];

    internal DrawOrderTimelineBuilder(AnimationBuilder a) : base(a, "drawOrder", "") { }

    /// <summary>From <paramref name="time"/> on, draws the slots in this order (back to front); null restores the setup order.</summary>
    public DrawOrderTimelineBuilder Key(float time, IReadOnlyList<string>? slotsBackToFront)
    {
        int[]? order = null;
        if (slotsBackToFront != null)
        {
            order = new int[slotsBackToFront.Count];
            var seen = new HashSet<int>();
            for (int i = 0; i < order.Length; i++)
            {
                order[i] = _animation.Skeleton.SlotIndex(slotsBackToFront[i], $"animation '{_animation.Name}', draw order");
                if (!seen.Add(order[i])) throw new SkeletonDataException($"animation '{_animation.Name}', draw order: slot '{slotsBackToFront[i]}' is listed twice");
            }
        }
        AddTime(time);
        _orders.Add(order);
        return this;
    }

    internal override Timeline Build(int slotCount)
    {
        RequireKeys();
        for (int k = 0; k < _orders.Count; k++)
            if (_orders[k] is { } o && o.Length != slotCount)
                throw new SkeletonDataException($"animation '{_animation.Name}', draw order at {_times[k]} s lists {o.Length} of {slotCount} slots");
        return new DrawOrderTimeline([.. _times], [.. _orders]);
    }
}
