using System.Collections;
using System.Globalization;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Game.Boot;
using GrooveSquad.Game.Platform;
using GrooveSquad.Game.Platform.Ads;
using GrooveSquad.Game.UI;
using GrooveSquad.Game.UI.Core;

namespace GrooveSquad.Game.Monetisation;

/// <summary>
/// Drives the mediation SDK: starts it once consent allows, keeps one interstitial and one rewarded ad loaded
/// (retrying with back-off), shows an interstitial when a screen offers the chance and the capping gate is open,
/// shows a rewarded ad for an unlock, and reports every step to analytics and attribution. While a full-screen ad
/// is on screen the game behind it stands still and silent. The banner and MREC part is in AdsManager.Banners.cs.
/// </summary>
public sealed partial class AdsManager : KeepOneInstance<AdsManager>
{
    // Build settings: the key and units of this build (the local test network accepts any).
    public const string SdkKey = "gsLocalMediationKey-0000000000000000000000000000000000000000000000000000000000000000000";
    public const string InterstitialAdUnitId = "4f1c9a7e2b6d3085";
    public const string RewardedAdUnitId = "9b3e6d1a7c4f2058";

    /// <summary>No SDK is started and every show request completes at once (a reward too).</summary>
    public bool isDebug;

    /// <summary>The capping gate: true means the next interstitial may show.</summary>
    public bool doneAdsInterval = true;

    /// <summary>Set when a full-screen ad is shown; cleared only by <see cref="CheckResetAdsInterval"/>.</summary>
    public bool isAdsShowing;

    public WaitForSecondsRealtime? waitRewarded;
    public int interstitialRetryAttempt;
    public int rewardedRetryAttempt;

    /// <summary>Whole seconds of game time at the last interstitial load request.</summary>
    public int tracking_timeLoadAds;

    /// <summary>Completion of the interstitial on screen; reward of the rewarded ad on screen.</summary>
    public static Action? actionFullAds
    {
        get => Boot.Services.GameServices.Current.Ads.FullAdsDone;
        set => Boot.Services.GameServices.Current.Ads.FullAdsDone = value;
    }

    public static Action? actionRewarded
    {
        get => Boot.Services.GameServices.Current.Ads.RewardedDone;
        set => Boot.Services.GameServices.Current.Ads.RewardedDone = value;
    }

    public static string forceAdsPosition
    {
        get => Boot.Services.GameServices.Current.Ads.ForcePosition;
        set => Boot.Services.GameServices.Current.Ads.ForcePosition = value;
    }

    public static string rewardAdsPosition
    {
        get => Boot.Services.GameServices.Current.Ads.RewardPosition;
        set => Boot.Services.GameServices.Current.Ads.RewardPosition = value;
    }

    /// <summary>The mediation SDK this manager drives; the one set at boot when empty.</summary>
    public MediationSdk? Sdk;

    // The rewarded ad on screen has paid out (its reward event came), so closing it gives nothing more.
    private bool _rewardEarned;
    private bool _subscribed;
    private static readonly object InterstitialHold = new(), RewardedHold = new();

    private MediationSdk? Mediation => Sdk ?? MediationSdk.Default;

