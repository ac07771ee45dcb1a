using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.Skeletal;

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
