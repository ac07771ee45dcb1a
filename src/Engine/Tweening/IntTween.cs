using System.Numerics;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.Tweening;

internal sealed class IntTween : Tween
{
    private readonly int _from, _to;
    private readonly Action<int> _setter;

    public IntTween(int from, int to, float duration, Action<int> setter)
    {
        _from = from; _to = to; _duration = duration; _setter = setter;
    }

    // Whole steps are taken toward the end, so the end value shows exactly when the tween completes.
    protected override void Apply(float t) => _setter(t >= 1f ? _to : _from + (int)((_to - _from) * t + (_to >= _from ? 1e-4f : -1e-4f)));
}
