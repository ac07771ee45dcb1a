/*
 * Covers the banner and rectangle slots: the mediation banner, the rectangle that replaces it, and
 * the direct banner that holds the slot for a while. Each test builds its own AdViewRig with a
 * chosen fill rate or latency, starts mediation, asks for a view, and runs the host for a set time
 * before reading visibility or event records. Remote switches and preferences that are meant to
 * act at start have to be set before StartMediation. A request to show is remembered, so a banner
 * that loads later appears without a second call.
 */
using GrooveSquad.Engine.Storage;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Platform.Ads;

namespace GrooveSquad.Game.Tests.Monetisation;

public sealed class BannerTests
{
    [Fact]
    public void A_filled_banner_waits_hidden_until_a_screen_shows_it_and_reports_its_load_and_revenue()
    {
        using var rig = new AdViewRig(fill: 1);
        rig.StartMediation();
        // The banner has loaded but nobody has asked for it, so it must stay hidden until
        // ShowBanner.
        Assert.False(rig.Ads.IsBannerVisible);
        rig.Ads.ShowBanner();
        rig.Host.Frame();
        Assert.True(rig.Ads.IsBannerVisible);
        var rect = rig.Mediation.GetBannerRect(AdsManager.BannerAdUnitId)!.Value;
        // A taller banner would cover content, because the screens keep only BannerRoom free for
        // it.
        Assert.True(rect.Size.Y <= AdLayout.BannerRoom, "the banner fits the room the screens leave for it");

        var analytics = rig.Analytic();
        var loaded = Assert.Single(analytics, e => e.Event == "banner_ad");
        Assert.Equal("banner_loaded", loaded.Params["placement"].GetString());
        Assert.Equal("", loaded.Params["error"].GetString());
        var impression = Assert.Single(analytics, e => e.Event == "ad_impression");
        Assert.Equal("BANNER", impression.Params["ad_format"].GetString());
        Assert.Equal(AdsManager.BannerAdUnitId, impression.Params["ad_unit_name"].GetString());
        var revenue = Assert.Single(rig.Attributed(), e => e.Event == "ad_revenue");
        Assert.Equal("BANNER", revenue.Params["extra"].GetProperty("ad_format").GetString());
        Assert.Equal(MediationSdk.MediationKind, revenue.Params["mediation_network"].GetString());
    }

    [Fact]
    public void Failed_loads_are_made_again_after_2_4_8_16_32_then_64_seconds_and_a_wanted_banner_comes_back_shown()
    {
        // Zero latency makes a load fail as soon as it is tried, so the gaps between failures are
        // the retry delays alone.
        using var rig = new AdViewRig(fill: 0, latency: 0);
        var failedAt = new List<double>();
        // Subscribed before StartMediation so that the very first failure, from which the first
        // gap is measured, is recorded.
        rig.Mediation.Banner.OnAdLoadFailed += (_, _) => failedAt.Add(Engine.Core.Time.Elapsed);
        rig.StartMediation();
        rig.Ads.ShowBanner();
        // The delays add up to 190 s, with failures at 0, 2, 6, 14, 30, 62, 126 and 190; the extra
        // second lets the last one arrive. Eight failures give the seven gaps checked below, and
        // the second 64 shows that the delay stops doubling.
        rig.Host.Run(2 + 4 + 8 + 16 + 32 + 64 + 64 + 1);
        var gaps = failedAt.Zip(failedAt.Skip(1), (a, b) => Math.Round(b - a)).ToList();
        Assert.Equal(new double[] { 2, 4, 8, 16, 32, 64, 64 }, gaps.Take(7));
        var fails = rig.Analytic().Where(e => e.Event == "banner_ad").ToList();
        Assert.All(fails, e => Assert.Equal("banner_load_fail", e.Params["placement"].GetString()));
        Assert.Contains("No Fill", fails[0].Params["error"].GetString());

        // The network fills again: the banner the stage asked for is on screen without another request.
        rig.Network.Settings.All(fill: 1);
        // The next try is due 64 s after the failure at 190, that is at 254. The clock stands at
        // about 191, so 65 s reaches it.
        rig.Host.Run(65);
        Assert.True(rig.Ads.IsBannerVisible);
        // A successful load resets the counter, so a later failure starts again from the 2 s
        // delay.
        Assert.Equal(0, rig.Ads.bannerRetryAttempt);
    }

    [Fact]
    public void A_slow_banner_asked_for_before_it_loaded_shows_once_it_arrives()
    {
        using var rig = new AdViewRig(fill: 1, latency: 6);
        rig.StartMediation();
        rig.Ads.ShowBanner();
        // At 3 s the 6 s load is still under way; the further 4 s bring the clock to 7 s, past its
        // end.
        rig.Host.Run(3);
        Assert.False(rig.Ads.IsBannerVisible);
        rig.Host.Run(4);
        Assert.True(rig.Ads.IsBannerVisible);
    }

