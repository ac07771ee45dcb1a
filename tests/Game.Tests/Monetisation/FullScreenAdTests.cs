/*
 * Tests interstitial and rewarded ads from the show call through AdsManager and the mediation SDK
 * to the records they leave. The constructor sets the static services and builds the managers,
 * StartLoaded brings the ads to a ready state, and a test then shows an ad and closes it through
 * the rig while the headless host moves time on. The rule checked throughout is that the caller's
 * completion runs exactly once, whether the ad is shown, refused or fails. Capping and retry
 * delays are checked by running the host to just before and just after the limit.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Game.Boot;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Platform;
using GrooveSquad.Game.Platform.Ads;

namespace GrooveSquad.Game.Tests.Monetisation;

/// <summary>Interstitial and rewarded ads through the ad manager and the local test network, on the headless host.</summary>
public sealed class FullScreenAdTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly MemoryLogSink _log = new();
    private readonly List<string> _toasts = new();
    private readonly EventRecords _events;
    private readonly AdsManager _ads;
    private readonly RemoteConfigControl _rc;
    private readonly TestAdsRig _rig;

    /// <summary>
    /// Short name for the unit id that the readiness checks and hand-raised SDK events share.
    /// </summary>
    private const string Inter = AdsManager.InterstitialAdUnitId;

    public FullScreenAdTests()
    {
        SceneManager.CreateEmptyScene("Test");
        PlayerPrefs.Store = new InMemoryPreferenceStore();
        Log.AddSink(_log);
        // Toast.Shown is a static event, so Dispose has to remove this same handler, or later
        // tests would add to this list.
        Toast.Shown += _toasts.Add;
        Reachability.Probe = () => true;
        _events = new EventRecords();
        new GameObject("Analytics").AddComponent<AnalyticsManager>();
        _rc = new GameObject("RemoteConfig").AddComponent<RemoteConfigControl>();
        _ads = new GameObject("Ads").AddComponent<AdsManager>();
        new GameObject("AppOpen").AddComponent<AppOpenAdManager>();
        _rig = new TestAdsRig(latency: 0.5);
    }

    public void Dispose()
    {
        _host.Enter();
        Toast.Shown -= _toasts.Add;
        Log.RemoveSink(_log);
        _events.Dispose();
    }

    /// <summary>
    /// The state in which no ad holds the game: normal time scale, sound on, and no pause holder
    /// left.
    /// </summary>
    private void AssertRunning()
    {
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(_host.Mixer.Paused);
        Assert.False(GamePause.IsHeld);
    }

    /// <summary>
    /// The state while a full-screen ad is up: scaled time stands still and the mixer is paused.
    /// </summary>
    private void AssertHeldSilent()
    {
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(_host.Mixer.Paused);
    }

    /// <summary>
    /// Both steps are needed: without loaded ads nothing can be shown, and without SetDone
    /// ShowAdUnit completes at once and shows nothing.
    /// </summary>
    private void StartLoaded()
    {
        _rig.StartAndLoad(_host, appOpen: false);
        _ads.SetDone();
    }

    [Fact]
    public void A_filled_interstitial_shows_holds_the_game_still_and_silent_and_completes_once_on_close_with_every_record()
    {
        StartLoaded();
        int done = 0, hasAd = 0;
        // The fourth argument runs when an ad is available. The check inside it proves that it
        // comes before the completion, and the tuple below that it ran during the call.
        _ads.ShowAdUnit(() => done++, "click_theme", false, () => { hasAd++; Assert.Equal(0, done); }, false);
        Assert.Equal((0, 1), (done, hasAd));
        Assert.Equal(AdFormat.Interstitial, _rig.OnScreen!.Format);
        // Set while the ad is up, so that returning from it does not bring an app-open ad on top.
        Assert.True(AppOpenAdManager.ResumeFromAds);
        AssertHeldSilent();
        _host.Run(1);
        Assert.Equal(0, done);
        AssertHeldSilent();

        _rig.CloseAd(_host);
        Assert.Equal(1, done);
        Assert.Null(_rig.OnScreen);
        Assert.False(AppOpenAdManager.ResumeFromAds);
        AssertRunning();

        // The order matters: the call, the passed capping gate, the available ad, then the
        // display. A refused call stops part of the way through this list.
        Assert.Equal(["af_inters_call_show", "af_inters_passed_capping_time", "af_inters_available", "af_inters_displayed"], _events.AttributionEvents());
        // The load time is reported in whole seconds, so the rig's half-second latency gives the
        // suffix 0. The close is recorded twice, once plain and once with the placement.
        Assert.Equal(["InterstitialAdLoadedEvent", "InterstitialAdLoadedEvent_TimeLoad_0", "InterstitialAdClosedEvent", "InterstitialAdClosedEvent_click_theme"],
            _events.Placements("inter_ad"));
        Assert.All(_events.AnalyticsLines().Where(l => l.Event == "inter_ad"), l => Assert.Equal("", l["error"]));
        var impression = Assert.Single(_events.AnalyticsLines(), l => l.Event == "ad_impression");
        Assert.Equal(["ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency"], impression.Params.EnumerateObject().Select(p => p.Name));
        Assert.Equal((MediationSdk.PlatformName, Inter, "INTER", "USD"), (impression["ad_platform"], impression["ad_unit_name"], impression["ad_format"], impression["currency"]));
        Assert.Equal(0.0125, double.Parse(impression["value"]!, System.Globalization.CultureInfo.InvariantCulture));
        var revenue = Assert.Single(_events.AttributionLines(), l => l.Event == "ad_revenue");
        var extra = revenue.Params.GetProperty("extra");
        Assert.Equal("localMediation", extra.GetProperty("ad_platform").GetString());
        Assert.Equal("click_theme", extra.GetProperty("placement").GetString());
        Assert.Equal("0.0125", extra.GetProperty("value").GetString());
        Assert.Equal(MediationSdk.MediationKind, revenue["mediation_network"]);

        // A new one is loaded half a second (plus the load) after the close.
        Assert.False(_rig.Mediation.IsInterstitialReady(Inter));
        // The limit of 90 frames has to cover the pause before the request as well as the rig's
        // load latency.
        Assert.True(_host.RunUntil(() => _rig.Mediation.IsInterstitialReady(Inter), 90));
    }

    public static TheoryData<string, bool, bool, bool> NoAdCases => new()
    {
        // case, first use marked, switch on, debug
        { "before the first use", false, true, false },
        { "switched off", true, false, false },
        { "debug", true, true, true },
    };

    [Theory]
    [MemberData(nameof(NoAdCases))]
    public void Without_the_first_use_mark_or_with_the_switch_off_an_opportunity_completes_at_once_and_sends_nothing(string what, bool used, bool on, bool debug)
    {
        _rig.StartAndLoad(_host, appOpen: false);
        if (used) _ads.SetDone();
        // Set after loading, so an ad is ready in each case and the refusal comes from the
        // condition under test.
        _rc.inter_ad_on_off = on;
        _ads.isDebug = debug;
        int done = 0;
        _ads.ShowAdUnit(() => done++, "solo");
        Assert.True(done == 1, what);
        Assert.Null(_rig.OnScreen);
        // Not even the call event is sent, so these checks come before any recording.
        Assert.Empty(_events.AttributionEvents());
        AssertRunning();
    }

    [Fact]
    public void The_capping_gate_opens_exactly_the_capping_time_after_an_interstitial_ends_and_ignoring_it_passes()
    {
        _rc.inter_ad_capping_time = 12;
        StartLoaded();
        int done = 0;
        _ads.ShowAdUnit(() => done++, "click_reset");
        // The gate is already shut while the ad is on screen, before the wait has begun to count.
        Assert.False(_ads.CanShowInter());
        _host.Run(5);
        _rig.CloseAd(_host); // the wait starts at the close, whatever the ad's time on screen
        double closedAt = Time.UnscaledElapsed;
        Assert.True(_host.RunUntil(() => _rig.Mediation.IsInterstitialReady(Inter), 120));

        // Waiting for the reload has used up part of the 12 s, so only the rest is run. If the
        // reload took 1 s, this runs 10.8 s and stops 11.8 s after the close.
        _host.Run(11.8 - (Time.UnscaledElapsed - closedAt));
        _ads.ShowAdUnit(() => done++, "click_reset");
        // A shut gate still runs the completion at once, so the caller goes on without an ad.
        Assert.Equal(2, done);
        Assert.Null(_rig.OnScreen);
        Assert.True(_log.Contains(LogLevel.Info, "miss time"));
        // The fifth entry is the refused call: it is recorded as a call but not as having passed
        // the capping time.
        Assert.Equal(["af_inters_call_show", "af_inters_passed_capping_time", "af_inters_available", "af_inters_displayed", "af_inters_call_show"],
            _events.AttributionEvents());

        // An ad is loaded and the gate is still shut, so only the flag lets this one through.
        _ads.ShowAdUnit(() => done++, "click_reset", ignore_ads_interval: true);
        Assert.NotNull(_rig.OnScreen);
        _rig.CloseAd(_host);
        Assert.Equal(3, done);
        closedAt = Time.UnscaledElapsed;
        Assert.True(_host.RunUntil(() => _rig.Mediation.IsInterstitialReady(Inter), 120));
        // Stops at 11.9 s after the second close; the next step of 0.2 s reaches 12.1 s. This ad
        // restarted the wait although it had ignored it.
        _host.Run(11.9 - (Time.UnscaledElapsed - closedAt));
        Assert.False(_ads.CanShowInter());
        _host.Run(0.2);
        Assert.True(_ads.CanShowInter());
        _ads.ShowAdUnit(() => done++, "click_reset");
        Assert.NotNull(_rig.OnScreen);
    }

    [Fact]
    public void Failed_loads_retry_after_2_4_8_16_32_then_64_seconds_and_a_success_resets_the_count()
    {
        // No fill and no latency: each request fails at once, so the gaps between failures are the
        // retry delays themselves.
        _rig.Settings.All(fill: 0, latency: 0);
        var failures = new List<double>();
        _rig.Mediation.Interstitial.OnAdLoadFailed += (_, e) =>
        {
            Assert.Equal(AdError.NoFill, e.Code);
            failures.Add(Time.Elapsed);
        };
        _rig.Start();
        // The waits add up to 190 s. The failures fall at 0, 2, 6, 14, 30, 62, 126 and 190, which
        // makes eight failures and seven gaps.
        _host.Run(2 + 4 + 8 + 16 + 32 + 64 + 64 + 5);
        var gaps = failures.Zip(failures.Skip(1), (a, b) => Math.Round(b - a)).ToList();
        Assert.Equal([2.0, 4, 8, 16, 32, 64, 64], gaps);
        Assert.Equal(8, _events.AttributionEvents().Count(e => e == "af_inters_load_fail"));
        // The counter goes on rising past the sixth failure although the delay stays at 64 s.
        Assert.Equal(8, _ads.interstitialRetryAttempt);

        _rig.Settings[AdFormat.Interstitial].FillRate = 1;
        // The next try is due at 254 s and the clock stands at about 195, so the limit has to
        // allow for nearly a minute of waiting.
        Assert.True(_host.RunUntil(() => _rig.Mediation.IsInterstitialReady(Inter), 60 * 70));
        Assert.Equal(0, _ads.interstitialRetryAttempt);
    }

    [Fact]
    public void Loads_wait_with_the_back_off_while_the_sdk_is_not_started()
    {
        var tries = new List<double>();
        _log.Clear();
        // Called without starting the rig, so the request finds an SDK that is not ready and has
        // to be put off.
        _ads.LoadInterstitial();
        for (int i = 0; i < 60 * 40; i++)
        {
            int before = _ads.interstitialRetryAttempt;
            _host.Frame();
            // The attempt counter is compared before and after each frame, because a postponed
            // load raises no SDK event to listen to.
            if (_ads.interstitialRetryAttempt != before) tries.Add(Math.Round(Time.Elapsed));
        }
        // These are points in time, not gaps: 2, 2 + 4, 6 + 8 and 14 + 16. The next would fall at
        // 62, after the loop has ended.
        Assert.Equal([2.0, 6, 14, 30], tries);
        // Waiting for the SDK must not start it, since that decision is made elsewhere.
        Assert.Equal(0, _rig.Mediation.StartRequests);
    }

    [Fact]
    public void A_slow_load_lets_the_flow_go_on_and_shows_once_it_has_arrived()
    {
        // Six seconds of latency leave the load unfinished when the first show is asked for after
        // one second.
        _rig.Settings.All(latency: 6);
        _ads.SetDone();
        _rig.Start();
        _host.Run(1);
        int done = 0;
        _ads.ShowAdUnit(() => done++, "click_theme");
        Assert.Equal(1, done); // still loading: the flow goes on
        Assert.True(_host.RunUntil(() => _rig.Mediation.IsInterstitialReady(Inter), 60 * 10));
        Assert.Contains(_events.Placements("inter_ad"), p => p == "InterstitialAdLoadedEvent_TimeLoad_6");
        // The earlier call has already completed and is not shown late; an ad appears only for
        // this new call.
        _ads.ShowAdUnit(() => done++, "click_theme");
        Assert.NotNull(_rig.OnScreen);
    }

    [Fact]
    public void A_display_failure_completes_once_leaves_the_game_running_and_loads_again()
    {
        // The load succeeds and only the display fails, so StartLoaded can still reach its ready
        // state.
        _rig.Settings[AdFormat.Interstitial].DisplayFailRate = 1;
        StartLoaded();
        int done = 0;
        _ads.ShowAdUnit(() => done++, "click_back_home");
        // The failure is reported after the call has returned, so the completion is still pending
        // here and runs within the next two frames.
        Assert.Equal(0, done);
        _host.Frame(2);
        Assert.Equal(1, done);
        AssertRunning();
        Assert.False(AppOpenAdManager.ResumeFromAds);
        Assert.True(_log.ContainsPart(LogLevel.Info, "Interstitial failed to display with error code: The ad failed to display"));
        Assert.Contains("InterstitialAdShowFailedEvent", _events.Placements("inter_ad"));
        Assert.True(_host.RunUntil(() => _rig.Mediation.IsInterstitialReady(Inter), 120));
    }

    [Fact]
    public void A_completion_runs_exactly_once_whatever_the_sdk_reports_and_a_throwing_one_is_logged()
    {
        StartLoaded();
        int done = 0;
        // The completion counts itself before throwing, so a second run would show up in the count
        // even though the exception is caught and logged.
        _ads.ShowAdUnit(() => { done++; throw new InvalidOperationException("boom"); }, "click_reset");
        var info = new AdInfo(Inter, "INTER", MediationSdk.NetworkName, "click_reset", 0);
        // Two closes and a display failure are raised by hand, then the real close follows. Of
        // these four endings only the first may run the completion.
        _rig.Mediation.Interstitial.Hidden(Inter, info);
        _rig.Mediation.Interstitial.Hidden(Inter, info);
        _rig.Mediation.Interstitial.DisplayFailed(Inter, AdError.FromCode(AdError.DisplayFailed), info);
        _rig.CloseAd(_host);
        Assert.Equal(1, done);
        Assert.True(_log.ContainsPart(LogLevel.Error, "boom"));
        // The pause is released even though the completion threw.
        AssertRunning();
    }

    [Fact]
    public void A_rewarded_ad_rewards_once_a_fifth_of_a_second_after_it_ran_to_its_end_and_closes_the_gate()
    {
        _rc.inter_ad_capping_time = 12;
        StartLoaded();
        int rewarded = 0;
        _ads.ShowRewardVideo(() => rewarded++, "");
        var view = _rig.OnScreen!;
        Assert.Equal(AdFormat.Rewarded, view.Format);
        AssertHeldSilent();
        // Earned turns true when the ad has run to its end, while it is still on screen. The
        // reward follows a fifth of a second later.
        Assert.True(_host.RunUntil(() => view.Earned, 60 * 10));
        Assert.Equal(0, rewarded);
        // The interstitial gate shuts as soon as the reward is earned, before the ad is closed.
        Assert.False(_ads.doneAdsInterval);
        // The steps fall on both sides of the 0.2 s delay: no reward at 0.15 s, one at 0.25 s.
        _host.Run(0.15);
        Assert.Equal(0, rewarded);
        _host.Run(0.1);
        Assert.Equal(1, rewarded);
        _rig.CloseAd(_host);
        // Closing must not grant the reward a second time.
        Assert.Equal(1, rewarded);
        AssertRunning();
        Assert.Equal(["af_rewarded_call_show", "af_rewarded_available", "af_rewarded_displayed", "af_rewarded_completed"], _events.AttributionEvents());
        // The name ending in an underscore is the one with the placement added, which is empty
        // here because the show call passed an empty string.
        Assert.Equal(["RewardedVideoAdLoadSuccessEvent", "RewardedVideoAdDisplayedEvent", "RewardedVideoAdRewardedEvent", "RewardedVideoAdRewardedEvent_", "RewardedVideoAdDismissedEvent"],
            _events.Placements("reward_ad"));
        Assert.Contains(_events.AnalyticsLines(), l => l.Event == "ad_impression" && l["ad_format"] == "REWARDED");
        // The full 12 s counted from the close are enough to open the gate again.
        _host.Run(12);
        Assert.True(_ads.doneAdsInterval);
    }

    [Fact]
    public void A_rewarded_ad_left_early_gives_nothing_then_or_when_a_later_interstitial_closes()
    {
        // No capping time, so the interstitial below has only its loading to wait for.
        _rc.inter_ad_capping_time = 0;
        StartLoaded();
        int rewarded = 0;
        _ads.ShowRewardVideo(() => rewarded++, "");
        // Closed straight after the show, before the ad has run to its end, so nothing has been
        // earned.
        _rig.CloseAd(_host);
        _host.Run(1);
        Assert.Equal(0, rewarded);
        AssertRunning();
        Assert.DoesNotContain("af_rewarded_completed", _events.AttributionEvents());

        Assert.True(_host.RunUntil(() => _ads.CanShowInter(), 120));
        int done = 0;
        _ads.ShowAdUnit(() => done++, "click_theme");
        _rig.CloseAd(_host);
        _host.Run(1);
        // A reward callback left over from the abandoned ad would run when this interstitial
        // closes; the second number shows that it does not.
        Assert.Equal((1, 0), (done, rewarded));
    }

    [Fact]
    public void Without_a_rewarded_ad_the_player_is_told_and_online_or_not_is_recorded()
    {
        _rig.Settings[AdFormat.Rewarded].FillRate = 0;
        // A rewarded ad cannot arrive at a fill rate of 0, so the rig is told to leave it out.
        _rig.StartAndLoad(_host, appOpen: false, rewarded: false);
        _host.Run(1);
        int rewarded = 0;
        _ads.ShowRewardVideo(() => rewarded++, "");
        // The second call finds the same missing ad but no connection, which changes both the
        // toast and the recorded placement.
        Reachability.Probe = () => false;
        _ads.ShowRewardVideo(() => rewarded++, "");
        Assert.Equal(0, rewarded);
        // Two calls leave three toasts, and the one about the connection comes last.
        Assert.Equal(["Ads not ready yet!", "Ads not ready yet!", "No internet connection!"], _toasts);
        Assert.Equal(["RewardedVideoAdNotReady_InternetReady", "RewardedVideoAdNotReady_InternetNotReady"],
            _events.Placements("reward_ad").Where(p => p.StartsWith("RewardedVideoAdNotReady", StringComparison.Ordinal)));
        Assert.Contains("af_rewarded_load_fail", _events.AttributionEvents());
        AssertRunning();
    }

    [Fact]
    public void In_debug_a_reward_is_given_at_once_and_no_sdk_is_started()
    {
        _ads.isDebug = true;
        // In debug mode this call must return without starting the SDK, which the last check
        // confirms.
        _ads.LoadAdsMediation();
        int rewarded = 0;
        _ads.ShowRewardVideo(() => rewarded++, "");
        Assert.Equal(1, rewarded);
        Assert.Equal(0, _rig.Mediation.StartRequests);
    }

    [Fact]
    public void A_second_manager_removes_itself_and_first_use_marks_are_written_once()
    {
        var duplicate = new GameObject("Ads2").AddComponent<AdsManager>();
        // The duplicate is gone after one frame, and the static instance still points to the first
        // manager.
        _host.Frame();
        Assert.True(duplicate.gameObject.IsDestroyed);
        Assert.Same(_ads, AdsManager.instance);
        Assert.False(_ads.IsDoneFirstUse());
        _ads.SetFirstUse();
        _ads.SetDone();
        // Puts a different value in place of the stored one, so that a second write by SetDone
        // would be seen. The 5 survives, which shows that an existing mark is left alone.
        PlayerPrefs.SetInt("done_ads", 5);
        _ads.SetDone();
        Assert.Equal((5, 1), (PlayerPrefs.GetInt("done_ads"), PlayerPrefs.GetInt("first_use")));
        Assert.True(_ads.IsDoneFirstUse());

        // "show_rate" left by an earlier version marks the first use when the SDK starts.
        PlayerPrefs.DeleteKey("done_ads");
        PlayerPrefs.SetInt("show_rate", 1);
        // With done_ads deleted, IsDone can only become true through the show_rate value read
        // during this call.
        _ads.LoadAdsMediation();
        Assert.True(_ads.IsDone());
    }
}
