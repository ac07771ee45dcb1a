/*
 * Moves a color, through a getter and setter, from the value read in Begin to a fixed end,
 * blending whole colors or alpha alone.
 */
using System.Numerics;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.Tweening;

internal sealed class ColorTween : Tween
{
    private Rendering.Color _start;
    private readonly Rendering.Color _end;
    private readonly Func<Rendering.Color> _getter;
    private readonly Action<Rendering.Color> _setter;
    private readonly bool _alphaOnly;

    public ColorTween(Func<Rendering.Color> getter, Action<Rendering.Color> setter, Rendering.Color end, float duration, bool alphaOnly)
    {
        _getter = getter; _setter = setter; _end = end; _duration = duration; _alphaOnly = alphaOnly;
    }

    protected override void Begin() => _start = _getter();

    protected override void Apply(float t)
    {
        if (_alphaOnly)
        {
            // Read again on each step, so other channels changed meanwhile are kept; alpha from 1
            // to 0 at t 0.25 gives 0.75.
            var c = _getter();
            _setter(c.WithAlpha(_start.A + (_end.A - _start.A) * t));
        }
        else _setter(Rendering.Color.Lerp(_start, _end, t));
    }
}
