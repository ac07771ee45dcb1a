/*
 * Checks the promises AdsManager and AppOpenAdManager make to their callers: the continuation of
 * an interstitial or app-open call runs exactly once, and a reward is granted only with an ad or
 * in debug mode. A fake ad backend, plugged in through FullScreen, reports twice or throws to put
 * pressure on those promises. The constructor resets the static managers, the preference store and
 * the log and toast listeners before creating a fresh AdsManager. Dispose detaches the listeners
 * and restores the reachability probe.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Platform;

namespace GrooveSquad.Game.Tests.Monetisation;

/// <summary>
/// The tests work on static state, and xUnit does not run classes of one collection in parallel
/// with each other.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class AdCallTests : IDisposable
{
    private readonly MemoryLogSink _log = new();
    private readonly List<string> _toasts = new();
    private readonly AdsManager _ads;
    /// <summary>
    /// Field initialisers run before the constructor, so this holds the probe as it was before a
    /// test replaced it.
    /// </summary>
    private readonly Func<bool> _probe = Reachability.Probe;

    public AdCallTests()
    {
        _ = new HeadlessHost();
        SceneManager.CreateEmptyScene("Test");
        PlayerPrefs.Store = new InMemoryPreferenceStore();
        Log.AddSink(_log);
        Toast.Shown += _toasts.Add;
        // Cleared before the new manager is added, so that no instance from an earlier test is
        // taken for the current one; a second AppOpenAdManager, for one, removes itself.
        AdsManager.instance = null;
        AppOpenAdManager.instance = null;
        _ads = new GameObject("Ads").AddComponent<AdsManager>();
    }

    /// <summary>
    /// Toast and Log are static and would go on feeding this instance's lists. Removing _toasts.Add
    /// works because delegates with the same target and method are equal.
    /// </summary>
    public void Dispose()
    {
        Toast.Shown -= _toasts.Add;
        Log.RemoveSink(_log);
        Reachability.Probe = _probe;
    }

    /// <summary>
    /// Answers synchronously from inside the call, so the tests can check their counters without
    /// running a frame.
    /// </summary>
    private sealed class FakeFullScreen : IFullScreenAds
    {
        public bool Ready = true, Throw;
        /// <summary>
        /// More than one by default, so that a caller passing the callback straight through would
        /// be caught counting 2.
        /// </summary>
        public int DoneCalls = 2;
        public bool CanShowInterstitial => Ready;
        public bool IsRewardedReady => Ready;

        public void ShowInterstitial(string position, bool needBreakAds, Action? hasAd, bool ignoreInterval, Action done)
        {
            if (Throw) throw new InvalidOperationException("display failed");
            for (int i = 0; i < DoneCalls; i++) done();
        }

        public void ShowRewarded(string position, Action rewarded)
        {
            rewarded();
            rewarded();
        }
    }

    /// <summary>
    /// Covers the ways past an interstitial: no backend, debug mode, first use not yet recorded,
    /// and an ad that is shown but reported twice. The expected count is 1 in all four.
    /// </summary>
    public static TheoryData<string, bool, bool, bool> InterstitialCases => new()
    {
        // case, debug, backend present, first use recorded
        { "no ad network", false, false, true },
        { "debug", true, true, true },
        { "before first use", false, true, false },
        { "ad shown, network reports twice", false, true, true },
    };

    [Theory]
    [MemberData(nameof(InterstitialCases))]
    public void An_interstitial_opportunity_completes_exactly_once_before_returning(string what, bool debug, bool backend, bool used)
    {
        _ads.isDebug = debug;
        if (backend) _ads.FullScreen = new FakeFullScreen();
        // Records first use. In the case without it, the ad is held back but the continuation must
        // still run.
        if (used) _ads.SetDone();
        int done = 0;
        _ads.ShowAdUnit(() => done++, "click_reset");
        // Checked straight after the call, with no frame in between, so a late completion fails
        // too. The case name serves as the failure message.
        Assert.True(done == 1, what);
    }

    [Fact]
    public void A_failure_to_display_still_completes_once_and_is_logged()
    {
        // The fake throws before it calls done, so the single completion has to come from
        // AdsManager, which also keeps the exception from the caller and logs it with the
        // placement name.
        _ads.FullScreen = new FakeFullScreen { Throw = true };
        _ads.SetDone();
        int done = 0;
        _ads.ShowAdUnit(() => done++, "click_back_home");
        Assert.Equal(1, done);
        Assert.True(_log.ContainsPart(LogLevel.Error, "Interstitial at click_back_home failed"));
    }

    [Fact]
    public void A_rewarded_request_without_an_ad_never_runs_the_action_and_tells_the_player()
    {
        // Offline, the player gets two messages, the second giving the likely cause; online with
        // no ad loaded, only the first.
        Reachability.Probe = () => false;
        int rewarded = 0;
        _ads.ShowRewardVideo(() => rewarded++, "unlock");
        Assert.Equal(0, rewarded);
        Assert.Equal(["Ads not ready yet!", "No internet connection!"], _toasts);

        _toasts.Clear();
        Reachability.Probe = () => true;
        _ads.FullScreen = new FakeFullScreen { Ready = false };
        _ads.ShowRewardVideo(() => rewarded++, "unlock");
        Assert.Equal(["Ads not ready yet!"], _toasts);
        Assert.Equal(0, rewarded);
    }

    [Fact]
    public void A_rewarded_request_grants_once_with_an_ad_and_at_once_in_debug()
    {
        int rewarded = 0;
        _ads.FullScreen = new FakeFullScreen();
        // The fake reports the reward twice, yet the counter moves from 0 to 1.
        _ads.ShowRewardVideo(() => rewarded++, "unlock");
        Assert.Equal(1, rewarded);
        // With the backend gone, debug mode alone grants the reward, taking the counter to 2.
        _ads.FullScreen = null;
        _ads.isDebug = true;
        _ads.ShowRewardVideo(() => rewarded++, "unlock");
        Assert.Equal(2, rewarded);
        Assert.Empty(_toasts);
    }

    [Fact]
    public void First_use_is_written_once_and_gates_nothing_but_interstitials()
    {
        Assert.False(PlayerPrefs.HasKey("done_ads"));
        _ads.SetDone();
        // The 5 is a marker: if the second SetDone wrote again, it would be overwritten.
        PlayerPrefs.SetInt("done_ads", 5);
        _ads.SetDone();
        Assert.Equal(5, PlayerPrefs.GetInt("done_ads"));
        Assert.False(_ads.CanShowInter()); // no network, nothing loaded
    }

    [Fact]
    public void The_app_open_call_completes_at_once_without_an_ad_and_a_second_manager_removes_itself()
    {
        var aoa = new GameObject("AOA").AddComponent<AppOpenAdManager>();
        int done = 0;
        aoa.ShowAdIfAvailable(() => done++);
        Assert.Equal(1, done);
        var duplicate = new GameObject("AOA2").AddComponent<AppOpenAdManager>();
        // The duplicate is looked at after one frame, which gives its removal time to take effect;
        // the first manager must still be the instance.
        Runtime.Frame(1 / 60.0);
        Assert.True(duplicate.gameObject.IsDestroyed);
        Assert.Same(aoa, AppOpenAdManager.instance);
        Assert.True(aoa.isStart);
    }

    [Fact]
    public void Banner_and_collapsible_calls_are_harmless_without_an_ad_network()
    {
        _ads.ShowBanner(); _ads.HideBanner(); _ads.ShowMRECsBottom(); _ads.ShowMRECsLeft(); _ads.HideMRECs();
        // The constructor does not create this manager, so it is added here; its static instance
        // is used on the next line and must be set by then.
        new GameObject("Direct").AddComponent<DirectAdsManager>();
        DirectAdsManager.instance!.DestroyBanner();
        DirectAdsManager.instance.LoadBannerAds();
        MRECCollapManager.Instance!.ShowCollap();
        // The rectangle's switch and the direct banner's removal are logged at error level as diagnostics.
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error && l.Message is not ("mrecTrue" or "mrecFalse" or "----------------Destroy Collap check"));
    }
}
