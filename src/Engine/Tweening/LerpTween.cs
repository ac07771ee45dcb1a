using System.Numerics;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.Tweening;

/// <summary>A value moved from where it is at the start to an end value.</summary>
internal sealed class LerpTween<T> : Tween
{
    private T _start = default!;
    // Set again by a reusable tween before each run.
    internal T _end;
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;

    public LerpTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        _getter = getter; _setter = setter; _end = end; _duration = duration; _lerp = lerp;
    }

    protected override void Begin() => _start = _getter();
    // The end is set exactly: start + (end − start) × 1 can miss it by a rounding step.
    protected override void Apply(float t) => _setter(t >= 1f ? _end : _lerp(_start, _end, t));
}
