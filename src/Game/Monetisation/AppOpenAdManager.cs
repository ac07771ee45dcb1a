using System.Globalization;
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Boot;
using GrooveSquad.Game.Platform;
using GrooveSquad.Game.Platform.Ads;

namespace GrooveSquad.Game.Monetisation;

/// <summary>
/// App-open ads of the direct SDK: one at the end of the loading scene and one on every return to the foreground
/// (not on the return from another full-screen ad). One ad is kept loaded and reloaded after every show.
/// </summary>
public sealed class AppOpenAdManager : KeepOneInstance<AppOpenAdManager>
{
    /// <summary>True until the loading scene hands over; no foreground ad shows meanwhile.</summary>
    public bool isStart = true;

    /// <summary>The app-open unit; remote configuration sets it after each successful fetch.</summary>
    public string ID_TIER_1 = RemoteConfigControl.AppOpenAdUnitId;

    /// <summary>The loaded ad, held from its load until it has been on screen.</summary>
    public AppOpenAd? ad;
    public bool isShowingAd;
    public int tierIndex = 1;

    /// <summary>The completion of the ad on screen.</summary>
    public static Action? actionFullAds
    {
        get => Boot.Services.GameServices.Current.Ads.AppOpenDone;
        set => Boot.Services.GameServices.Current.Ads.AppOpenDone = value;
    }

    /// <summary>The foreground rule's master switch.</summary>
    public static bool ConfigResumeApp
    {
        get => Boot.Services.GameServices.Current.Ads.ConfigResumeApp;
        set => Boot.Services.GameServices.Current.Ads.ConfigResumeApp = value;
    }

    /// <summary>Set while another full-screen ad (or a clicked native ad) is up: coming back from it shows no app-open ad.</summary>
    public static bool ResumeFromAds
    {
        get => Boot.Services.GameServices.Current.Ads.ResumeFromAds;
        set => Boot.Services.GameServices.Current.Ads.ResumeFromAds = value;
    }

    /// <summary>The direct SDK this manager uses; the one set at boot when empty.</summary>
    public DirectAdSdk? Sdk;

    private DirectAdSdk? _subscribedTo;
    // Real time at which the last app-open ad was put on screen.
    private double? _lastShownAt;
    private static readonly object Hold = new();

    public bool IsAdAvailable => ad != null;

    private DirectAdSdk? Direct => Sdk ?? DirectAdSdk.Default;

