using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Rendering;
using GrooveSquad.Engine.Tweening;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Monetisation;

namespace GrooveSquad.Game.Stage.Palette;

/// <summary>
/// The celebration of a sound unlocked for good: a chime and a short burst of confetti flying out of the palette
/// item, while the item itself pops. Real time, so it plays the same whatever the game's time scale.
/// </summary>
public sealed class UnlockBurst : Component
{
    /// <summary>The confetti, children of this object; hidden at rest.</summary>
    internal List<Image> _pieces = new();
    /// <summary>The palette item that pops; the confetti flies from where it stands.</summary>
    internal RectTransform? _popTarget;
    internal float _distance = 120f;
    internal float _duration = 0.75f;

    private readonly List<Color> _colors = new();

    // Waiting for the rewarded ad that earned the unlock to leave the screen, so the player sees and hears it.
    private bool _pending;

    public bool IsPlaying => gameObject.ActiveSelf;

    protected override void Awake()
    {
        foreach (var p in _pieces) _colors.Add(p.Color);
        gameObject.SetActive(false);
    }

    public void Play()
    {
        Tween.Kill(this);
        foreach (var p in _pieces)
        {
            Tween.Kill(p);
            Tween.Kill(p.Rect);
            p.Color = p.Color.WithAlpha(0f);
        }
        _pending = true;
        gameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (!_pending || AdsManager.instance is { IsFullScreenAdShowing: true }) return;
        _pending = false;
        Launch();
    }

    private void Launch()
    {
        AudioManager.Instance?.PlaySound(ESound.unlock);
        if (_popTarget != null) Rect.Position = _popTarget.Position;
        int n = _pieces.Count;
        bool reduced = Runtime.Tweens.ReducedMotion;
        for (int i = 0; i < n; i++)
        {
            var img = _pieces[i];
            var r = img.Rect;
            Tween.Kill(r);
            Tween.Kill(img);
            // Evenly round, each a little off its neighbour's distance and turned, so it reads as a burst.
            float angle = MathF.Tau * i / n + 0.3f;
            float reach = _distance * (0.75f + 0.25f * (i % 3));
            var to = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * reach;
            img.Color = i < _colors.Count ? _colors[i] : Color.White;
            if (reduced)
            {
                // Still, in its place in the ring, fading away: the burst without the burst.
                r.AnchoredPosition = to;
                r.LocalScale = Vector3.One;
                Tween.Fade(() => img.Color, c => img.Color = c, 0f, _duration).SetEase(Ease.Linear).SetUpdate(true).SetTarget(img);
                continue;
            }
            r.AnchoredPosition = Vector2.Zero;
            r.LocalScale = new Vector3(0.3f, 0.3f, 1f);
            Tween.To(() => r.AnchoredPosition, p => r.AnchoredPosition = p, to, _duration).SetEase(Ease.OutQuad).SetUpdate(true).SetTarget(r);
            Tween.To(() => r.LocalScale, s => r.LocalScale = s, Vector3.One, _duration * 0.4f).SetEase(Ease.OutBack).SetUpdate(true).SetTarget(r);
            Tween.Fade(() => img.Color, c => img.Color = c, 0f, _duration * 0.45f).SetDelay(_duration * 0.55f).SetUpdate(true).SetTarget(img);
        }
        if (_popTarget is { } pop && !reduced)
        {
            Tween.Kill(pop);
            pop.LocalScale = Vector3.One;
            var seq = Tween.Sequence();
            seq.Append(Tween.To(() => pop.LocalScale, s => pop.LocalScale = s, new Vector3(1.25f, 1.25f, 1f), 0.15f).SetEase(Ease.OutQuad));
            seq.Append(Tween.To(() => pop.LocalScale, s => pop.LocalScale = s, Vector3.One, 0.35f).SetEase(Ease.OutBack));
            seq.SetUpdate(true).SetTarget(pop);
        }
        Tween.Delay(_duration, () => gameObject.SetActive(false), realTime: true).SetTarget(this);
    }
}
