/*
 * Moves one bone by evaluating the x and y offsets for a given time and setting the bone's
 * position from them.
 */
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.Skeletal;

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
        // Assigned from the setup position, not added to the current one, so repeated calls do not
        // drift.
        bone.X = bone.Data.X + v[0];
        bone.Y = bone.Data.Y + v[1];
    }
}
