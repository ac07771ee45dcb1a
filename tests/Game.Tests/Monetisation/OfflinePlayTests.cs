using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.KD.Rate;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Platform;
using GrooveSquad.Game.Platform.Ads;
using GrooveSquad.Game.Tests.Screens;
using GrooveSquad.Game.UI;

namespace GrooveSquad.Game.Tests.Monetisation;

/// <summary>
/// A launch without a network (the reachability source faked), with the shipped remote configuration and the test
/// ads: the no-connection notice says so once, closes, and the game plays on without ads.
/// </summary>
public sealed class OfflinePlayTests
{
    private NetworkReachability _reading = NetworkReachability.NotReachable;
    private TestAdsRig? _rig;

    private GameRun Launch() => new(beforeBoot: services =>
    {
        services.Platform.ReachabilitySource = () => _reading;
        services.Platform.ReachabilityProbe = Reachability.DefaultProbe;
        string shipped = Path.Combine(ContentCatalogue.DefaultContentDir, "remote-config.json");
        services.Remote.Config = new RemoteConfigService(new Uri(Path.GetFullPath(shipped)));
        services.Remote.Consent = new ConsentService { ConsentRequired = false, Online = () => true };
        _rig = new TestAdsRig();
        _rig.Network.IsOnline = () => Reachability.IsReachable;
    }, loadingDuration: 1.5f, duringLoading: host =>
    {
        Assert.True(host.RunUntil(() => RemoteConfigControl.instance?.PendingFetch != null, 30), "no fetch was started");
        Assert.True(RemoteConfigControl.instance!.PendingFetch!.Wait(TimeSpan.FromSeconds(30)), "the fetch did not end");
    });

    [Fact]
    public void Without_a_network_the_notice_closes_with_esc_or_its_button_and_the_stage_plays_without_ads()
    {
        using var game = Launch();
        var host = game.Host;
        var notice = game.UI.GetPopup<NoInternetPopup>()!;
        Assert.True(notice.IsShowing);
        Assert.Same(notice, game.UI.TopShowingPopup());

        // Esc closes it, and it stays closed while the network is still away.
        Input.PressKey(Key.Escape);
        host.Frame();
        Assert.False(notice.IsShowing);
        Assert.True(game.Home.IsShowing);
        host.Run(3);
        Assert.False(notice.IsShowing);

        // The stage: no interstitial on the way, sounds placed, verses played with no break and no ad of any kind.
        game.EnterStage(0);
        for (int i = 0; i < 3; i++) game.DragToSlot(i, i);
        host.Run(1.5);
        Assert.Equal(3, game.Slots.Count(s => s.HasMidi));
        Assert.True(game.Stage.IsPlaying);
        int verses = 0;
        game.Stage.Clock.VerseStarted += _ => verses++;
        host.Run(60);
        Assert.True(verses >= 10, $"{verses} verses in a minute");
        Assert.True(game.Stage.IsPlaying);
        Assert.False(game.UI.GetPopup<BreakAdsPopup>()!.IsShowing);
        Assert.Empty(_rig!.Network.Shown);
        Assert.False(game.Ads.IsBannerVisible || game.Ads.IsMrecShowing);
        Assert.Equal(1f, Time.TimeScale);

        // The rating sheet offers itself during play; it is not what this run is about.
        if (game.UI._rateManager is RateManager { IsUp: true } sheet) sheet.HidePopup();
        host.Run(1);

        // The network comes back, then goes again: the notice says so again, and its button closes it.
        _reading = NetworkReachability.ReachableViaLocalAreaNetwork;
        host.Frame(2);
        Assert.False(notice.IsShowing);
        _reading = NetworkReachability.NotReachable;
        host.Frame(2);
        Assert.True(notice.IsShowing);
        host.Run(0.5);
        host.Click(notice._btnPlayOffline!.gameObject);
        Assert.False(notice.IsShowing);
        Assert.True(game.Stage.IsShowing && game.Stage.IsPlaying);
    }
}
