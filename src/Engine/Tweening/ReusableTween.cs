using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.Tweening;

/// <summary>
/// A float tween that one owner runs again and again (a ring filled over every verse, say): one tween and one
/// getter and setter for all its runs, so starting a run allocates nothing. A run behaves as
/// <see cref="Tween.To(Func{float}, Action{float}, float, float)"/> does: it begins on the frame after it is
/// started, from the value the getter gives then, eases with the ease given here, and stops when its target dies
/// or is killed with <see cref="Tween.Kill(object, bool)"/>. Starting it again replaces a run still under way.
/// </summary>
public sealed class ReusableTween
{
    private readonly LerpTween<float> _tween;

    public ReusableTween(Func<float> getter, Action<float> setter, Ease ease = Ease.OutQuad, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        _tween = new LerpTween<float>(getter, setter, 0f, 0f, static (a, b, t) => a + (b - a) * t)
        {
            _ease = ease,
            _target = target,
            _killed = true,
        };
    }

    /// <summary>Whether a run is under way (started, and neither finished nor killed).</summary>
    public bool IsActive => _tween.IsActive;

    /// <summary>Moves the value from where it stands to <paramref name="end"/> over <paramref name="duration"/> s.</summary>
    public void Start(float end, float duration)
    {
        _tween._end = end;
        Runtime.Tweens.Rearm(_tween, duration);
    }

    /// <summary>Stops a run where it is, without jumping to its end.</summary>
    public void Kill() => _tween.Kill();
}
