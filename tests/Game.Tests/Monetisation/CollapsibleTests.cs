/*
 * Times the cycle in which MRECCollapManager alternates a rectangle with a banner. Start builds
 * the rig and the slot, ShowCollap begins a round, and UntilChange measures how long the current
 * state lasts by watching IsMrecShowing. Tests chain these measurements, since each one ends at
 * the change where the next begins. The caller of Start owns the returned rig and disposes it
 * through a using declaration.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Monetisation;

namespace GrooveSquad.Game.Tests.Monetisation;

/// <summary>The collapsible slot on the fixed clock, with the default 3 s life time and 30 s refresh.</summary>
public sealed class CollapsibleTests
{
    private static (AdViewRig Rig, MRECCollapManager Collap) Start()
    {
        var rig = new AdViewRig();
        rig.StartMediation();
        var collap = new GameObject("Collap").AddComponent<MRECCollapManager>();
        collap._mrecView = new GameObject("MrecView");
        // The button is a child of the view object, and both are assigned before the first frame
        // runs the component.
        collap._btnClose = new GameObject("Close", collap._mrecView).AddComponent<Button>();
        rig.Host.Frame();
        return (rig, collap);
    }

    /// <summary>Seconds from now until the slot next changes between rectangle and banner, sampled each frame.</summary>
    private static double UntilChange(AdViewRig rig)
    {
        bool was = rig.Ads.IsMrecShowing;
        double start = Time.Elapsed;
        // The limit of 3600 frames has to outlast the longest phase, the 30 s refresh. Rounding to
        // a tenth of a second then absorbs the frame by which a change can be late.
        Assert.True(rig.Host.RunUntil(() => rig.Ads.IsMrecShowing != was, maxFrames: 60 * 60));
        return Math.Round(Time.Elapsed - start, 1);
    }

    [Fact]
    public void The_rectangle_stays_up_for_the_life_time_then_the_banner_for_the_refresh_time_and_round_again()
    {
        var (rig, collap) = Start();
        using var _ = rig;
        collap.ShowCollap();
        rig.Host.Frame();
        Assert.True(rig.Ads.IsMrecShowing);
        Assert.True(collap.IsExpanded);
        Assert.False(rig.Ads.IsBannerVisible);
        Assert.Equal(3.0, UntilChange(rig));
        Assert.True(rig.Ads.IsBannerVisible);
        Assert.False(collap.IsExpanded);
        Assert.Equal(30.0, UntilChange(rig));
        Assert.Equal(3.0, UntilChange(rig));
        Assert.Equal(30.0, UntilChange(rig));
    }

    [Fact]
    public void A_show_while_up_keeps_it_up_a_full_life_time()
    {
        var (rig, collap) = Start();
        using var _ = rig;
        collap.ShowCollap();
        rig.Host.Run(2);
        collap.ShowCollap();
        // The second call came 2 s into the first life time. A full 3 s from here means the timer
        // was restarted; an untouched one would leave 1 s.
        Assert.Equal(3.0, UntilChange(rig));
    }

    [Fact]
    public void Closing_early_collapses_once_and_the_next_round_comes_a_full_refresh_later()
    {
        var (rig, collap) = Start();
        using var _ = rig;
        collap.ShowCollap();
        rig.Host.Run(1);
        // Pressed 1 s into the life time, with 2 s still to go on its timer.
        collap._btnClose!.Press();
        Assert.False(rig.Ads.IsMrecShowing);
        Assert.True(rig.Ads.IsBannerVisible);
        // The life time would have ended 2 s later: it must neither collapse again nor push the next round back.
        Assert.Equal(30.0, UntilChange(rig));
    }

    [Fact]
    public void With_the_game_paused_the_cycle_stands_still_and_goes_on_where_it_was()
    {
        var (rig, collap) = Start();
        using var _ = rig;
        collap.ShowCollap();
        rig.Host.Run(1);
        Time.TimeScale = 0;
        // The cycle runs on scaled time, so these 10 s count for nothing: 1 s of the 3 was used
        // before, and 2 s remain after the time scale is restored.
        rig.Host.Run(10);
        Assert.True(rig.Ads.IsMrecShowing);
        Time.TimeScale = 1;
        Assert.Equal(2.0, UntilChange(rig));
    }

    [Fact]
    public void Without_a_rectangle_on_screen_the_close_button_stays_away_and_the_banner_returns()
    {
        var (rig, collap) = Start();
        using var _ = rig;
        // Hides the rectangle, points the manager at another unit and turns the switch off, so
        // that ShowCollap has no rectangle to put up.
        rig.Ads.HideMRECs();
        rig.Ads.MrecAdUnitId = "other";
        rig.Remote.mrec_ad_on_off = false;
        collap.ShowCollap();
        rig.Host.Frame();
        Assert.False(collap.IsExpanded);
        // Just past the 3 s life time: the round still ends on time and gives the slot to the
        // banner.
        rig.Host.Run(3.1);
        Assert.True(rig.Ads.IsBannerVisible);
    }
}
