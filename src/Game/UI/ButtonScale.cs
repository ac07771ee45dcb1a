using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Game.UI;

/// <summary>
/// Shrinks its object while the pointer is held on it and restores it on release, wherever the pointer is then.
/// The button it sits on should have its own press scale off, or the two shrink together.
/// </summary>
public sealed class ButtonScale : Component, IPointerDownHandler, IPointerUpHandler
{
    public const float PressedFactor = 0.9f;

    internal Vector3 _localScale = Vector3.One;

    protected override void Awake() => _localScale = Rect.LocalScale;

    public void OnPointerDown(PointerEventData e) => Rect.LocalScale = _localScale * PressedFactor;

    public void OnPointerUp(PointerEventData e) => Rect.LocalScale = _localScale;
}
