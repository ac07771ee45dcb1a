using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Platform.Ads;

namespace GrooveSquad.Game.Monetisation;

/// <summary>Starts the direct ad SDK (and with it the app-open ads) and carries its banner.</summary>
public sealed class DirectAdsManager : KeepOneInstance<DirectAdsManager>
{
    public bool isDebug;
    public IBannerAds? Backend { get; set; }

    /// <summary>The direct SDK this manager starts; the one set at boot when empty.</summary>
    public DirectAdSdk? Sdk;

    private DirectAdSdk? Direct => Sdk ?? DirectAdSdk.Default;

    protected override void OnBecameInstance()
    {
        if (Direct is { } sdk) sdk.RaiseEventsOnMainThread = true;
    }

    /// <summary>Starts the direct ad SDK. Only consent calls it, once it allows ads.</summary>
    public void LoadDirectAds()
    {
        if (isDebug) return;
        var sdk = Direct;
        if (sdk == null)
        {
            Log.Info("No direct ad SDK in this build");
            return;
        }
        sdk.Initialize(status => Log.Info($"Direct ad SDK initialised ({status.Count} adapter(s))"));
        InitialAds();
    }

    public void InitialAds() => AppOpenAdManager.instance?.LoadAd();

    public void DestroyBanner() { if (!isDebug) Backend?.HideBanner(); }
    public void LoadBannerAds() { if (!isDebug) Backend?.ShowBanner(); }
}
