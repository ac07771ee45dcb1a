using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Tweening;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.UI.Core;
using static GrooveSquad.Game.UI.Core.ButtonBinding;

namespace GrooveSquad.Game.UI;

/// <summary>
/// A popup whose panel grows in with an out-back ease and shrinks away with an in-back ease; its buttons act only
/// while the panel stands at full size.
/// </summary>
public class AnimatedPopup : PopupBase
{
    public RectTransform? _panel;
    public Button? _btnClose;

    public bool IsPanelReady => _panel == null || _panel.LocalScale.X == 1f;

    public override void OnInit(UIManager uiManager)
    {
        base.OnInit(uiManager);
        Bind(_btnClose, ClickClose);
    }

    public override void OnShow()
    {
        base.OnShow();
        if (_panel == null) return;
        var p = _panel;
        Tween.Kill(p);
        p.LocalScale = Vector3.Zero;
        Tween.To(() => p.LocalScale.X, s => p.LocalScale = new Vector3(s, s, 1), 1f, 0.3f).SetEase(Ease.OutBack).SetTarget(p);
    }

    public void ClickClose()
    {
        if (!IsPanelReady) return;
        AudioManager.Instance?.PlaySound(ESound.click);
        Close();
    }

    /// <summary>Shrinks the panel away, then hides the popup and runs <see cref="OnClosed"/>.</summary>
    public void Close()
    {
        if (_panel == null) { OnHide(); OnClosed(); return; }
        var p = _panel;
        Tween.Kill(p);
        Tween.To(() => p.LocalScale.X, s => p.LocalScale = new Vector3(s, s, 1), 0f, 0.3f).SetEase(Ease.InBack).SetTarget(p)
            .OnComplete(() => { OnHide(); OnClosed(); });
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

public sealed class TutorialPopup : AnimatedPopup;
public sealed class SettingsPopup : AnimatedPopup;
public sealed class ComingSoonPopup : AnimatedPopup;
public sealed class PopupUnlockNewMode : AnimatedPopup;
public sealed class RateUsPopup : AnimatedPopup;

/// <summary>The pause for an advertisement after a verse; closing it resumes the stage's loop.</summary>
public sealed class BreakAdsPopup : AnimatedPopup
{
    protected override void OnClosed() => _uiManager?.GetScreen<ScreenInGame>()?.BackFromBreakAds();
}

/// <summary>The one-sound-at-a-time mode; for now a screen that leads back home.</summary>
public sealed class DemoScreen : ScreenBase
{
    public Button? _btnHome;

    public override void OnInit(UIManager uiManager)
    {
        base.OnInit(uiManager);
        Bind(_btnHome, ClickHome);
    }

    public void ClickHome()
    {
        AudioManager.Instance?.PlaySound(ESound.click);
        void Done()
        {
            OnHide();
            _uiManager?.ShowScreen<HomeScreen>();
        }
        if (AdsManager.instance is { } ads) ads.ShowAdUnit(Done, "solo", false, null, false);
        else Done();
    }

    public override bool OnBack()
    {
        if (!_isShowing) return false;
        _btnHome?.Press();
        return true;
    }
}

/// <summary>Offers the rating prompt when its own rules say so; it has none yet, so it never shows one.</summary>
public sealed class RateManager : Component, IRateManager
{
    public void ShowPopup() { }
}
