using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Tweening;
using GrooveSquad.Game.Platform.Ads;

namespace GrooveSquad.Game.Monetisation;

/// <summary>
/// Starts the mediation network for the ad manager's views: once it reports it is initialised, the banner is made
/// half a second later and the medium rectangle at once.
/// </summary>
public sealed class MediationViewsStart(MediationSdk sdk, string sdkKey) : IAdNetwork
{
    private bool _subscribed;

    public void Start()
    {
        if (!_subscribed)
        {
            sdk.OnSdkInitialized += OnInitialized;
            _subscribed = true;
        }
        sdk.SetSdkKey(sdkKey);
        sdk.InitializeSdk();
    }

    private static void OnInitialized()
    {
        Log.Info("The mediation ad network is initialised");
        if (AdsManager.instance is not { } ads) return;
        Tween.Delay(0.5f, ads.InitializeBannerAds).SetTarget(ads);
        ads.InitializeMRecAds();
    }
}

/// <summary>Starts the direct ad network; its completion only reads the adapters' status.</summary>
public sealed class DirectNetworkStart(DirectAdSdk sdk) : IAdNetwork
{
    public void Start() => sdk.Initialize(status => Log.Info($"The direct ad network is initialised ({status.Count} adapters)"));
}
