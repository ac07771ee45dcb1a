/*
 * Checks when a native ad card asks for an ad, when it draws it and when it stays out of sight.
 * Tests build a card on a canvas, attach it to the rig's direct network and then step the headless
 * host, since requests, retries and drawing happen as frames run. The rig's fill and latency
 * settings decide whether and how late an ad arrives. Results are read from the card's request
 * count, its ad item and the network's list of shown ads.
 */
using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Platform.Ads;
using GrooveSquad.Scenes;

namespace GrooveSquad.Game.Tests.Monetisation;

public sealed class NativeAdTests
{
    /// <summary>
    /// Builds a card under a screen whose CanvasGroup is returned too, so that a test can fade the
    /// screen. The network is already started here; a test of the time before that has to build its
    /// card by hand.
    /// </summary>
    private static (NativeAdsLoadOnce Card, CanvasGroup Screen) Card(AdViewRig rig, float alpha = 1f)
    {
        var screen = new GameObject("Screen");
        screen.AddComponent<Canvas>();
        screen.AddComponent<CanvasScaler>().MatchMode = ScreenMatchMode.Expand;
        var group = screen.AddComponent<CanvasGroup>();
        group.Alpha = alpha;
        // The direct network started, as consent does after a successful fetch.
        rig.Direct.Initialize(null);
        var card = NativeCardBuilder.Build(screen, "Native", new Vector2(440, 104), group);
        card.Sdk = rig.Direct;
        return (card, group);
    }

    [Fact]
    public void Before_the_direct_network_is_started_a_switched_on_card_is_not_seen_and_asks_for_nothing()
    {
        // A launch whose fetch failed (or --remote-config none) with the switch on from an earlier run's cache.
        using var rig = new AdViewRig(fill: 1, latency: 0);
        // Switched on explicitly, so that only the network not being started can hold the card
        // back.
        rig.Remote.native_ad_on_off = true;
        var screen = new GameObject("Screen");
        screen.AddComponent<Canvas>();
        var card = NativeCardBuilder.Build(screen, "Native", new Vector2(440, 104), screen.AddComponent<CanvasGroup>());
        card.Sdk = rig.Direct;
        rig.Host.Run(10);
        card.gameObject.SetActive(true);
        rig.Host.Run(1);
        var cover = card.GetComponent<CanvasGroup>()!;
        // The object is active at this point, so it is the cover that must make it invisible and
        // let clicks through.
        Assert.Equal((0f, false), (cover.Alpha, cover.BlocksRaycasts));
        Assert.Equal(0, card.Requests);
        Assert.Empty(rig.Network.Shown);

        // Consent starts the network later in the run: the card asks, and shows.
        rig.Direct.Initialize(null);
        rig.Host.Run(3);
        Assert.Equal(1, card.Requests);
        Assert.Equal(1f, cover.Alpha);
    }

    /// <summary>
    /// False as well while the card has no ad item: the pattern does not match null.
    /// </summary>
    private static bool Drawn(NativeAdsLoadOnce card) => card.itemNativeAds is { hasAd: true, gameObject.ActiveSelf: true };

    [Fact]
    public void A_filled_card_is_drawn_on_the_first_frame_it_is_fully_visible_and_loads_only_once()
    {
        using var rig = new AdViewRig(fill: 1, latency: 1);
        var (card, screen) = Card(rig, alpha: 0f);
        rig.Host.Run(2);
        // The ad has arrived while the screen is transparent, so from here on only the alpha holds
        // drawing back.
        Assert.NotNull(card.adNative);
        Assert.False(Drawn(card));
        // Just below full, to show that nearly opaque is not enough.
        screen.Alpha = 0.99f;
        rig.Host.Frame();
        Assert.False(Drawn(card));
        screen.Alpha = 1f;
        rig.Host.Frame();
        Assert.True(Drawn(card));
        Assert.False(card.itemNativeAds!.load!.ActiveSelf);
        Assert.StartsWith(TestAdViews.Badge, card.itemNativeAds.headline!.Value);
        Assert.NotEmpty(card.itemNativeAds.cta!.Value);
        Assert.NotNull(card.itemNativeAds.bigIcon!.GetComponent<NativeClickTracker>());

        // Hidden and shown again by its screen: the same ad, no new request.
        card.gameObject.SetActive(false);
        card.gameObject.SetActive(true);
        rig.Host.Run(60);
        Assert.True(Drawn(card));
        Assert.Equal(1, card.Requests);
        Assert.Single(rig.Network.Shown, s => s.Format == AdFormat.Native);
    }

    [Fact]
    public void Failed_loads_are_retried_after_4_8_8_seconds_of_game_time_even_while_the_card_is_hidden()
    {
        using var rig = new AdViewRig(fill: 0, latency: 0);
        var (card, _) = Card(rig);
        var requests = new List<double>();
        // The first request is the zero point; the loop then records the time of requests 2 to 4.
        rig.Host.RunUntil(() => card.Requests == 1, 10);
        requests.Add(Time.Elapsed);
        card.gameObject.SetActive(false);
        for (int n = 2; n <= 4; n++)
        {
            Assert.True(rig.Host.RunUntil(() => card.Requests == n, 60 * 20));
            requests.Add(Time.Elapsed);
        }
        // Each request is paired with the next: times of 0, 4, 12 and 20 would give gaps of 4, 8
        // and 8. Rounding absorbs the fraction of a second that frame steps add.
        var gaps = requests.Zip(requests.Skip(1), (a, b) => Math.Round(b - a)).ToList();
        Assert.Equal(new double[] { 4, 8, 8 }, gaps);

        // Filled at last, and slow: the ad is drawn once it arrives and the card is shown.
        rig.Network.Settings.All(fill: 1, latency: 5);
        card.gameObject.SetActive(true);
        Assert.True(rig.Host.RunUntil(() => Drawn(card), 60 * 20));
        // Four failed requests and the one that was filled.
        Assert.Equal(5, card.Requests);
    }

    [Fact]
    public void A_switched_off_card_stays_hidden_when_its_screen_shows_it_and_asks_for_nothing()
    {
        using var rig = new AdViewRig();
        // Set before the card is built, so the card never sees the switch on.
        rig.Remote.native_ad_on_off = false;
        var (card, _) = Card(rig);
        rig.Host.Run(1);
        card.gameObject.SetActive(true);
        rig.Host.Run(10);
        Assert.False(card.gameObject.ActiveSelf);
        Assert.Equal(0, card.Requests);
    }

    [Fact]
    public void A_clicked_native_ad_keeps_the_app_open_ad_away_until_the_player_is_back()
    {
        using var rig = new AdViewRig();
        var (card, _) = Card(rig);
        Assert.True(rig.Host.RunUntil(() => Drawn(card), 600));
        // Cleared first, so that the true value below can only come from the click.
        AppOpenAdManager.ResumeFromAds = false;
        rig.Host.Click(card.itemNativeAds!.cta!.gameObject);
        Assert.True(AppOpenAdManager.ResumeFromAds);
        card.adNative!.ReportClosed();
        // The flag is checked one frame after the ad reports that it was closed.
        rig.Host.Frame();
        Assert.False(AppOpenAdManager.ResumeFromAds);
    }
}
