using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Platform;
using GrooveSquad.Game.Stage.View;
using GrooveSquad.Game.Tests.Screens;
using GrooveSquad.Game.UI;

namespace GrooveSquad.Game.Tests.Monetisation;

/// <summary>When an ad that opens on its own may open: never while the player is busy, and once the player is done.</summary>
public sealed class AdMomentTests
{
    [Fact]
    public void Each_busy_spell_holds_the_ads_back_until_it_ends()
    {
        using var game = new GameRun();
        var host = game.Host;
        game.EnterStage(0);
        game.Tap(0);
        host.Run(1.5);
        Assert.Null(AdMoment.WhyNot());

        // A press, then the drag it becomes, then the drop.
        var from = HeadlessHost.CenterOf(game.Item(1).gameObject);
        host.Press(from);
        Assert.Equal("the pointer is held down", AdMoment.WhyNot());
        for (int i = 1; i <= 4; i++) host.MoveTo(from - new System.Numerics.Vector2(0, 60 * i));
        Assert.Equal("a drag is in progress", AdMoment.WhyNot());
        host.Release();
        Assert.Null(AdMoment.WhyNot());

        // The Save dialog with its name field (a popup, and a field being typed into).
        var controls = game.Stage.GetComponentInChildren<StageMixControls>(true)!;
        controls.ClickSave();
        host.Run(0.5);
        Assert.Equal("MixNamePopup is open", AdMoment.WhyNot());
        game.UI.GetPopup<MixNamePopup>()!.OnHide();
        host.Run(0.5);
        Assert.Null(AdMoment.WhyNot());

        // A recording, armed for the next verse, until it is stopped and written.
        controls.ClickRecord();
        Assert.Equal("a recording or an export runs", AdMoment.WhyNot());
        controls.Recorder.Cancel();
        Assert.Null(AdMoment.WhyNot());

        // No network.
        Reachability.Probe = () => false;
        Assert.Equal("there is no network", AdMoment.WhyNot());
        Reachability.Probe = () => true;
        Assert.True(AdMoment.Allows("An ad"));
    }

    [Fact]
    public void Over_a_full_screen_ad_the_stages_keys_do_nothing_and_esc_closes_it_once_it_may()
    {
        using var game = new GameRun();
        var ads = new HeldFullScreenAds(game);
        game.EnterStage(0);
        game.Tap(0);
        game.Host.Run(1.5);
        Assert.True(game.Slots[0].HasMidi);
        game.Ads.ShowAdUnit(() => { }, "click_theme");
        var ad = ads.Rig.OnScreen!;
        Assert.NotNull(ad);

        // Esc before the close button shows leaves the ad up; the stage's keys reach nothing behind it.
        Input.PressKey(Key.Escape);
        Input.PressKey(Key.Space);
        Input.PressKey(Key.Alpha1);
        game.Host.Frame();
        Assert.Same(ad, ads.Rig.OnScreen);
        Assert.True(game.Stage.IsShowing);
        Assert.False(game.Stage.IsPaused || game.Stage.IsPausePending);
        Assert.False(game.Slots[0].IsMutedShown);

        Assert.True(game.Host.RunUntil(() => ad.CanClose, 60 * 5));
        Input.PressKey(Key.Escape);
        game.Host.Frame();
        Assert.Null(ads.Rig.OnScreen);
        // The same Esc did not also leave the stage.
        Assert.True(game.Stage.IsShowing);
    }
}
