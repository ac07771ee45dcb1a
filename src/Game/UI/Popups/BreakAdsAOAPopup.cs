/*
 * Holds the game while a loading text advances in real time; hiding releases the hold, kills the
 * text's tweens and passes control to whichever popup or screen is showing underneath.
 */
using GrooveSquad.Engine.Tweening;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Boot;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Stage;
using GrooveSquad.Game.UI.Core;

namespace GrooveSquad.Game.UI;

/// <summary>
/// A loading cover for an app-open ad: it freezes the game while shown, and when hidden hands control back to
/// the popup or screen that is open.
/// </summary>
public sealed class BreakAdsAOAPopup : PopupBase
{
    internal Text? _txtText;

    public override void OnShow()
    {
        GamePause.Hold(this, silence: false);
        base.OnShow();
        // A missing config counts as off too. Leaving through OnHide drops the hold just taken and
        // still hands control back.
        if (RemoteConfigControl.instance is not { open_ad_on_off: true })
        {
            OnHide();
            return;
        }
        SetText("Loading.");
        Tween.Delay(1f, () => SetText("Loading.."), realTime: true).SetTarget(this);
        Tween.Delay(2f, () => SetText("Loading..."), realTime: true).SetTarget(this);
        Tween.Delay(3f, () => { }, realTime: true).SetTarget(this);
    }

    public override void OnHide()
    {
        GamePause.Release(this);
        base.OnHide();
        Tween.Kill(this);
        var ui = _uiManager;
        if (ui == null) return;
        // Only the first match is called. Popups are tested before screens, so with settings
        // showing over the stage, settings gets the call and the stage does not.
        if (ui.GetPopup<RateUsPopup>() is { IsShowing: true } rate) rate.BackFromAOA();
        else if (ui.GetPopup<SettingsPopup>() is { IsShowing: true } settings) settings.BackFromAOA();
        else if (ui.GetPopup<TutorialPopup>() is { IsShowing: true } tutorial) tutorial.BackFromAOA();
        else if (ui.GetScreen<ThumbSelectScreen>() is { IsShowing: true } thumbs) thumbs.BackFromAOA();
        else if (ui.GetScreen<ScreenInGame>() is { IsShowing: true } stage) stage.BackFromBreakAds();
    }

    /// <summary>
    /// Reports the back press as handled while the cover is showing, without hiding it.
    /// </summary>
    public override bool OnBack() => _isShowing;

    private void SetText(string text)
    {
        if (_txtText != null) _txtText.Value = text;
    }

    protected override void OnDestroy()
    {
        // Drops the hold here as well, in case the popup is destroyed while showing.
        GamePause.Release(this);
        Tween.Kill(this);
    }
}
