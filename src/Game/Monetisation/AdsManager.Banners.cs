using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Rendering;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Engine.Tweening;
using GrooveSquad.Game.Platform.Ads;

namespace GrooveSquad.Game.Monetisation;

/// <summary>
/// The bottom banner and the medium rectangle of the mediation network. The banner is made hidden when the network
/// starts and screens show and hide it; popups put the rectangle in its place. "Noads" switches both off.
/// </summary>
public sealed partial class AdsManager
{
    /// <summary>The banner unit of this build (a test unit of the local network).</summary>
    public const string BannerAdUnitId = "4b7e2c9a1d6f3e05";

    /// <summary>The medium-rectangle unit; remote configuration sets it after each successful fetch.</summary>
    public string MrecAdUnitId = RemoteConfigControl.MrecAdUnitIdDefault;

    /// <summary>Flipped by <see cref="ToggleBannerVisibility"/> only.</summary>
    public bool isBannerShowing;
    public int bannerRetryAttempt, mrecsRetryAttempt;

    // Whether a screen wants the banner on screen now: a banner made again after a failed load comes back shown
    // when it was, instead of waiting hidden for the next screen change.
    private bool _bannerWanted;
    private bool _bannerHandlers, _mrecHandlers;
    // The unit the rectangle was made for; a later fetch may change MrecAdUnitId.
    private string? _mrecUnit;
    private Tween? _bannerRetry, _mrecRetry;

    private MediationSdk? ViewSdk => Mediation;

    private static RemoteConfigControl? Remote => RemoteConfigControl.instance;
    private static bool BannerSwitch => Remote?.banner_ad_on_off ?? false;
    private static bool MrecSwitch => Remote?.mrec_ad_on_off ?? false;

    /// <summary>The rectangle is made and on screen.</summary>
    public bool IsMrecShowing => _mrecUnit != null && ViewSdk?.IsMrecShowing(_mrecUnit) == true;

    /// <summary>A full-screen ad of either network covers the game.</summary>
    public bool IsFullScreenAdShowing => ViewSdk?.Network.IsFullScreenShowing == true;

    /// <summary>The banner is made, loaded and on screen.</summary>
    public bool IsBannerVisible => ViewSdk?.IsBannerShowing(BannerAdUnitId) == true;

    /// <summary>Half a second after the network reports it is initialised.</summary>
    public void InitializeBannerAds()
    {
        if (isDebug || ViewSdk is not { } sdk) return;
        if (!_bannerHandlers)
        {
            sdk.Banner.OnAdLoaded += OnBannerAdLoadedEvent;
            sdk.Banner.OnAdLoadFailed += OnBannerAdLoadFailedEvent;
            sdk.Banner.OnAdRevenuePaid += OnBannerAdRevenuePaidEvent;
            _bannerHandlers = true;
        }
        DelayInitBanner();
    }

    public void DelayInitBanner()
    {
        if (ViewSdk is not { } sdk) return;
        if (IsNoAds())
        {
            Log.Info("No banner is requested: the player has no ads");
            return;
        }
        sdk.CreateBanner(BannerAdUnitId, AdViewPosition.BottomCenter);
        sdk.SetBannerExtraParameter(BannerAdUnitId, "adaptive_banner", "false");
        sdk.SetBannerBackgroundColor(BannerAdUnitId, new Color(0, 0, 0, 1));
        sdk.SetBannerWidth(BannerAdUnitId, Screen.Width);
        if (_bannerWanted && BannerSwitch && !_bannerBlocked) sdk.ShowBanner(BannerAdUnitId);
        else sdk.HideBanner(BannerAdUnitId);
    }

