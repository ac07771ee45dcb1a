using System.Collections;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;
using System.Numerics;
using GrooveSquad.Game.Boot;
using GrooveSquad.Game.Platform.Ads;
using GrooveSquad.Game.UI.Core;
using static GrooveSquad.Game.UI.Core.ButtonBinding;

namespace GrooveSquad.Game.Monetisation;

/// <summary>
/// The collapsible slot at the bottom: the medium rectangle with a close button over it for "collap_life_time"
/// seconds, then the banner until "time_refresh_collap_banner" seconds after, then the rectangle again. Both waits
/// are in game time, so the cycle stands still while the game is paused. Each screen that opens restarts it.
/// </summary>
public sealed class MRECCollapManager : MonoSingleton<MRECCollapManager>
{
    /// <summary>The overlay over the rectangle's area that holds the close button.</summary>
    internal GameObject? _mrecView;
    internal Button? _btnClose;

    private Routine? _lifeTimeRoutine;
    private Routine? _reloadRoutine;

    /// <summary>The rectangle is up with its close button.</summary>
    public bool IsExpanded => _mrecView is { ActiveSelf: true };

    protected override void Start()
    {
        Bind(_btnClose, HideCollap);
        _mrecView?.SetActive(false);
    }

    public void ShowCollap()
    {
        var ads = AdsManager.instance;
        if (ads == null || ads.isDebug || RemoteConfigControl.instance is not { collap_ad_on_off: true }) return;
        // A popup holds the slot (its own rectangle, or nothing under a full card), or a full-screen ad covers the
        // game: the rectangle waits for the next round.
        if (IsPopupShowing() || ads.IsFullScreenAdShowing || !AdMoment.Allows("The collapsible rectangle"))
        {
            SetReloadCollapByTime();
            return;
        }
        ads.ShowMRECsBottom();
        // With no rectangle on screen (no room beside the screen's controls, switched off, not loaded, no ads) the
        // slot collapses at once: the close button belongs over a rectangle.
        if (!ads.IsMrecShowing)
        {
            HideCollap();
            return;
        }
        _mrecView?.SetActive(true);
        PlaceView(ads);
        SetHideCollapByTime();
        SetReloadCollapByTime();
    }

    /// <summary>The close button goes with the rectangle, just outside its inner edge (below it at the top of the window).</summary>
    private void PlaceView(AdsManager ads)
    {
        if (_mrecView == null || ads.MrecPlacement is not { } spot) return;
        var anchor = TestAdViews.AnchorOf(spot);
        if (spot == _placedAt) return;
        _placedAt = spot;
        _mrecView.Rect.Place(anchor, Vector2.Zero, TestAdViews.MrecSize, anchor);
        if (_btnClose == null) return;
        bool top = anchor.Y >= 1f;
        _btnClose.gameObject.Rect.Place(new Vector2(1, top ? 0 : 1), new Vector2(-34, top ? -40 : 40), new Vector2(68, 68), new Vector2(0.5f));
    }

    private AdViewPosition? _placedAt;

    public void SetHideCollapByTime()
    {
        StopCoroutine(_lifeTimeRoutine);
        _lifeTimeRoutine = StartCoroutine(IEWaitThen(RemoteConfigControl.instance?.collap_life_time ?? 3, HideCollap));
    }

    public void SetReloadCollapByTime()
    {
        StopCoroutine(_reloadRoutine);
        _reloadRoutine = StartCoroutine(IEWaitThen(RemoteConfigControl.instance?.time_refresh_collap_banner ?? 30, ShowCollap));
    }

    /// <summary>The close button and the end of the life time: the banner takes the slot until the next round.</summary>
    public void HideCollap()
    {
        // Closed early by the player: the life-time wait must not collapse a second time later on, when a popup
        // may hold the slot, nor push the next round back.
        StopCoroutine(_lifeTimeRoutine);
        _lifeTimeRoutine = null;
        bool wasExpanded = IsExpanded;
        _mrecView?.SetActive(false);
        var ads = AdsManager.instance;
        // A popup that took the slot meanwhile keeps it and hands it back to the screen when it closes.
        if (ads != null && !IsPopupShowing())
        {
            ads.HideMRECs();
            ads.ShowBannerOnly();
        }
        else if (wasExpanded) Log.Info("The collapsible rectangle gives way to the popup that holds the slot");
        SetReloadCollapByTime();
    }

    public void HideAndStopCollap()
    {
        _mrecView?.SetActive(false);
        AdsManager.instance?.HideMRECs();
        StopCoroutine(_lifeTimeRoutine);
        StopCoroutine(_reloadRoutine);
        _lifeTimeRoutine = _reloadRoutine = null;
    }

    /// <summary>
    /// A popup opened over the expanded rectangle moves it away: the close button goes with it. A rectangle kept
    /// away for want of room (a resized window, another screen) collapses the slot to the banner at once; one moved
    /// to another spot takes its close button along.
    /// </summary>
    protected override void Update()
    {
        if (!IsExpanded) return;
        var ads = AdsManager.instance;
        if (IsPopupShowing()) _mrecView!.SetActive(false);
        else if (ads is not { IsMrecShowing: true }) HideCollap();
        else PlaceView(ads);
    }

    private UIManager? _ui;

    // Found by search, never made: a scene without the UI has no popups.
    private bool IsPopupShowing()
    {
        if (_ui == null || !IsAlive(_ui)) _ui = FindObjectOfType<UIManager>();
        return _ui != null && _ui.TopShowingPopup() != null;
    }

    private static IEnumerator IEWaitThen(float seconds, Action then)
    {
        yield return new WaitForSeconds(seconds);
        then();
    }
}
