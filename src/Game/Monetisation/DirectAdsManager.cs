using System.Collections;
using System.Globalization;
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Platform;
using GrooveSquad.Game.Platform.Ads;

namespace GrooveSquad.Game.Monetisation;

/// <summary>
/// Starts the direct ad network and carries that network's own adaptive banner with its two timers: a reload after
/// the collapsible refresh time and a hand-back to the mediation banner 8 s after it shows. The game's screens only
/// remove this banner and stop its timers; the bottom slot is the mediation banner's.
/// </summary>
public sealed class DirectAdsManager : KeepOneInstance<DirectAdsManager>
{
    /// <summary>The direct network's banner unit of this build (a test unit of the local network).</summary>
    public const string BannerAdUnitId = "gs-direct-banner-test";

    public bool isDebug;
    public DirectBannerView? bannerViewAd;
    public bool isBannerShowing;
    public int bannerRetryAttempt;

    private Routine? _reloadCollapRoutine;
    private Routine? _reloadShowMediationRoutine;

    /// <summary>The direct network's views; the network of this run unless a test sets its own.</summary>
    public DirectAdSdk? Sdk { get => _sdk ?? DirectAdSdk.Default; set => _sdk = value; }
    private DirectAdSdk? _sdk;

    private static bool Switches => RemoteConfigControl.instance is { banner_ad_on_off: true, collap_ad_on_off: true };

    protected override void OnBecameInstance()
    {
        if (Sdk is { } sdk) sdk.RaiseEventsOnMainThread = true;
    }

    /// <summary>Starts the direct ad SDK. Only consent calls it, once it allows ads.</summary>
    public void LoadDirectAds()
    {
        if (isDebug) return;
        var sdk = Sdk;
        if (sdk == null)
        {
            Log.Info("No direct ad SDK in this build");
            return;
        }
        sdk.Initialize(status => Log.Info($"Direct ad SDK initialised ({status.Count} adapter(s))"));
        InitialAds();
    }

    public void InitialAds() => AppOpenAdManager.instance?.LoadAd();

    public void CreateBannerView()
    {
        if (!Switches || Sdk is not { } sdk) return;
        if (AdsManager.IsNoAds()) return;
        if (bannerViewAd != null) DestroyBanner();
        bannerViewAd = sdk.CreateBannerView(BannerAdUnitId, AdSize.FullWidthAdaptive, AdViewPosition.BottomCenter);
        RegisterBannerEventHandlers();
        bannerViewAd.LoadAd();
        isBannerShowing = true;
    }

    public void ShowBanner()
    {
        if (isDebug) return;
        if (!Switches || bannerViewAd == null || AdsManager.IsNoAds()) return;
        isBannerShowing = true;
        bannerViewAd.Show();
        SetStartReloadShowMediation(true);
    }

    public void HideBanner()
    {
        if (isDebug) return;
        isBannerShowing = false;
        bannerViewAd?.Hide();
    }

    /// <summary>Screens call it where the direct banner would come back; the bottom slot stays the mediation banner's.</summary>
    public void LoadBannerAds() { }

    public void RegisterBannerEventHandlers()
    {
        if (bannerViewAd == null) return;
        bannerViewAd.OnBannerAdLoaded += OnBannerLoaded;
        bannerViewAd.OnBannerAdLoadFailed += OnBannerLoadFailed;
        bannerViewAd.OnAdPaid += OnAdPaid;
    }

    public void RemoveListener()
    {
        if (bannerViewAd == null) return;
        bannerViewAd.OnBannerAdLoaded -= OnBannerLoaded;
        bannerViewAd.OnBannerAdLoadFailed -= OnBannerLoadFailed;
        bannerViewAd.OnAdPaid -= OnAdPaid;
    }

    private void OnBannerLoaded() => bannerRetryAttempt = 0;

    private void OnBannerLoadFailed(AdError error) => bannerRetryAttempt++;

    public void DestroyBanner()
    {
        Log.Diagnostic("----------------Destroy Collap check");
        SetStartReloadCollap(false);
        SetStartReloadShowMediation(false);
        if (bannerViewAd == null) return;
        RemoveListener();
        bannerViewAd.Destroy();
        bannerViewAd = null;
        isBannerShowing = false;
    }

    public void SetStartReloadCollap(bool isShow)
    {
        StopCoroutine(_reloadCollapRoutine);
        _reloadCollapRoutine = null;
        if (isShow) _reloadCollapRoutine = StartCoroutine(IEWaitThen(RemoteConfigControl.instance?.time_refresh_collap_banner ?? 30, LoadBannerAds));
    }

    public void SetStartReloadShowMediation(bool isShow)
    {
        StopCoroutine(_reloadShowMediationRoutine);
        _reloadShowMediationRoutine = null;
        if (isShow) _reloadShowMediationRoutine = StartCoroutine(IEWaitThen(8f, () => AdsManager.instance?.ShowBanner()));
    }

    /// <summary>The mediation rectangle takes the bottom: this network's banner and its timers go.</summary>
    public void StopAllCorountineAndHideBanner()
    {
        SetStartReloadCollap(false);
        SetStartReloadShowMediation(false);
        if (bannerViewAd != null) DestroyBanner();
    }

    public bool IsReloadCollapPending => _reloadCollapRoutine is { IsDone: false };
    public bool IsReloadShowMediationPending => _reloadShowMediationRoutine is { IsDone: false };

    public void OnAdPaid(AdValue adValue)
    {
        ArgumentNullException.ThrowIfNull(adValue);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Banner view paid {0} {1}.", adValue.Value, adValue.CurrencyCode));
        try
        {
            var response = bannerViewAd?.GetResponseInfo();
            string platform = response?.MediationAdapterClassName ?? "";
            string source = response?.AdSourceName ?? "";
            double value = adValue.Value / 1_000_000.0;
            Analytics.LogEvent("ad_impression", new Dictionary<string, object?>
            {
                ["ad_platform"] = platform,
                ["ad_source"] = source,
                ["ad_unit_name"] = BannerAdUnitId,
                ["ad_format"] = "BANNER",
                ["value"] = value,
                ["currency"] = "USD",
            });
            Attribution.LogAdRevenue(source, DirectAdSdk.MediationKind, value, "USD", new Dictionary<string, string>
            {
                ["ad_platform"] = platform,
                ["ad_source"] = source,
                ["ad_unit_name"] = BannerAdUnitId,
                ["ad_format"] = "BANNER",
                ["placement"] = "",
                ["value"] = string.Format(CultureInfo.CurrentCulture, "{0}", value),
                ["currency"] = "USD",
            });
        }
        catch (Exception e)
        {
            Log.Error("The direct banner's revenue could not be reported: " + e.Message);
        }
    }

    private static IEnumerator IEWaitThen(float seconds, Action then)
    {
        yield return new WaitForSeconds(seconds);
        then();
    }
}
