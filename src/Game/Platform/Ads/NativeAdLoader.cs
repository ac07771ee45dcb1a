/*
 * Answers each load request later, from the network's timer queue, with either a new ad built from
 * rotating sample texts or an error.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Game.Platform.Ads;

/// <summary>Requests native ads for one unit; each successful load gives a fresh <see cref="NativeAd"/>.</summary>
public sealed class NativeAdLoader
{
    private readonly TestAdNetwork _network;
    private int _served;

    internal NativeAdLoader(TestAdNetwork network, string unit)
    {
        _network = network;
        Unit = unit;
    }

    public string Unit { get; }

    public event Action<NativeAd>? OnNativeAdLoaded;
    public event Action<AdError>? OnAdFailedToLoad;

    public void LoadAd()
    {
        // The latency is read now, but connectivity and fill are decided when the timer runs. Even
        // a latency of 0 waits for the driver's update, so LoadAd returns before either event is
        // raised.
        _network.After(_network.Settings[AdFormat.Native].LoadLatency, () =>
        {
            if (_network.DecideLoad(AdFormat.Native) is { } error)
            {
                OnAdFailedToLoad?.Invoke(error);
                return;
            }
            // Failed loads leave the count alone. The sixth ad has n = 5, and 5 % 4 = 1 picks
            // "Rhythm Lab" by "Sample Makers".
            int n = _served++;
            string[] headlines = ["Beat Builder Pro", "Rhythm Lab", "Loop Garden", "Tempo Town"];
            string[] advertisers = ["Local Test Studio", "Sample Makers", "Test Ad Co.", "Demo Sounds Ltd"];
            var assets = new NativeAdAssets(TestAdViews.NativeIcon(n), TestAdViews.AdChoicesMark(),
                TestAdViews.Badge + ": " + headlines[n % headlines.Length], advertisers[n % advertisers.Length], "Install");
            // With no subscriber the arguments are not evaluated, so no response id is used up,
            // though the count has already advanced.
            OnNativeAdLoaded?.Invoke(new NativeAd(_network, Unit, assets,
                new AdResponseInfo(DirectAdSdk.AdapterClassName, DirectAdSdk.AdSourceName, _network.NextResponseId())));
        });
    }
}
