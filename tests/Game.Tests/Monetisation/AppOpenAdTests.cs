/*
 * Drives AppOpenAdManager against a local test ad network, with a headless host stepping the
 * clock. The constructor builds a scene holding the managers, then a test has the rig start the
 * loads, either calls ShowAdIfAvailable or blurs and focuses the host, and reads the outcome from
 * the network's shown list, the log and the event records. The preference store, log sinks and
 * reachability probe are static, so they are set before the managers are created. A return to the
 * foreground shows nothing while isStart is true, which is why most paths go through Loaded first.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Game.Boot;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Platform;
using GrooveSquad.Game.Platform.Ads;

namespace GrooveSquad.Game.Tests.Monetisation;

/// <summary>App-open ads: the hand-over call, the foreground rule, loading and revenue.</summary>
public sealed class AppOpenAdTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly MemoryLogSink _log = new();
    private readonly EventRecords _events;
    private readonly AppOpenAdManager _aoa;
    private readonly AdsManager _ads;
    private readonly RemoteConfigControl _rc;
    private readonly TestAdsRig _rig;

    public AppOpenAdTests()
    {
        SceneManager.CreateEmptyScene("Test");
        PlayerPrefs.Store = new InMemoryPreferenceStore();
        Log.AddSink(_log);
        Reachability.Probe = () => true;
        _events = new EventRecords();
        new GameObject("Analytics").AddComponent<AnalyticsManager>();
        _rc = new GameObject("RemoteConfig").AddComponent<RemoteConfigControl>();
        _ads = new GameObject("Ads").AddComponent<AdsManager>();
        _aoa = new GameObject("AppOpen").AddComponent<AppOpenAdManager>();
        new GameObject("Direct").AddComponent<DirectAdsManager>();
        // The half-second latency means a load needs frames to pass, so a test has to run the host
        // before it can expect an ad.
        _rig = new TestAdsRig(latency: 0.5);
    }

    public void Dispose()
    {
        // The sink list is static: a sink left in it would go on collecting lines from later
        // tests.
        Log.RemoveSink(_log);
        _events.Dispose();
    }

    /// <summary>
    /// Brings the rig to the state with ads loaded, then clears isStart, which otherwise blocks an
    /// ad on a return to the foreground.
    /// </summary>
    private void Loaded()
    {
        _rig.StartAndLoad(_host);
        _aoa.isStart = false;
    }

    /// <summary>
    /// Counts shows since the network was made, not ads now on screen, so closing an ad does not
    /// lower it.
    /// </summary>
    private int AppOpensShown => _rig.Network.Shown.Count(s => s.Format == AdFormat.AppOpen);

    [Fact]
    public void A_shown_ad_completes_once_at_its_paid_report_holds_the_game_until_closed_reports_revenue_and_reloads()
    {
        Loaded();
        int done = 0;
        _aoa.ShowAdIfAvailable(() => done++);
        // The show call returns with the ad already up and the callback still pending; the paid
        // report that completes it arrives within the next three frames.
        Assert.Equal(0, done);
        Assert.Equal(AdFormat.AppOpen, _rig.OnScreen!.Format);
        Assert.Equal(0f, Time.TimeScale);
        _host.Frame(3);
        Assert.Equal(1, done); // paid, still on screen
        Assert.True(_aoa.isShowingAd);
        Assert.NotNull(_rig.OnScreen);
        Assert.True(_host.Mixer.Paused);

        _rig.CloseAd(_host);
        _host.Frame(2);
        // The close is a second chance to run the callback, so the count must still be 1 here.
        Assert.Equal(1, done);
        Assert.False(_aoa.isShowingAd);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(_host.Mixer.Paused);
        // The log carries the raw amount in millionths and analytics the converted one: 12500 /
        // 1,000,000 = 0.0125, the value expected below.
        Assert.True(_log.ContainsPart(LogLevel.Info, "Received paid event. (currency: USD, value: 12500"));
        var impression = Assert.Single(_events.AnalyticsLines(), l => l.Event == "ad_impression");
        Assert.Equal((DirectAdSdk.AdapterClassName, DirectAdSdk.AdSourceName, RemoteConfigControl.AppOpenAdUnitId, "AOA", "USD"),
            (impression["ad_platform"], impression["ad_source"], impression["ad_unit_name"], impression["ad_format"], impression["currency"]));
        Assert.Equal("0.0125", impression["value"]);
        var revenue = Assert.Single(_events.AttributionLines(), l => l.Event == "ad_revenue");
        Assert.Equal(("", "AOA"), (revenue.Params.GetProperty("extra").GetProperty("placement").GetString(), revenue.Params.GetProperty("extra").GetProperty("ad_format").GetString()));
        Assert.True(_host.RunUntil(() => _aoa.IsAdAvailable, 60));
    }

    [Fact]
    public void Three_failed_loads_in_a_row_end_the_series_and_the_call_completes_at_once()
    {
        // With a fill rate of 0 every load ends in No Fill, so the series runs to its end without
        // an ad.
        _rig.Settings[AdFormat.AppOpen].FillRate = 0;
        _rig.Start();
        _host.Run(5);
        Assert.Equal(3, _log.Lines.Count(l => l.Level == LogLevel.Diagnostic && l.Message == "======Failed to load the ad. (reason: No Fill)"));
        Assert.Equal(1, _aoa.tierIndex);
        // Half a minute more adds no failure line, which shows that no retry timer is left running
        // after the third failure.
        _host.Run(30);
        Assert.Equal(3, _log.Lines.Count(l => l.Message.StartsWith("======Failed to load", StringComparison.Ordinal)));
        int done = 0;
        // Clearing isStart rules it out as the reason why the return below shows nothing; only the
        // missing ad is left.
        _aoa.isStart = false;
        _aoa.ShowAdIfAvailable(() => done++);
        Assert.Equal(1, done);
        _host.Blur();
        _host.Focus();
        Assert.Equal(0, AppOpensShown);
    }

    [Fact]
    public void Switched_off_the_call_completes_at_once_and_shows_nothing_but_loads_still_happen()
    {
        _rig.StartAndLoad(_host);
        // The switch is turned off after the load, so the ad stays available and only the show is
        // refused.
        _rc.open_ad_on_off = false;
        int done = 0;
        _aoa.ShowAdIfAvailable(() => done++);
        Assert.Equal(1, done);
        Assert.Null(_rig.OnScreen);
        Assert.True(_aoa.IsAdAvailable);
    }

    /// <summary>
    /// Pairs of ways to leave and come back. Minimising sends blur and pause, then resume and
    /// focus, yet must count as one return and show one ad.
    /// </summary>
    public static TheoryData<string, Action<HeadlessHost>, Action<HeadlessHost>> Returns => new()
    {
        { "focus", h => h.Blur(), h => h.Focus() },
        { "minimised", h => { h.Blur(); h.Pause(); }, h => { h.Resume(); h.Focus(); } },
    };

    [Theory]
    [MemberData(nameof(Returns))]
    public void Each_return_to_the_foreground_shows_an_ad_when_one_has_loaded_in_between(string what, Action<HeadlessHost> leave, Action<HeadlessHost> back)
    {
        // No capping time set by the operator: every return may show one.
        _rc.open_ad_capping_time = 0;
        Loaded();
        leave(_host);
        back(_host);
        Assert.True(AppOpensShown == 1, what);
        _rig.CloseAd(_host);
        // A shown ad is used up, so the second return can only show one after the reload has
        // finished.
        Assert.True(_host.RunUntil(() => _aoa.IsAdAvailable, 60));
        _host.Run(2);
        leave(_host);
        back(_host);
        Assert.Equal(2, AppOpensShown);
        // Leaving again while it is on screen shows no second one over it.
        leave(_host);
        back(_host);
        Assert.Equal(2, AppOpensShown);
    }

    [Fact]
    public void Within_the_capping_time_a_return_shows_no_second_ad_and_after_it_one_shows()
    {
        _rc.open_ad_capping_time = 600;
        Loaded();
        _host.Blur();
        _host.Focus();
        Assert.Equal(1, AppOpensShown);
        _rig.CloseAd(_host);
        Assert.True(_host.RunUntil(() => _aoa.IsAdAvailable, 60));
        // An ad is loaded again at this point, so the capping time alone stops the show; the
        // callback still runs at once and the caller is not held up.
        int done = 0;
        _aoa.ShowAdIfAvailable(() => done++);
        Assert.Equal((1, 1), (AppOpensShown, done));
        Assert.True(_log.ContainsPart(LogLevel.Info, "capping 600 s"));
        // A full 600 s from here is past the limit whether it is counted from the show or from the
        // close.
        _host.Run(600);
        _host.Blur();
        _host.Focus();
        Assert.Equal(2, AppOpensShown);
    }

    [Fact]
    public void No_ad_on_a_return_during_loading_or_from_another_full_screen_ad()
    {
        // Calls the rig directly instead of Loaded so that isStart stays true, as it is during the
        // loading stage.
        _rig.StartAndLoad(_host);
        Assert.True(_aoa.isStart);
        _host.Blur();
        _host.Focus();
        Assert.Equal(0, AppOpensShown);

        _aoa.isStart = false;
        // Without the first-use mark ShowAdUnit would complete at once and put no interstitial on
        // screen to return from.
        _ads.SetDone();
        _ads.ShowAdUnit(() => { }, "click_theme");
        _host.Blur();
        _host.Focus();
        _rig.CloseAd(_host);
        Assert.Equal(0, AppOpensShown);
        Assert.False(AppOpenAdManager.ResumeFromAds);
        // A later ordinary return does show an ad, so the suppression covers only the one made
        // while the interstitial was up.
        _host.Blur();
        _host.Focus();
        Assert.Equal(1, AppOpensShown);
    }

    [Fact]
    public void A_failure_to_present_completes_once_drops_the_ad_and_loads_another()
    {
        // Only presenting fails: the load still succeeds, so Loaded works and the failure appears
        // after the show call.
        _rig.Settings[AdFormat.AppOpen].DisplayFailRate = 1;
        Loaded();
        int done = 0;
        _aoa.ShowAdIfAvailable(() => done++);
        _host.Frame(3);
        Assert.Equal(1, done);
        Assert.False(_aoa.IsAdAvailable);
        // A failed show must not leave the pause behind, since no close will follow to release it.
        Assert.False(GamePause.IsHeld);
        Assert.True(_host.RunUntil(() => _aoa.IsAdAvailable, 60));
    }
}
