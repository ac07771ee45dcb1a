using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Game.Boot;
using GrooveSquad.Game.Data;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Platform;
using GrooveSquad.Game.Platform.Ads;
using GrooveSquad.Game.Tests.Screens;
using GrooveSquad.Game.UI;

namespace GrooveSquad.Game.Tests.Monetisation;

/// <summary>
/// A whole session of a returning player with every ad format switched on by a remote configuration served over
/// HTTP: launch, home, theme, stage with a rewarded unlock and a break, and back home.
/// </summary>
public sealed class AdSessionTests : IDisposable
{
    private readonly LocalHttpServer _server = new();
    private readonly EventRecords _events = new(attach: false);
    private TestAdsRig? _rig;

    private const string Document = """
        { "inter_ad_on_off": true, "open_ad_on_off": true, "banner_ad_on_off": true, "mrec_ad_on_off": true,
          "collap_ad_on_off": true, "native_ad_on_off": true, "inter_ad_capping_time": 3,
          "open_ad_id": "remote-open-unit",
          "test_ads_fill": 1, "test_ads_latency": 0.2, "test_ads_close_delay": 0.5, "test_ads_rewarded_length": 2 }
        """;

    public void Dispose()
    {
        _events.Dispose();
        _server.Dispose();
    }

    [Fact]
    public void Launch_home_theme_stage_unlock_break_and_home_show_every_full_screen_ad_in_order()
    {
        _server.Body = Document;
        var prefs = new InMemoryPreferenceStore();
        prefs.SetInt("done_ads", 1); // a player who has been on the stage before
        using var game = new GameRun(prefs: prefs, loadingDuration: 1.5f, beforeBoot: services =>
        {
            _events.Attach();
            services.Remote.Config = new RemoteConfigService(_server.Address);
            services.Remote.Consent = new ConsentService { ConsentRequired = false, Online = () => true };
            _rig = new TestAdsRig(latency: 5); // the document makes it quick: its values must arrive
        }, duringLoading: host =>
        {
            // The fetch runs on the network: let the services ask for it, then wait for the answer.
            Assert.True(host.RunUntil(() => RemoteConfigControl.instance?.PendingFetch != null, 30), "no fetch was started");
            Assert.True(RemoteConfigControl.instance!.PendingFetch!.Wait(TimeSpan.FromSeconds(30)), "the fetch did not end");
        });
        var rig = _rig!;
        var host = game.Host;
        Assert.Equal(0.2, rig.Settings[AdFormat.Interstitial].LoadLatency);
        Assert.Equal("remote-open-unit", AppOpenAdManager.instance!.ID_TIER_1);

        // The app-open ad came at the hand-over; the home screen is behind it, still.
        var full = () => rig.Network.Shown.Where(s => s.Format is AdFormat.Interstitial or AdFormat.Rewarded or AdFormat.AppOpen)
            .Select(s => $"{s.Format}:{s.Placement}").ToList();
        Assert.Equal(["AppOpen:"], full());
        Assert.True(game.Home.IsShowing);
        Assert.Equal(0f, Time.TimeScale);
        rig.CloseAd(host);
        Assert.Equal(1f, Time.TimeScale);

        // Home → theme selection → a theme: an interstitial first, the stage when it closes.
        Assert.True(host.RunUntil(() => rig.Mediation.IsInterstitialReady(AdsManager.InterstitialAdUnitId), 300));
        host.Click(game.Home._btnMixBeat!.gameObject);
        host.Frame();
        host.Click(game.Thumbs._thumbSelectUIItemList[0].GoThumb1!);
        Assert.Equal(["AppOpen:", "Interstitial:click_theme"], full());
        Assert.False(game.Stage.IsShowing);
        rig.CloseAd(host);
        host.Frame();
        Assert.True(game.Stage.IsShowing);

        // A locked sound, unlocked by a rewarded ad watched to its end.
        Assert.True(host.RunUntil(() => rig.Mediation.IsRewardedAdReady(AdsManager.RewardedAdUnitId), 300));
        var locked = game.Stage._soundUIItemList.First(i => i._btnUnlock is { } b && b.gameObject.ActiveInHierarchy);
        host.Click(locked._btnUnlock!.gameObject);
        Assert.Equal("Rewarded:", full()[^1]);
        rig.WatchRewarded(host);
        host.Run(0.3);
        Assert.False(locked._btnUnlock!.gameObject.ActiveSelf);
        Assert.Contains(game.User.UserSaveData.UnlockedThumbSoundList, r => r.UnlockedSound.Contains(locked.Index));

        // The bottom banner is up on the stage; the theme selection's native card was drawn on the way.
        Assert.True(host.RunUntil(() => game.Ads.IsBannerVisible, 60 * 10), "no banner on the stage");
        Assert.Contains(rig.Network.Shown, s => s.Format == AdFormat.Banner);
        Assert.Contains(rig.Network.Shown, s => s.Format == AdFormat.Native);

        // A sound on the stage: after verse two the break's countdown, then its interstitial.
        game.Tap(game.Stage._soundUIItemList.IndexOf(locked));
        var breakPopup = () => game.UI.GetPopup<BreakAdsPopup>();
        Assert.True(host.RunUntil(() => breakPopup() is { IsShowing: true }, 60 * 15), "no break after verse two");
        Assert.True(host.RunUntil(() => rig.OnScreen != null, 60 * 3));
        Assert.Equal("Interstitial:break_ads", full()[^1]);
        rig.CloseAd(host);
        Assert.True(game.Stage.IsPlaying);

        // Home: the stage's home button (its interstitial once the capping time is over), then theme selection's.
        host.Run(3.5);
        host.Click(game.Stage._btnHome!.gameObject);
        Assert.Equal("Interstitial:click_back_home", full()[^1]);
        rig.CloseAd(host);
        host.Frame();
        Assert.True(game.Thumbs.IsShowing);
        host.Click(game.Thumbs._btnHome!.gameObject); // within the capping time: no ad, straight home
        host.Frame();
        Assert.True(game.Home.IsShowing);

        Assert.Equal(["AppOpen:", "Interstitial:click_theme", "Rewarded:", "Interstitial:break_ads", "Interstitial:click_back_home"], full());
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(host.Mixer.Paused);
        Assert.False(GamePause.IsHeld);
        Assert.Equal(["AOA", "INTER", "REWARDED", "INTER", "INTER"],
            _events.AnalyticsLines().Where(l => l.Event == "ad_impression" && l["ad_format"] is "AOA" or "INTER" or "REWARDED").Select(l => l["ad_format"]));
        Assert.Equal(4, _events.AttributionEvents().Count(e => e == "af_inters_call_show"));
        Assert.Equal(3, _events.AttributionEvents().Count(e => e == "af_inters_displayed"));
        Assert.Single(_events.AttributionEvents(), e => e == "af_rewarded_completed");
    }
}
