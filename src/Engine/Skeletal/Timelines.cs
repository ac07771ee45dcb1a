using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.Skeletal;

/// <summary>
/// Keys over time for one property. Before the first key the first key's value holds; after the last key the
/// last one holds.
/// </summary>
public abstract class Timeline
{
    private protected readonly float[] _times;

    private protected Timeline(float[] times) => _times = times;

    public ReadOnlySpan<float> Times => _times;
    public int KeyCount => _times.Length;
    public float LastKeyTime => _times.Length == 0 ? 0f : _times[^1];

    internal abstract void Apply(Skeleton skeleton, float time);

    /// <summary>Index of the last key at or before <paramref name="time"/>, or -1 when time is before every key.</summary>
    private protected int FindKey(float time)
    {
        int lo = 0, hi = _times.Length - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (_times[mid] <= time) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return found;
    }
}

/// <summary>A timeline of one or more floats per key, interpolated along each key's curve.</summary>
public abstract class CurveTimeline : Timeline
{
    private readonly float[] _values;
    private readonly Curve[] _curves;
    private readonly int _stride;

    private protected CurveTimeline(float[] times, float[] values, Curve[] curves, int stride) : base(times)
    {
        _values = values; _curves = curves; _stride = stride;
    }

    /// <summary>The curve leading from key <paramref name="key"/> to the next one.</summary>
    public Curve GetCurve(int key) => _curves[key];
    public float GetValue(int key, int component) => _values[key * _stride + component];

    /// <summary>Writes the interpolated components at <paramref name="time"/> into <paramref name="result"/>.</summary>
    public void Evaluate(float time, Span<float> result)
    {
        int k = FindKey(time);
        if (k < 0) k = 0;
        int a = k * _stride;
        if (k >= _times.Length - 1)
        {
            for (int i = 0; i < _stride; i++) result[i] = _values[a + i];
            return;
        }
        float t0 = _times[k], t1 = _times[k + 1];
        float x = time <= t0 ? 0f : (time - t0) / (t1 - t0);
        float f = _curves[k].Evaluate(x);
        int b = a + _stride;
        for (int i = 0; i < _stride; i++) result[i] = _values[a + i] + (_values[b + i] - _values[a + i]) * f;
    }
}

/// <summary>Bone rotation in degrees, added to the setup rotation.</summary>
public sealed class RotateTimeline : CurveTimeline
{
    public int BoneIndex { get; }
    internal RotateTimeline(int bone, float[] times, float[] values, Curve[] curves) : base(times, values, curves, 1) => BoneIndex = bone;

    internal override void Apply(Skeleton skeleton, float time)
    {
        Span<float> v = stackalloc float[1];
        Evaluate(time, v);
        var bone = skeleton.BoneArray[BoneIndex];
        bone.Rotation = bone.Data.Rotation + v[0];
    }
}

/// <summary>Bone position, added to the setup position.</summary>
public sealed class TranslateTimeline : CurveTimeline
{
    public int BoneIndex { get; }
    internal TranslateTimeline(int bone, float[] times, float[] values, Curve[] curves) : base(times, values, curves, 2) => BoneIndex = bone;

    internal override void Apply(Skeleton skeleton, float time)
    {
        Span<float> v = stackalloc float[2];
        Evaluate(time, v);
        var bone = skeleton.BoneArray[BoneIndex];
        bone.X = bone.Data.X + v[0];
        bone.Y = bone.Data.Y + v[1];
    }
}

/// <summary>Bone scale, multiplying the setup scale.</summary>
public sealed class ScaleTimeline : CurveTimeline
{
    public int BoneIndex { get; }
    internal ScaleTimeline(int bone, float[] times, float[] values, Curve[] curves) : base(times, values, curves, 2) => BoneIndex = bone;

    internal override void Apply(Skeleton skeleton, float time)
    {
        Span<float> v = stackalloc float[2];
        Evaluate(time, v);
        var bone = skeleton.BoneArray[BoneIndex];
        bone.ScaleX = bone.Data.ScaleX * v[0];
        bone.ScaleY = bone.Data.ScaleY * v[1];
    }
}

/// <summary>Slot colour (RGBA), replacing the setup colour.</summary>
public sealed class ColorTimeline : CurveTimeline
{
    public int SlotIndex { get; }
    internal ColorTimeline(int slot, float[] times, float[] values, Curve[] curves) : base(times, values, curves, 4) => SlotIndex = slot;

    internal override void Apply(Skeleton skeleton, float time)
    {
        Span<float> v = stackalloc float[4];
        Evaluate(time, v);
        skeleton.SlotArray[SlotIndex].Color = new Color(v[0], v[1], v[2], v[3]);
    }
}

/// <summary>Which attachment a slot shows; always stepped. A null key hides the slot.</summary>
public sealed class AttachmentTimeline : Timeline
{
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
        skeleton.SlotArray[SlotIndex].Attachment = _attachments[k < 0 ? 0 : k];
    }
}

/// <summary>Whole draw orders (slot indexes, back to front); always stepped. A null key means the setup order.</summary>
public sealed class DrawOrderTimeline : Timeline
{
    private readonly int[]?[] _orders;

    internal DrawOrderTimeline(float[] times, int[]?[] orders) : base(times) => _orders = orders;

    public ReadOnlySpan<int> GetOrder(int key) => _orders[key];

    internal override void Apply(Skeleton skeleton, float time)
    {
        int k = FindKey(time);
        var order = _orders[k < 0 ? 0 : k];
        var target = skeleton.DrawOrderArray;
        if (order == null) { for (int i = 0; i < target.Length; i++) target[i] = i; }
        else order.CopyTo(target, 0);
    }
}
