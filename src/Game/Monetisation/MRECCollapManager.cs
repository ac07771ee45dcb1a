using System.Collections;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Boot;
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
    public GameObject? _mrecView;
    public Button? _btnClose;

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
        if (IsPopupShowing() || ads.IsFullScreenAdShowing)
        {
            SetReloadCollapByTime();
            return;
        }
        ads.ShowMRECsBottom();
        // The close button belongs over a rectangle: with none on screen (switched off, not loaded, no ads) it stays away.
        _mrecView?.SetActive(ads.IsMrecShowing);
        SetHideCollapByTime();
        SetReloadCollapByTime();
    }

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

    /// <summary>A popup opened over the expanded rectangle moves it away: the close button goes with it.</summary>
    protected override void Update()
    {
        if (IsExpanded && (IsPopupShowing() || AdsManager.instance is not { IsMrecShowing: true })) _mrecView!.SetActive(false);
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
