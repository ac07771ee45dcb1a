using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Platform.Ads;

namespace GrooveSquad.Game.Tests.Monetisation;

/// <summary>
/// The local test ad network with both SDKs, put behind whichever ad managers are alive (and those made later),
/// with every remote ad switch on. Seeded, so fills and failures repeat.
/// </summary>
internal sealed class TestAdsRig
{
    public TestAdNetwork Network { get; }
    public MediationSdk Mediation { get; }
    public DirectAdSdk Direct { get; }
    public TestAdSettings Settings => Network.Settings;

    public TestAdsRig(double fill = 1, double latency = 0.5, int seed = 3)
    {
        Network = new TestAdNetwork { Random = new Random(seed), IsOnline = () => true };
        Network.Settings.All(fill: fill, latency: latency);
        Mediation = new MediationSdk(Network);
        Direct = new DirectAdSdk(Network);
        TestAdNetwork.Default = Network;
        MediationSdk.Default = Mediation;
        DirectAdSdk.Default = Direct;
        Attach();
    }

    /// <summary>Points the live managers at this rig's SDKs and switches every ad format on.</summary>
    public void Attach()
    {
        if (AdsManager.instance is { } ads) ads.Sdk = Mediation;
        if (DirectAdsManager.instance is { } direct) direct.Sdk = Direct;
        if (AppOpenAdManager.instance is { } aoa) aoa.Sdk = Direct;
        if (RemoteConfigControl.instance is { } rc)
        {
            rc.inter_ad_on_off = rc.open_ad_on_off = rc.banner_ad_on_off = rc.mrec_ad_on_off = true;
            rc.collap_ad_on_off = rc.native_ad_on_off = true;
        }
    }

    /// <summary>Starts both SDKs as consent does.</summary>
    public void Start()
    {
        Attach();
        AdsManager.instance?.LoadAdsMediation();
        DirectAdsManager.instance?.LoadDirectAds();
    }

    /// <summary>Starts the SDKs and runs until one interstitial and one rewarded ad (and an app-open ad, if wanted) are loaded.</summary>
    public void StartAndLoad(HeadlessHost host, bool appOpen = true, bool rewarded = true)
    {
        Start();
        bool loaded = host.RunUntil(() => Mediation.IsInterstitialReady(AdsManager.InterstitialAdUnitId)
            && (!rewarded || Mediation.IsRewardedAdReady(AdsManager.RewardedAdUnitId))
            && (!appOpen || AppOpenAdManager.instance is { IsAdAvailable: true }), maxFrames: 60 * 20);
        Assert.True(loaded, "the test ads did not load");
    }

    public TestFullScreenView? OnScreen => Network.CurrentFullScreen;

    /// <summary>Waits for the close button of the ad on screen and presses it.</summary>
    public void CloseAd(HeadlessHost host)
    {
        var view = OnScreen;
        Assert.NotNull(view);
        Assert.True(host.RunUntil(() => view.CanClose, maxFrames: 60 * 30), "the close button never came");
        host.Click(view._btnClose!.gameObject);
        host.Frame();
    }

    /// <summary>Watches the rewarded ad on screen to its end, then closes it.</summary>
    public void WatchRewarded(HeadlessHost host)
    {
        var view = OnScreen;
        Assert.NotNull(view);
        Assert.True(host.RunUntil(() => view.Earned, maxFrames: 60 * 60), "the rewarded ad never ran to its end");
        CloseAd(host);
    }
}
