/*
 * Interpolates one angle and overwrites the bone's Rotation with the setup angle plus that value;
 * starting from Data instead of the current pose keeps repeated calls from accumulating.
 */
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.Skeletal;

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
