/*
 * Interpolates four colour components at the given time and overwrites the slot's current colour
 * with them; a time before the first key gets the first key's colour.
 */
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.Skeletal;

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
