using GrooveSquad.Engine.Tweening;
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Game.UI;

/// <summary>
/// The stage's cycle ring: it fills over verse 1 and empties over verse 2 while turning once backwards, so a
/// player sees where the song stands. The ring holds no state of its own beyond its image and tweens.
/// </summary>
public static class CycleDial
{
    /// <summary>Fills the ring from empty over one verse.</summary>
    public static void RunVerse1(Image? ring, float cycleTime)
    {
        Stop(ring);
        if (ring == null) return;
        ring.FillAmount = 0f;
        Tween.To(() => ring.FillAmount, f => ring.FillAmount = f, 1f, cycleTime).SetEase(Ease.Linear).SetTarget(ring);
    }

    /// <summary>Empties the full ring over one verse with a turn of −360°.</summary>
    public static void RunVerse2(Image? ring, float cycleTime)
    {
        Stop(ring);
        if (ring == null) return;
        ring.FillAmount = 1f;
        Tween.To(() => ring.FillAmount, f => ring.FillAmount = f, 0f, cycleTime).SetEase(Ease.Linear).SetTarget(ring);
        var rt = ring.Rect;
        float start = rt.LocalRotation;
        Tween.To(() => rt.LocalRotation, a => rt.LocalRotation = a, start - 360f, cycleTime).SetEase(Ease.Linear).SetTarget(rt);
    }

    /// <summary>Stops the ring's motion where it is and turns it back upright.</summary>
    public static void Stop(Image? ring)
    {
        if (ring == null) return;
        Tween.Kill(ring);
        Tween.Kill(ring.Rect);
        ring.Rect.LocalRotation = 0f;
    }

    /// <summary>Stops the ring and empties it: no song is playing.</summary>
    public static void Clear(Image? ring)
    {
        Stop(ring);
        if (ring != null) ring.FillAmount = 0f;
    }
}