    protected override void OnBecameInstance() => Subscribe();

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            if (_subscribedTo != null) _subscribedTo.AppStateChanged -= OnAppStateChanged;
            GamePause.Release(Hold);
        }
        base.OnDestroy();
    }

    private void Subscribe()
    {
        var sdk = Direct;
        if (sdk == null || sdk == _subscribedTo) return;
        if (_subscribedTo != null) _subscribedTo.AppStateChanged -= OnAppStateChanged;
        sdk.AppStateChanged += OnAppStateChanged;
        _subscribedTo = sdk;
    }

    /// <summary>Requests an ad unless one is held; up to three attempts in a row.</summary>
    public void LoadAd()
    {
        if (ad != null) return;
        var sdk = Direct;
        if (sdk == null) return;
        Subscribe();
        Log.Diagnostic("------------------------App open ad is loading...");
        sdk.LoadAppOpenAd(ID_TIER_1, (loaded, error) =>
        {
            if (loaded == null)
            {
                Log.Diagnostic(string.Format(CultureInfo.InvariantCulture, "======Failed to load the ad. (reason: {0})", error?.Message ?? "unknown"));
                tierIndex++;
                if (tierIndex <= 3) LoadAd();
                else tierIndex = 1;
                return;
            }
            Log.Diagnostic("-======App open ad is loaded.");
            ad = loaded;
            tierIndex = 1;
            actionFullAds = null;
        });
    }

    /// <summary>
    /// <paramref name="actionDone"/> runs exactly once: at once when no ad is shown, otherwise at the first of the
    /// ad's paid report, its dismissal or its failure to show.
    /// </summary>
    public void ShowAdIfAvailable(Action actionDone)
    {
        ArgumentNullException.ThrowIfNull(actionDone);
        var once = AdsManager.Once(actionDone, "ShowAdIfAvailable");
        if (AdsManager.instance is { isDebug: true } || RemoteConfigControl.instance is not { open_ad_on_off: true })
        {
            once();
            return;
        }
        Log.Diagnostic("=====show aoa");
        var shown = ad;
        if (shown == null || isShowingAd)
        {
            once();
            return;
        }
        // At most one app-open ad in "open_ad_capping_time" seconds of real time, and never under the player's hands.
        int capping = RemoteConfigControl.instance?.open_ad_capping_time ?? 0;
        if (_lastShownAt is { } last && Time.UnscaledElapsed - last < capping)
        {
            Log.Info($"App-open ad skipped: the last one was {Time.UnscaledElapsed - last:0} s ago (capping {capping} s)");
            once();
            return;
        }
        if (!AdMoment.Allows("The app-open ad"))
        {
            once();
            return;
        }
        _lastShownAt = Time.UnscaledElapsed;
        shown.OnAdFullScreenContentClosed += () => Post(() => OnDismissed(shown));
        shown.OnAdFullScreenContentFailed += error => Post(() => OnFailed(shown, error));
        shown.OnAdFullScreenContentOpened += () => Post(OnOpened);
        shown.OnAdImpressionRecorded += () => Post(() => Log.Info("Recorded ad impression"));
        shown.OnAdPaid += value => Post(() => OnPaid(value));
        // A completion still pending (an ad that never ended) runs rather than being lost.
        var stale = actionFullAds;
        actionFullAds = once;
        if (stale != null) AdsManager.Safe(stale, "an earlier app-open ad");
        GamePause.Hold(Hold, silence: true);
        shown.Show();
    }

    // The SDK's full-screen events are handled on the main thread, in the frame after they came.
    private static void Post(Action step) => Runtime.RunOnMainThread(step);

    private void OnAppStateChanged(AppState state)
    {
        if (state != AppState.Foreground) return;
        if (!ConfigResumeApp || ResumeFromAds || isStart) return;
        ShowAdIfAvailable(() => { });
    }

    private void OnOpened()
    {
        Log.Info("Displayed app open ad");
        isShowingAd = true;
    }

    private void OnDismissed(AppOpenAd shown)
    {
        if (ad == shown) ad = null;
        isShowingAd = false;
        GamePause.Release(Hold);
        RunPending();
        LoadAd();
    }

    private void OnFailed(AppOpenAd shown, AdError error)
    {
        Log.Info("App open ad failed to present: " + error);
        if (ad == shown) ad = null;
        isShowingAd = false;
        GamePause.Release(Hold);
        RunPending();
        LoadAd();
    }

    private void OnPaid(AdValue value)
    {
        RunPending();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Received paid event. (currency: {0}, value: {1}", value.CurrencyCode, value.Value));
        try
        {
            var response = ad?.GetResponseInfo() ?? throw new InvalidOperationException("the app-open ad is no longer held");
            double revenue = value.Value / 1_000_000.0;
            Analytics.LogEvent("ad_impression", new Dictionary<string, object?>
            {
                ["ad_platform"] = response.MediationAdapterClassName,
                ["ad_source"] = response.AdSourceName,
                ["ad_unit_name"] = ID_TIER_1,
                ["ad_format"] = "AOA",
                ["value"] = revenue,
                ["currency"] = "USD",
            });
            Attribution.LogAdRevenue(response.AdSourceName, DirectAdSdk.MediationKind, revenue, "USD", new Dictionary<string, string>
            {
                ["ad_platform"] = response.MediationAdapterClassName,
                ["ad_source"] = response.AdSourceName,
                ["ad_unit_name"] = ID_TIER_1,
                ["ad_format"] = "AOA",
                ["placement"] = "",
                ["value"] = string.Format(CultureInfo.CurrentCulture, "{0}", revenue),
                ["currency"] = "USD",
            });
        }
        catch (Exception e)
        {
            Log.Error("App-open ad revenue could not be reported: " + e.Message);
        }
    }

    private static void RunPending()
    {
        if (actionFullAds is not { } done) return;
        actionFullAds = null;
        AdsManager.Safe(done, "the app-open ad's completion");
    }
}
