using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.UI;

namespace GrooveSquad.Game.Tests.Screens;

/// <summary>The bottom slot handed between the screens and the popups over them.</summary>
public sealed class AdSlotHandOverTests
{
    [Fact]
    public void The_stage_has_its_banner_popups_swap_it_for_the_rectangle_and_give_it_back_when_they_close()
    {
        using var run = new GameRun();
        run.StartBannerAds();
        run.EnterStage(0);
        Assert.True(run.Ads.IsBannerVisible);
        // A second after the stage opens the collapsible round comes; the stage has no room for the rectangle
        // beside its palette, spots and buttons, so the slot collapses at once and the banner stays.
        run.Host.Run(1.2);
        Assert.False(run.Ads.IsMrecShowing);
        Assert.True(run.Ads.IsBannerVisible);
        Assert.False(MRECCollapManager.Instance!.IsExpanded);
        run.Host.Run(3);
        Assert.True(run.Ads.IsBannerVisible);
        Assert.False(run.Ads.IsMrecShowing);

        var settings = run.UI.ShowPopup<SettingsPopup>()!;
        run.Host.Run(1);
        Assert.True(run.Ads.IsMrecShowing);
        Assert.False(run.Ads.IsBannerVisible);
        settings.ClickClose();
        run.Host.Run(1);
        Assert.True(run.Ads.IsBannerVisible);
        Assert.False(run.Ads.IsMrecShowing);

        var rate = run.UI.ShowPopup<RateUsPopup>()!;
        run.Host.Run(1);
        Assert.True(run.Ads.IsMrecShowing);
        rate.OnHide();
        run.Host.Run(1);
        Assert.True(run.Ads.IsBannerVisible);
        Assert.False(run.Ads.IsMrecShowing);
    }

    [Fact]
    public void A_round_of_the_collapsible_slot_that_falls_while_a_popup_is_open_leaves_the_popups_rectangle_alone()
    {
        using var run = new GameRun();
        run.StartBannerAds();
        run.EnterStage(0);
        run.Host.Run(4.5);
        // The settings have room for their rectangle beside the panel (the how-to card at this size has none).
        var settings = run.UI.ShowPopup<SettingsPopup>()!;
        // Past the next round (30 s after the last collapse) and its life time.
        run.Host.Run(35);
        Assert.True(run.Ads.IsMrecShowing);
        Assert.False(run.Ads.IsBannerVisible);
        settings.ClickClose();
        run.Host.Run(1);
        Assert.True(run.Ads.IsBannerVisible);
        Assert.False(run.Ads.IsMrecShowing);
    }
}
