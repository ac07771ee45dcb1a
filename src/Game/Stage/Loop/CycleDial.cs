using GrooveSquad.Engine.Tweening;
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Game.Stage.Loop;

/// <summary>
/// The stage's cycle ring: it fills over verse 1 and empties over verse 2 while turning once backwards, so a
/// player sees where the song stands. It keeps one fill and one turn tween for all verses, so a verse's motion
/// allocates nothing; a kill by target (the ring, its rect) stops them as it would any tween.
/// </summary>
public sealed class CycleDial
{
    private readonly ReusableTween? _fill, _turn;

    public CycleDial(Image? ring)
    {
        Ring = ring;
        if (ring == null) return;
        _fill = new ReusableTween(() => ring.FillAmount, f => ring.FillAmount = f, Ease.Linear, ring);
        var rt = ring.Rect;
        _turn = new ReusableTween(() => rt.LocalRotation, a => rt.LocalRotation = a, Ease.Linear, rt);
    }

    /// <summary>The ring this dial moves; none on a stage built without one.</summary>
    public Image? Ring { get; }

    /// <summary>Fills the ring from empty over one verse.</summary>
    public void RunVerse1(float cycleTime)
    {
        Stop();
        if (Ring == null) return;
        Ring.FillAmount = 0f;
        _fill!.Start(1f, cycleTime);
    }

    /// <summary>Empties the full ring over one verse with a turn of −360°.</summary>
    public void RunVerse2(float cycleTime)
    {
        Stop();
        if (Ring == null) return;
        Ring.FillAmount = 1f;
        _fill!.Start(0f, cycleTime);
        _turn!.Start(Ring.Rect.LocalRotation - 360f, cycleTime);
    }

    /// <summary>Stops the ring's motion where it is and turns it back upright.</summary>
    public void Stop()
    {
        if (Ring == null) return;
        Tween.Kill(Ring);
        Tween.Kill(Ring.Rect);
        Ring.Rect.LocalRotation = 0f;
    }

    /// <summary>Stops the ring and empties it: no song is playing.</summary>
    public void Clear()
    {
        Stop();
        if (Ring != null) Ring.FillAmount = 0f;
    }
}
