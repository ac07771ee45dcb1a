using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Tweening;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Stage;
using GrooveSquad.Game.UI.Core;
using static GrooveSquad.Game.UI.Core.ButtonBinding;

namespace GrooveSquad.Game.UI;

/// <summary>
/// A popup whose panel grows in with an out-back ease and shrinks away with an in-back ease (with reduced motion
/// asked for, it fades in and out at full size instead); its buttons act only while the panel stands at full size
/// and no fade runs, so taps during either animation are ignored.
/// </summary>
public class AnimatedPopup : PopupBase
{
    internal RectTransform? _panel;
    internal Button? _btnClose;
    internal float _moveDuration = 0.3f;
    /// <summary>Where the panel goes in a window taller than wide, and in every other window; either may be empty.</summary>
    internal RectTransform? _tfPortraitPos, _tfLandscapePos;

    private bool _fading;

    public bool IsPanelReady => !_fading && (_panel == null || _panel.LocalScale.X == 1f);

    public override void OnInit(UIManager uiManager)
    {
        base.OnInit(uiManager);
        Bind(_btnClose, ClickClose);
    }

    public override void OnShow() => ScaleIn(_moveDuration);

    /// <summary>Puts the panel on the position node of the window's orientation.</summary>
    protected void PlacePanel()
    {
        if (_panel == null) return;
        var node = Application.IsPortrait ? _tfPortraitPos : _tfLandscapePos;
        if (node == null) return;
        _panel.AnchorMin = node.AnchorMin;
        _panel.AnchorMax = node.AnchorMax;
        _panel.AnchoredPosition = node.AnchoredPosition;
    }

    /// <summary>Shows the popup with its panel growing from nothing to full size.</summary>
    protected void ScaleIn(float duration)
    {
        if (_panel != null)
        {
            Tween.Kill(_panel);
            _panel.LocalScale = Vector3.Zero;
        }
        _fading = false;
        _canvasGroup?.Show();
        _isShowing = true;
        if (_panel == null) return;
        var p = _panel;
        if (Runtime.Tweens.ReducedMotion && _canvasGroup is { } group)
        {
            p.LocalScale = Vector3.One;
            Fade(group, p, 0f, 1f, duration, null);
            return;
        }
        Tween.To(() => p.LocalScale.X, s => p.LocalScale = new Vector3(s, s, 1), 1f, duration).SetEase(Ease.OutBack).SetTarget(p);
    }

    /// <summary>Shrinks the panel from full size to nothing, then runs <paramref name="done"/>.</summary>
    protected void ScaleOut(float duration, Action done)
    {
        if (_panel == null) { done(); return; }
        var p = _panel;
        Tween.Kill(p);
        p.LocalScale = Vector3.One;
        _fading = false;
        if (Runtime.Tweens.ReducedMotion && _canvasGroup is { } group)
        {
            Fade(group, p, group.Alpha, 0f, duration, done);
            return;
        }
        Tween.To(() => p.LocalScale.X, s => p.LocalScale = new Vector3(s, s, 1), 0f, duration).SetEase(Ease.InBack).SetTarget(p)
            .OnComplete(done);
    }

    private void Fade(CanvasGroup group, RectTransform key, float from, float to, float duration, Action? done)
    {
        _fading = true;
        group.Alpha = from;
        Tween.To(() => group.Alpha, a => group.Alpha = a, to, duration).SetEase(Ease.Linear).SetTarget(key)
            .OnComplete(() =>
            {
                _fading = false;
                done?.Invoke();
            });
    }

    /// <summary>Hides the popup at once (the canvas-group switch of the base).</summary>
    protected void HideNow()
    {
        _canvasGroup?.Hide();
        _isShowing = false;
    }

    public virtual void ClickClose()
    {
        if (!IsPanelReady) return;
        AudioManager.Instance?.PlaySound(ESound.click);
        Close();
    }

    /// <summary>Shrinks the panel away, then hides the popup and runs <see cref="OnClosed"/>.</summary>
    public virtual void Close()
    {
        if (_panel == null) { OnHide(); OnClosed(); return; }
        ScaleOut(_moveDuration, () => { OnHide(); OnClosed(); });
    }

    public override bool OnBack()
    {
        if (!_isShowing) return false;
        ClickClose();
        return true;
    }

    /// <summary>What the screen below gets back when the popup has gone.</summary>
    protected virtual void OnClosed()
    {
        var stage = _uiManager?.GetScreen<ScreenInGame>();
        if (stage is { IsShowing: true }) stage.ShowNative(true);
    }
}
