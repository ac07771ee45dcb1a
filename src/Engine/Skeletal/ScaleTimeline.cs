/*
 * Interpolates separate x and y factors and overwrites the bone's scale with setup times factor,
 * so 1 keeps the setup scale; starting from Data keeps repeated calls from compounding.
 */
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.Skeletal;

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
