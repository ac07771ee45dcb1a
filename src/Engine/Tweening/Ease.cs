/*
 * Names the curves that Easing.Evaluate can bend a tween's raw 0..1 progress through.
 */
namespace GrooveSquad.Engine.Tweening;

public enum Ease
{
    Linear, InSine, OutSine, InOutSine, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart, InExpo, OutExpo, InOutExpo, InBack, OutBack, InOutBack,
    InElastic, OutElastic, OutBounce, InBounce,
}
