using System.Collections;
using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Tweening;
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Game.UI.Core;

/// <summary>The short notices of the stage and the demo: they pop in, stay a few seconds and shrink away.</summary>
public static class NoticePop
{
    /// <summary>
    /// Grows <paramref name="notice"/> in, holds it for <paramref name="hold"/> seconds, shrinks it and hides it.
    /// A restart that catches it shrinking grows it again, or it would stay invisible for the whole wait.
    /// The tweens are keyed on <paramref name="tweenTarget"/>. With reduced motion asked for, it fades instead.
    /// </summary>
    public static IEnumerator Show(GameObject notice, object tweenTarget, float hold = 3f)
    {
        var r = notice.Rect;
        Tween.Kill(tweenTarget);
        if (Runtime.Tweens.ReducedMotion)
        {
            var group = notice.GetComponent<CanvasGroup>() ?? notice.AddComponent<CanvasGroup>();
            r.LocalScale = Vector3.One;
            if (!notice.ActiveSelf) group.Alpha = 0f;
            notice.SetActive(true);
            Tween.To(() => group.Alpha, a => group.Alpha = a, 1f, 0.3f).SetEase(Ease.Linear).SetTarget(tweenTarget);
            yield return new WaitForSeconds(hold);
            Tween.To(() => group.Alpha, a => group.Alpha = a, 0f, 0.3f).SetEase(Ease.Linear).SetTarget(tweenTarget);
            yield return new WaitForSeconds(0.3f);
            notice.SetActive(false);
            group.Alpha = 1f;
            yield break;
        }
        if (notice.GetComponent<CanvasGroup>() is { } faded) faded.Alpha = 1f;
        if (r.LocalScale.X != 1f)
            Tween.To(() => r.LocalScale.X, s => r.LocalScale = new Vector3(s, s, 1), 1f, 0.3f).SetEase(Ease.OutBack).SetTarget(tweenTarget);
        notice.SetActive(true);
        yield return new WaitForSeconds(hold);
        Tween.To(() => r.LocalScale.X, s => r.LocalScale = new Vector3(s, s, 1), 0f, 0.3f).SetEase(Ease.InBack).SetTarget(tweenTarget);
        yield return new WaitForSeconds(0.3f);
        notice.SetActive(false);
    }
}
