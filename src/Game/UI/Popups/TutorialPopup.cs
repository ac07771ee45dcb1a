/*
 * Shows the stage's help panel and swaps the ad slots around it. OnInit ties both close buttons to
 * ClickClose, and OnShow trades the banner for the rectangle before it places the panel and scales
 * it in. ClickClose and Close both leave through OnHide, whose scale-out ends by taking the popup
 * down. The ads manager is optional throughout: without one the card still opens and closes.
 */
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Data;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Stage;
using GrooveSquad.Game.UI.Core;
using static GrooveSquad.Game.UI.Core.ButtonBinding;

namespace GrooveSquad.Game.UI;

/// <summary>The stage's how-to card. While it is open the banner gives way to a medium rectangle.</summary>
public sealed class TutorialPopup : AnimatedPopup
{
    /// <summary>The keys, listed under the cards beside the gamepad's buttons.</summary>
    public const string KeysText =
        "Keys: Tab, Shift+Tab and the arrows move · Enter presses · Esc goes back\n" +
        "Enter on a character lifts it: the arrows carry it, Enter puts it down\n" +
        "1–7 mute a spot, Shift+1–7 solo it · M, S the focused spot\n" +
        "Delete sends the focused one away · Space or P pauses · R records\n" +
        "Page Up, Page Down: five sounds along the palette";

    /// <summary>What the D-pad and the left stick do, in the gamepad's list.</summary>
    public const string PadMove = "Move (or stick)";

    internal Button? _closeButton, _closeButton2;

    public override void OnInit(UIManager uiManager)
    {
        base.OnInit(uiManager);
        Bind(_closeButton, ClickClose);
        Bind(_closeButton2, ClickClose);
    }

    public override void OnShow()
    {
        AdsManager.instance?.HideBanner();
        AdsManager.instance?.ShowMRECsBottom();
        PlacePanel();
        ScaleIn(_moveDuration);
    }

    public override void ClickClose()
    {
        // A press is dropped until the panel reports ready, before any sound, animation or ad
        // call.
        if (!IsPanelReady) return;
        AudioManager.Instance?.PlaySound(ESound.click, 1);
        OnHide();
        AdsManager.instance?.HideMRECs();
        AdsManager.instance?.ShowBanner();
        _uiManager?.GetScreen<ScreenInGame>()?.ShowNative(true);
    }

    /// <summary>
    /// The callback waits for the scale-out, so the popup stays up while it shrinks and HideNow
    /// comes last.
    /// </summary>
    public override void OnHide() => ScaleOut(_moveDuration, () =>
    {
        AdsManager.instance?.ShowBanner();
        HideNow();
    });

    public override void Close() => OnHide();

    public void BackFromAOA()
    {
        // With the popup down this must do nothing, or it would take the banner from whatever is
        // showing instead.
        if (!_isShowing) return;
        AdsManager.instance?.HideBanner();
        AdsManager.instance?.ShowMRECsLeft();
    }
}
