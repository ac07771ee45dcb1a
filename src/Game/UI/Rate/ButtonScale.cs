/*
 * Gives a button press feedback by tweening its target between a resting and a pressed scale. The
 * pointer handlers keep _isDown and choose the scale; ScaleTo replaces the running tween with one
 * that starts from the present size.
 */
using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Tweening;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Platform;
using GrooveSquad.Game.UI;
using GrooveSquad.Game.UI.Core;

namespace GrooveSquad.Game.KD.Rate;

/// <summary>Grows its target while pressed and shrinks it back, on real time so it also works while paused.</summary>
public sealed class ButtonScale : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    internal GameObject? _tfTarget;
    /// <summary>
    /// X is the resting scale and Y the pressed one, both applied evenly to the three axes.
    /// </summary>
    internal Vector2 _scaleValue = new(1f, 1.1f);
    internal float _scaleSpeed = 1f;
    internal bool _playSound = true;

    private bool _isDown;
    private Tween? _tween;

    protected override void Awake()
    {
        _tfTarget ??= gameObject;
        _tfTarget.Rect.LocalScale = new Vector3(_scaleValue.X, _scaleValue.X, _scaleValue.X);
    }

    protected override void OnDestroy() => _tween?.Kill();

    public void OnPointerDown(PointerEventData e) { _isDown = true; ScaleTo(_scaleValue.Y); }
    public void OnPointerUp(PointerEventData e) { _isDown = false; ScaleTo(_scaleValue.X); }
    public void OnPointerEnter(PointerEventData e) { if (_isDown) ScaleTo(_scaleValue.Y); }
    /// <summary>
    /// Leaving while held shrinks the target but keeps _isDown, so sliding back on grows it again.
    /// </summary>
    public void OnPointerExit(PointerEventData e) { if (_isDown) ScaleTo(_scaleValue.X); }
    public void OnPointerClick(PointerEventData e) { }

    private void ScaleTo(float target)
    {
        _tween?.Kill();
        var r = (_tfTarget ?? gameObject).Rect;
        // The speed is in scale units per second, so the time follows the distance left: 1 to 1.1
        // at speed 1 takes 0.1 s, and from 1.05 only 0.05 s. A speed of zero or less gives a
        // duration of 0.
        float duration = _scaleSpeed > 0 ? MathF.Abs(target - r.LocalScale.X) / _scaleSpeed : 0f;
        _tween = Tween.To(() => r.LocalScale, s => r.LocalScale = s, new Vector3(target, target, target), duration).SetUpdate(true).SetTarget(r);
    }
}
