/*
 * Changes nothing as it runs, so only its duration matters; negative seconds become zero.
 */
using System.Numerics;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.Tweening;

internal sealed class DelayTween : Tween
{
    public DelayTween(float seconds) { _duration = Math.Max(0, seconds); _ease = Ease.Linear; }
    protected override void Apply(float t) { }
}
