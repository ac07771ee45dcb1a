/*
 * Lets a Sequence drive a child from a local time instead of frame steps: it waits out the delay,
 * begins the child once, then applies looped progress or, a single time, the end state.
 */
namespace GrooveSquad.Engine.Tweening;

public static class SequenceTweenExtensions
{
    /// <summary>Places a tween at a local time of its own timeline (delay, loops and ease included).</summary>
    internal static void ApplyAt(this Tween tw, float local)
    {
        if (tw._killed) return;
        if (local < tw._delay) return;
        if (!tw._begun) tw.BeginSafe();
        float inner = local - tw._delay;
        int loops = tw._loops < 0 ? 1 : tw._loops;
        if (tw._duration <= 0 || inner >= tw._duration * loops)
        {
            if (!tw._completed)
            {
                bool reversed = tw._loopType == LoopType.Yoyo && loops % 2 == 0;
                tw.ApplyRaw(reversed ? 0f : 1f);
                tw._completed = true;
                Tween.Invoke(tw._onComplete);
            }
            return;
        }
        // With three 1 s loops, inner 1.25 gives loop 1 and t 0.25, which Yoyo turns into 0.75.
        int loop = (int)(inner / tw._duration);
        float t = (inner - loop * tw._duration) / tw._duration;
        if (tw._loopType == LoopType.Yoyo && (loop & 1) == 1) t = 1f - t;
        tw.ApplyRaw(t);
        Tween.Invoke(tw._onUpdate);
    }
}
