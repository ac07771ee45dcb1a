using GrooveSquad.Engine.Tweening;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Boot;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Stage;
using GrooveSquad.Game.UI.Core;

namespace GrooveSquad.Game.UI;

/// <summary>
/// A break between verses: a two-second countdown (real time) that freezes the game, then an interstitial
/// request. The stage gets control back once per break, when the break is over: the ad closed or failed, or no
/// ad came. The ad manager hides the countdown as soon as the ad is on screen; the game stays still behind the
/// ad because the ad holds it too.
/// </summary>
public sealed class BreakAdsPopup : PopupBase
{
    internal Text? _txtText;

    private int _break;
    private bool _handedBack = true;

    /// <summary>The current break has ended and the stage has had control back.</summary>
    public bool IsBreakOver => _handedBack;

    public override void OnShow()
    {
        GamePause.Hold(this, silence: false);
        base.OnShow();
        SetText("Ad break (2s)");
        int id = ++_break;
        _handedBack = false;
        // Real time: the countdown runs while the game's time stands still.
        Tween.Delay(1f, () => SetText("Ad break (1s)"), realTime: true).SetTarget(this);
        Tween.Delay(2f, () => RequestAd(id), realTime: true).SetTarget(this);
    }

    private void RequestAd(int id)
    {
        if (AdsManager.instance is { } ads) ads.ShowAdUnit(() => BackFromAds(id), "break_ads", false, null, false);
        else BackFromAds(id);
    }

    public override void OnHide()
    {
        GamePause.Release(this);
        base.OnHide();
    }

    /// <summary>The end of break <paramref name="id"/>; a second report of the same end does nothing.</summary>
    private void BackFromAds(int id)
    {
        if (id != _break || _handedBack) return;
        _handedBack = true;
        OnHide();
        _uiManager?.GetScreen<ScreenInGame>()?.BackFromBreakAds();
    }

    /// <summary>Esc does not skip a break.</summary>
    public override bool OnBack() => _isShowing;

    private void SetText(string text)
    {
        if (_txtText != null) _txtText.Value = text;
    }

    protected override void OnDestroy()
    {
        GamePause.Release(this);
        Tween.Kill(this);
    }
}