    protected override void OnBecameInstance()
    {
        if (!isDebug) waitRewarded = new WaitForSecondsRealtime(0.2f);
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            actionFullAds = null;
            actionRewarded = null;
            GamePause.Release(InterstitialHold);
            GamePause.Release(RewardedHold);
        }
        base.OnDestroy();
    }

    // ------------------------------------------------------------------ start

    /// <summary>Starts the mediation SDK. Only consent calls it, once it allows ads.</summary>
    public void LoadAdsMediation()
    {
        if (isDebug) return;
        var sdk = Mediation;
        if (sdk == null)
        {
            Log.Info("No mediation ad SDK in this build");
            return;
        }
        if (!_subscribed) sdk.OnSdkInitialized += OnSdkInitialized;
        sdk.SetSdkKey(SdkKey);
        sdk.InitializeSdk();
        if (PlayerPrefs.HasKey("show_rate")) SetDone();
    }

    private void OnSdkInitialized()
    {
        if (_subscribed) return;
        _subscribed = true;
        Log.Info("Mediation SDK initialised");
        InitializeInterstitialAds();
        InitializeRewardedAds();
        After(0.5f, InitializeBannerAds);
        InitializeMRecAds();
    }

    public void InitializeInterstitialAds()
    {
        var events = Mediation!.Interstitial;
        events.OnAdLoaded += OnInterstitialLoadedEvent;
        events.OnAdLoadFailed += OnInterstitialFailedEvent;
        events.OnAdDisplayed += OnInterstitialDisplayedEvent;
        events.OnAdDisplayFailed += InterstitialFailedToDisplayEvent;
        events.OnAdClicked += OnInterstitialClickedEvent;
        events.OnAdHidden += OnInterstitialDismissedEvent;
        events.OnAdRevenuePaid += OnAdRevenuePaidEvent;
        LoadInterstitial();
    }

    public void InitializeRewardedAds()
    {
        var events = Mediation!.Rewarded;
        events.OnAdLoaded += OnRewardedAdLoadedEvent;
        events.OnAdLoadFailed += OnRewardedAdFailedEvent;
        events.OnAdDisplayed += OnRewardedAdDisplayedEvent;
        events.OnAdDisplayFailed += OnRewardedAdFailedToDisplayEvent;
        events.OnAdClicked += OnRewardedAdClickedEvent;
        events.OnAdHidden += OnRewardedAdDismissedEvent;
        events.OnAdReceivedReward += OnRewardedAdReceivedRewardEvent;
        events.OnAdRevenuePaid += OnAdRevenuePaidEvent;
        After(0.3f, LoadRewardedAd);
    }

    /// <summary>Starts <paramref name="action"/> after <paramref name="seconds"/> of game time (it waits while the game is paused).</summary>
    private void After(float seconds, Action action) => StartCoroutine(IEAfter(seconds, action));

    private static IEnumerator IEAfter(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    /// <summary>The back-off of load retries: 2, 4, 8, 16, 32, then 64 s.</summary>
    public static float RetryDelay(int attempt) => (float)Math.Pow(2, Math.Min(6, attempt));

    public void LoadFullAds() => LoadInterstitial();

    public void LoadInterstitial()
    {
        Log.Info("Load Full Ads");
        var sdk = Mediation;
        if (sdk == null || !sdk.IsInitialized)
        {
            interstitialRetryAttempt++;
            Log.Info("Load Full Ads - the mediation SDK is not ready");
            After(RetryDelay(interstitialRetryAttempt), LoadInterstitial);
            return;
        }
        Log.Info("Load Full Ads - the mediation SDK is ready");
        if (sdk.IsInterstitialReady(InterstitialAdUnitId))
        {
            Log.Info("Load Full Ads - AdsIsReady - Not Load");
            return;
        }
        sdk.LoadInterstitial(InterstitialAdUnitId);
        tracking_timeLoadAds = (int)Time.Elapsed;
    }

    public void LoadRewardedAd()
    {
        var sdk = Mediation;
        if (sdk is { IsInitialized: true } && !sdk.IsRewardedAdReady(RewardedAdUnitId)) sdk.LoadRewardedAd(RewardedAdUnitId);
    }

    public void ReinitAdSdk()
    {
        var sdk = Mediation;
        if (sdk == null || !CheckInternet() || sdk.IsInitialized) return;
        sdk.SetSdkKey(SdkKey);
        sdk.InitializeSdk();
    }

    public void TryInitAndRequestAd()
    {
        ReinitAdSdk();
        LoadRewardedAd();
        LoadInterstitial();
    }

    // ------------------------------------------------------------------ interstitial

    /// <summary>
    /// An interstitial opportunity. <paramref name="actionDone"/> runs exactly once: before this returns when no
    /// interstitial is shown, else when the shown one closes or fails to display. <paramref name="hasAd"/> runs
    /// just before an interstitial is shown.
    /// </summary>
    public void ShowAdUnit(Action actionDone, string position, bool needBreakAds = false, Action? hasAd = null, bool ignore_ads_interval = false)
    {
        ArgumentNullException.ThrowIfNull(actionDone);
        var once = Once(actionDone, "ShowAdUnit");
        forceAdsPosition = position ?? "";
        var sdk = Mediation;
        if (isDebug || sdk == null || !IsDone() || RemoteConfigControl.instance is not { inter_ad_on_off: true })
        {
            once();
            return;
        }
        Attribution.TrackEvent("af_inters_call_show");
        if (!ignore_ads_interval && !doneAdsInterval)
        {
            Log.Info("miss time");
            once();
            return;
        }
        Attribution.TrackEvent("af_inters_passed_capping_time");
        if (!AdMoment.Allows("The interstitial for " + forceAdsPosition))
        {
            once();
            return;
        }
        if (!sdk.IsInterstitialReady(InterstitialAdUnitId))
        {
            once();
            return;
        }
        if (needBreakAds) UIManager.Instance?.ShowPopup<BreakAdsPopup>();
        AppOpenAdManager.ResumeFromAds = true;
        Log.Info("ad ready, show ad");
        Attribution.TrackEvent("af_inters_available");
        doneAdsInterval = false;
        // A completion still pending from an ad that never reported its end runs now rather than never.
        var stale = actionFullAds;
        actionFullAds = once;
        isAdsShowing = true;
        if (stale != null) Safe(stale, "an earlier interstitial");
        if (hasAd != null) Safe(hasAd, "ShowAdUnit's hasAd");
        GamePause.Hold(InterstitialHold, silence: true);
        sdk.ShowInterstitial(InterstitialAdUnitId, forceAdsPosition);
    }

    /// <summary>The gate is open and an interstitial is loaded.</summary>
    public bool CanShowInter() =>
        !isDebug && doneAdsInterval && Mediation is { IsInitialized: true } sdk && sdk.IsInterstitialReady(InterstitialAdUnitId);

    private void OnInterstitialLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        interstitialRetryAttempt = 0;
        LogAdEvent("inter_ad", "InterstitialAdLoadedEvent", "");
        LogAdEvent("inter_ad", "InterstitialAdLoadedEvent_TimeLoad_" + ((int)Time.Elapsed - tracking_timeLoadAds).ToString(CultureInfo.InvariantCulture), "");
    }

    private void OnInterstitialFailedEvent(string adUnitId, AdError error)
    {
        Attribution.TrackEvent("af_inters_load_fail");
        interstitialRetryAttempt++;
        After(RetryDelay(interstitialRetryAttempt), LoadInterstitial);
        LogAdEvent("inter_ad", "InterstitialAdLoadFailedEvent", "");
    }

    private void OnInterstitialDisplayedEvent(string adUnitId, AdInfo adInfo)
    {
        Attribution.TrackEvent("af_inters_displayed");
        HideBreakAdsPopup();
    }

    private void InterstitialFailedToDisplayEvent(string adUnitId, AdError error, AdInfo adInfo)
    {
        HideBreakAdsPopup();
        Log.Info("Interstitial failed to display with error code: " + error);
        GamePause.Release(InterstitialHold);
        AppOpenAdManager.ResumeFromAds = false;
        PendingActions();
        After(0.5f, LoadInterstitial);
        LogAdEvent("inter_ad", "InterstitialAdShowFailedEvent", "");
    }

    private void OnInterstitialClickedEvent(string adUnitId, AdInfo adInfo)
    {
        LogAdEvent("inter_ad", "InterstitialAdClickEvent", "");
        LogAdEvent("inter_ad", "InterstitialAdClickEvent_" + forceAdsPosition, "");
    }

    private void OnInterstitialDismissedEvent(string adUnitId, AdInfo adInfo)
    {
        GamePause.Release(InterstitialHold);
        PendingActions();
        AppOpenAdManager.ResumeFromAds = false;
        After(0.5f, LoadInterstitial);
        LogAdEvent("inter_ad", "InterstitialAdClosedEvent", "");
        LogAdEvent("inter_ad", "InterstitialAdClosedEvent_" + forceAdsPosition, "");
    }

    /// <summary>
    /// The end of an interstitial: its completion runs once and the capping wait starts. A rewarded action left
    /// pending is not granted here: only a rewarded ad watched to its end gives its reward.
    /// </summary>
    private void PendingActions()
    {
        if (actionFullAds is { } done)
        {
            actionFullAds = null;
            doneAdsInterval = false;
            StartCoroutine(WaitEndAdsInterval());
            Safe(done, "the interstitial's completion");
        }
    }

    private static void HideBreakAdsPopup()
    {
        if (UIManager.Instance?.GetPopup<BreakAdsPopup>() is { IsShowing: true }) UIManager.Instance.HidePopup<BreakAdsPopup>();
    }

    // ------------------------------------------------------------------ rewarded

    /// <summary>
    /// A rewarded ad for <paramref name="position"/>. <paramref name="actionDone"/> runs once, 0.2 s (real time)
    /// after the player has watched the ad to its end; never when no ad is ready or the ad is left early.
    /// </summary>
    public void ShowRewardVideo(Action actionDone, string position)
    {
        ArgumentNullException.ThrowIfNull(actionDone);
        if (isDebug)
        {
            Safe(actionDone, "ShowRewardVideo");
            return;
        }
        rewardAdsPosition = position ?? "";
        Attribution.TrackEvent("af_rewarded_call_show");
        var sdk = Mediation;
        if (sdk != null && sdk.IsRewardedAdReady(RewardedAdUnitId))
        {
            AppOpenAdManager.ResumeFromAds = true;
            Attribution.TrackEvent("af_rewarded_available");
            actionRewarded = Once(actionDone, "ShowRewardVideo");
            _rewardEarned = false;
            isAdsShowing = true;
            GamePause.Hold(RewardedHold, silence: true);
            sdk.ShowRewardedAd(RewardedAdUnitId, rewardAdsPosition);
            return;
        }
        ShowMessage("Ads not ready yet!");
        if (CheckInternet()) LogAdEvent("reward_ad", "RewardedVideoAdNotReady_InternetReady", "");
        else
        {
            ShowMessage("No internet connection!");
            LogAdEvent("reward_ad", "RewardedVideoAdNotReady_InternetNotReady", "");
        }
    }

    private void OnRewardedAdLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        rewardedRetryAttempt = 0;
        LogAdEvent("reward_ad", "RewardedVideoAdLoadSuccessEvent", "");
    }

    private void OnRewardedAdFailedEvent(string adUnitId, AdError error)
    {
        Attribution.TrackEvent("af_rewarded_load_fail");
        rewardedRetryAttempt++;
        After(RetryDelay(rewardedRetryAttempt), LoadRewardedAd);
        LogAdEvent("reward_ad", "RewardedVideoAdLoadFailedEvent", "");
    }

    private void OnRewardedAdDisplayedEvent(string adUnitId, AdInfo adInfo)
    {
        Attribution.TrackEvent("af_rewarded_displayed");
        After(0.5f, LoadRewardedAd);
        LogAdEvent("reward_ad", "RewardedVideoAdDisplayedEvent", "");
    }

    private void OnRewardedAdFailedToDisplayEvent(string adUnitId, AdError error, AdInfo adInfo)
    {
        GamePause.Release(RewardedHold);
        AppOpenAdManager.ResumeFromAds = false;
        // Nothing was watched: the unlock is not given, now or later.
        actionRewarded = null;
        After(0.5f, LoadRewardedAd);
        LogAdEvent("reward_ad", "RewardedVideoAdShowFailedEvent", "");
    }

    private void OnRewardedAdClickedEvent(string adUnitId, AdInfo adInfo) => Log.Info("Rewarded ad clicked");

    private void OnRewardedAdDismissedEvent(string adUnitId, AdInfo adInfo)
    {
        GamePause.Release(RewardedHold);
        After(0.5f, LoadRewardedAd);
        AppOpenAdManager.ResumeFromAds = false;
        // Left before the end: the reward is forfeited rather than handed out by some later ad.
        if (!_rewardEarned) actionRewarded = null;
        LogAdEvent("reward_ad", "RewardedVideoAdDismissedEvent", "");
    }

    private void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward, AdInfo adInfo)
    {
        Attribution.TrackEvent("af_rewarded_completed");
        _rewardEarned = true;
        if (actionRewarded != null) StartCoroutine(WaitRewarded());
        doneAdsInterval = false;
        StartCoroutine(WaitEndAdsInterval());
        LogAdEvent("reward_ad", "RewardedVideoAdRewardedEvent", "");
        LogAdEvent("reward_ad", "RewardedVideoAdRewardedEvent_" + rewardAdsPosition, "");
    }

    private IEnumerator WaitRewarded()
    {
        yield return waitRewarded ?? new WaitForSecondsRealtime(0.2f);
        if (actionRewarded is { } reward)
        {
            actionRewarded = null;
            Safe(reward, "the rewarded ad's reward");
        }
    }

    // ------------------------------------------------------------------ capping gate and first use

    /// <summary>Opens the gate <c>inter_ad_capping_time</c> seconds of real time from now.</summary>
    public IEnumerator WaitEndAdsInterval()
    {
        int seconds = RemoteConfigControl.instance?.inter_ad_capping_time ?? 12;
        yield return new WaitForSecondsRealtime(Math.Max(0, seconds));
        doneAdsInterval = true;
    }

    public void SetAdsInterval()
    {
        doneAdsInterval = false;
        StartCoroutine(WaitEndAdsInterval());
    }

    public void CheckResetAdsInterval()
    {
        if (!isAdsShowing) return;
        Log.Info("Reset AdsShowing");
        isAdsShowing = false;
        doneAdsInterval = false;
        StartCoroutine(WaitEndAdsInterval());
    }

    /// <summary>Records once and for good that the player has used the game; interstitials wait for it.</summary>
    public void SetDone() => WriteOnce("done_ads");

    public bool IsDone() => PlayerPrefs.HasKey("done_ads");

    public bool IsDoneFirstUse() => PlayerPrefs.HasKey("first_use");

    public void SetFirstUse() => WriteOnce("first_use");

    private static void WriteOnce(string key)
    {
        if (PlayerPrefs.HasKey(key)) return;
        PlayerPrefs.SetInt(key, 1);
        PlayerPrefs.Save();
    }

    // ------------------------------------------------------------------ reporting

    public static void LogAdEvent(string evName, string placement, string error) =>
        AnalyticsManager.instance?.LogAdsEvent(evName, placement, error);

    public static void ShowMessage(string msg) => Toast.Show(msg);

    public bool CheckInternet() => Reachability.IsReachable;

    /// <summary>The revenue of any mediation ad: an "ad_impression" event and an attribution revenue record.</summary>
    private void OnAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) => ReportRevenue(adInfo);

    internal static void ReportRevenue(AdInfo adInfo)
    {
        try
        {
            string platform = MediationSdk.PlatformName;
            Analytics.LogEvent("ad_impression", new Dictionary<string, object?>
            {
                ["ad_platform"] = platform,
                ["ad_source"] = adInfo.NetworkName,
                ["ad_unit_name"] = adInfo.AdUnitIdentifier,
                ["ad_format"] = adInfo.AdFormat,
                ["value"] = adInfo.Revenue,
                ["currency"] = "USD",
            });
            Attribution.LogAdRevenue(adInfo.NetworkName, MediationSdk.MediationKind, adInfo.Revenue, "USD", new Dictionary<string, string>
            {
                ["ad_platform"] = char.ToLowerInvariant(platform[0]) + platform[1..],
                ["ad_source"] = adInfo.NetworkName,
                ["ad_unit_name"] = adInfo.AdUnitIdentifier,
                ["ad_format"] = adInfo.AdFormat,
                ["placement"] = adInfo.Placement,
                ["value"] = string.Format(CultureInfo.CurrentCulture, "{0}", adInfo.Revenue),
                ["currency"] = "USD",
            });
        }
        catch (Exception e)
        {
            Log.Error("Ad revenue could not be reported: " + e.Message);
        }
    }

    // ------------------------------------------------------------------ helpers

    /// <summary>Wraps a completion so that it runs once whatever the SDK reports, and never throws.</summary>
    internal static Action Once(Action action, string what)
    {
        int ran = 0;
        return () =>
        {
            if (Interlocked.Exchange(ref ran, 1) == 1) return;
            Safe(action, what);
        };
    }

    internal static void Safe(Action action, string what)
    {
        try { action(); }
        catch (Exception e) { Log.Error($"Completion of {what} failed: {e}"); }
    }
}