    private void OnBannerAdLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        bannerRetryAttempt = 0;
        Log.Info("Banner Loaded:" + adUnitId);
        LogAdEvent("banner_ad", "banner_loaded", "");
    }

    private void OnBannerAdLoadFailedEvent(string adUnitId, AdError error)
    {
        bannerRetryAttempt++;
        _bannerRetry?.Kill();
        _bannerRetry = Tween.Delay(RetryDelay(bannerRetryAttempt), DelayInitBanner).SetTarget(this);
        LogAdEvent("banner_ad", "banner_load_fail", error.Message);
    }

    private void OnBannerAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) => ReportRevenue(adInfo);

    /// <summary>Right after the network reports it is initialised; with the switch off no rectangle is made this run.</summary>
    public void InitializeMRecAds()
    {
        if (isDebug || ViewSdk is not { } sdk) return;
        if (!MrecSwitch)
        {
            Log.Info("Medium rectangles are switched off for this run");
            return;
        }
        if (!_mrecHandlers)
        {
            sdk.Mrec.OnAdLoaded += OnMRecAdLoadedEvent;
            sdk.Mrec.OnAdLoadFailed += OnMRecAdLoadFailedEvent;
            sdk.Mrec.OnAdClicked += OnMRecAdClickedEvent;
            sdk.Mrec.OnAdRevenuePaid += OnMRecAdRevenuePaidEvent;
            _mrecHandlers = true;
        }
        _mrecRetry?.Kill();
        _mrecRetry = Tween.Delay(0.25f, DelayInitMrecs).SetTarget(this);
    }

    public void DelayInitMrecs()
    {
        if (ViewSdk is not { } sdk) return;
        bool shown = IsMrecShowing;
        _mrecUnit = MrecAdUnitId;
        sdk.CreateMrec(_mrecUnit, _mrecPlaced ?? AdViewPosition.BottomCenter);
        // Made to be shown by a popup or the collapsible slot, not on its own.
        if (!shown) sdk.HideMrec(_mrecUnit);
    }

    private void OnMRecAdLoadedEvent(string adUnitId, AdInfo adInfo) => mrecsRetryAttempt = 0;

    private void OnMRecAdLoadFailedEvent(string adUnitId, AdError error)
    {
        mrecsRetryAttempt++;
        _mrecRetry?.Kill();
        _mrecRetry = Tween.Delay(RetryDelay(mrecsRetryAttempt), DelayInitMrecs).SetTarget(this);
    }

    private void OnMRecAdClickedEvent(string adUnitId, AdInfo adInfo) { }

    private void OnMRecAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) => ReportRevenue(adInfo);

    public void ShowBanner()
    {
        if (isDebug || !BannerSwitch) return;
        if (IsNoAds()) { HideBanner(); return; }
        _bannerWanted = true;
        if (!_bannerBlocked) ViewSdk?.ShowBanner(BannerAdUnitId);
        KeepRoom(now: true);
    }

    public void HideBanner()
    {
        _bannerWanted = false;
        _bannerBlocked = false;
        if (isDebug) return;
        ViewSdk?.HideBanner(BannerAdUnitId);
    }

    /// <summary>The collapsible slot's rest state: the banner alone at the bottom.</summary>
    public void ShowBannerOnly()
    {
        if (isDebug || !BannerSwitch) return;
        HideMRECs();
        ShowBanner();
        ViewSdk?.UpdateBannerPosition(BannerAdUnitId, AdViewPosition.BottomCenter);
    }

    public void HideMRECsAndShowBanner()
    {
        HideMRECs();
        ShowBannerOnly();
    }

    public void ToggleBannerVisibility()
    {
        if (isBannerShowing) HideBanner();
        else ShowBanner();
        isBannerShowing = !isBannerShowing;
    }

    public void ShowMRECsBottom()
    {
        HideBanner();
        MoveMrec(AdViewPosition.BottomCenter);
        ShowMRECsHandle();
        KeepRoom(now: true);
    }

    public void ShowMRECsCenter()
    {
        MoveMrec(AdViewPosition.Centered);
        ShowMRECsHandle();
        KeepRoom(now: true);
    }

    public void ShowMRECsLeft()
    {
        ShowMRECsHandle();
        MoveMrec(AdViewPosition.CenterLeft);
        KeepRoom(now: true);
    }

    // Where a screen or popup wants the rectangle; it goes elsewhere, or stays away, when that spot has no room.
    private void MoveMrec(AdViewPosition position)
    {
        _mrecRequested = position;
        _mrecPlaced = position;
        if (!isDebug && _mrecUnit != null) ViewSdk?.UpdateMrecPosition(_mrecUnit, position);
    }

    private void ShowMRECsHandle()
    {
        Log.Diagnostic("mrec" + (MrecSwitch ? "True" : "False"));
        if (!MrecSwitch || isDebug || IsNoAds()) return;
        DirectAdsManager.instance?.StopAllCorountineAndHideBanner();
        HideBanner();
        _mrecAsked = true;
        if (_mrecUnit != null && _mrecPlaced != null) ViewSdk?.ShowMrec(_mrecUnit);
    }

    public void HideMRECs()
    {
        _mrecAsked = false;
        if (isDebug || _mrecUnit == null) return;
        ViewSdk?.HideMrec(_mrecUnit);
    }

    public void SetOnHideMRECCanShowAOA() => AppOpenAdManager.ResumeFromAds = false;

    /// <summary>The player has no ads: no banner and no rectangle shows.</summary>
    public static bool IsNoAds() => PlayerPrefs.GetInt("Noads", 0) != 0;

    public void CheckBanner()
    {
        if (ViewSdk is { } sdk && _bannerHandlers)
        {
            sdk.Banner.OnAdLoaded -= OnBannerAdLoadedEvent;
            sdk.Banner.OnAdLoadFailed -= OnBannerAdLoadFailedEvent;
            sdk.Banner.OnAdRevenuePaid -= OnBannerAdRevenuePaidEvent;
            _bannerHandlers = false;
        }
        InitializeBannerAds();
    }

    public void CheckMRECS()
    {
        if (ViewSdk is { } sdk && _mrecHandlers)
        {
            sdk.Mrec.OnAdLoaded -= OnMRecAdLoadedEvent;
            sdk.Mrec.OnAdLoadFailed -= OnMRecAdLoadFailedEvent;
            sdk.Mrec.OnAdClicked -= OnMRecAdClickedEvent;
            sdk.Mrec.OnAdRevenuePaid -= OnMRecAdRevenuePaidEvent;
            _mrecHandlers = false;
        }
        InitializeMRecAds();
    }
}