    [Fact]
    public void The_rectangle_takes_the_banners_place_bottom_or_left_and_hides_again()
    {
        using var rig = new AdViewRig();
        rig.StartMediation();
        rig.Ads.ShowBanner();
        rig.Host.Frame();
        rig.Ads.ShowMRECsLeft();
        rig.Host.Frame();
        Assert.True(rig.Ads.IsMrecShowing);
        // The two formats share one slot: showing the rectangle hides the banner.
        Assert.False(rig.Ads.IsBannerVisible);
        var left = rig.Mediation.GetMrecRect(rig.Ads.MrecAdUnitId)!.Value;
        rig.Ads.ShowMRECsBottom();
        rig.Host.Frame();
        var bottom = rig.Mediation.GetMrecRect(rig.Ads.MrecAdUnitId)!.Value;
        Assert.True(left.Min.X < bottom.Min.X, "centre-left lies left of bottom-centre");
        // Y grows upwards in these rectangles, so the lower position has the smaller Min.Y.
        Assert.True(bottom.Min.Y < left.Min.Y, "bottom-centre lies below centre-left");
        Assert.True(rig.Log.Contains(Engine.Core.LogLevel.Diagnostic, "mrecTrue"));
        rig.Ads.HideMRECs();
        Assert.False(rig.Ads.IsMrecShowing);
    }

    [Fact]
    public void With_the_rectangle_switched_off_at_start_none_is_ever_made()
    {
        using var rig = new AdViewRig();
        rig.Remote.mrec_ad_on_off = false;
        rig.StartMediation();
        // Turning the switch back on has no effect, because it was read when mediation started and
        // no rectangle was created then.
        rig.Remote.mrec_ad_on_off = true;
        rig.Ads.ShowMRECsBottom();
        rig.Host.Run(2);
        Assert.False(rig.Ads.IsMrecShowing);
        Assert.Null(rig.Mediation.GetMrecRect(rig.Ads.MrecAdUnitId));
    }

    [Fact]
    public void Noads_switches_every_banner_and_rectangle_off()
    {
        using var rig = new AdViewRig();
        // Written before StartMediation, so the preference is in place when the views would be
        // created.
        PlayerPrefs.SetInt("Noads", 1);
        rig.StartMediation();
        rig.Ads.ShowBanner();
        rig.Ads.ShowBannerOnly();
        rig.Ads.ShowMRECsLeft();
        rig.DirectAds.CreateBannerView();
        rig.Host.Run(2);
        Assert.False(rig.Ads.IsBannerVisible);
        Assert.False(rig.Ads.IsMrecShowing);
        Assert.Null(rig.DirectAds.bannerViewAd);
        // Goes beyond the visibility flags: the network itself must not have shown an ad of any
        // format.
        Assert.Empty(rig.Network.Shown);
    }

    [Fact]
    public void The_direct_banner_hands_the_slot_back_to_the_mediation_banner_8_seconds_after_it_shows_unless_stopped()
    {
        using var rig = new AdViewRig();
        rig.StartMediation();
        rig.DirectAds.CreateBannerView();
        // Gives the direct banner time to load, so that the 8 s wait starts from a show with a
        // view behind it.
        rig.Host.Run(1);
        rig.DirectAds.ShowBanner();
        Assert.True(rig.DirectAds.IsReloadShowMediationPending);
        // The checks sit on both sides of the limit: nothing at 7.9 s, the mediation banner at 8.1
        // s.
        rig.Host.Run(7.9);
        Assert.False(rig.Ads.IsBannerVisible);
        rig.Host.Run(0.2);
        Assert.True(rig.Ads.IsBannerVisible);
        var paid = Assert.Single(rig.Analytic(), e => e.Event == "ad_impression" && e.Params["ad_unit_name"].GetString() == DirectAdsManager.BannerAdUnitId);
        Assert.Equal(DirectAdSdk.AdapterClassName, paid.Params["ad_platform"].GetString());

        // Hides the mediation banner again so that its return at the end could only come from the
        // second hand-back.
        rig.Ads.HideBanner();
        rig.DirectAds.ShowBanner();
        rig.DirectAds.StopAllCorountineAndHideBanner();
        Assert.Null(rig.DirectAds.bannerViewAd);
        Assert.False(rig.DirectAds.IsReloadShowMediationPending);
        // Nine seconds outlast the 8 s wait, so a hand-back that survived the stop would show the
        // banner here.
        rig.Host.Run(9);
        Assert.False(rig.Ads.IsBannerVisible);
    }
}
