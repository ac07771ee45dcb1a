using GrooveSquad.Game.Monetisation;
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.UI;

namespace GrooveSquad.Game.Tests.Screens;

/// <summary>The tutorial and coming-soon popups in the real game scene.</summary>
public sealed class NoticePopupTests
{
    [Fact]
    public void The_tutorial_opens_over_the_stage_and_esc_closes_it_once_grown_giving_the_native_ad_back()
    {
        using var g = new GameRun();
        // Native ads on, as after a fetch: a switched-off holder keeps itself hidden.
        RemoteConfigControl.instance!.native_ad_on_off = true;
        g.EnterStage();
        var tutorial = g.UI.GetPopup<TutorialPopup>()!;
        g.Host.Click(g.Stage._btnTutorial!.gameObject);
        Assert.True(tutorial.IsShowing);
        Assert.False(g.Stage._goNative!.ActiveSelf);

        // Esc while it grows does nothing; once it stands, it closes it.
        Input.PressKey(Key.Escape);
        g.Host.Frame();
        Assert.True(tutorial.IsShowing);
        g.Host.Run(0.5);
        Input.PressKey(Key.Escape);
        g.Host.Frame();
        Assert.True(g.Stage._goNative.ActiveSelf);
        Assert.True(g.Stage.IsShowing, "Esc closed the popup, not the stage");
        g.Host.Run(0.5);
        Assert.False(tutorial.IsShowing);
        Assert.Equal(0f, tutorial.CanvasGroup!.Alpha);
    }

    [Fact]
    public void The_coming_soon_popup_vanishes_at_once_when_closed()
    {
        using var g = new GameRun();
        g.Home.ClickMixBeat();
        g.Host.Frame();
        var soon = g.UI.GetPopup<ComingSoonPopup>()!;
        g.ScrollThemesTo(g.Thumbs._cellItemFake!);
        g.Host.Click(g.Thumbs._cellItemFake!);
        Assert.True(soon.IsShowing);
        g.Host.Run(0.5);
        g.Host.Click(soon._closeButton!.gameObject);
        Assert.False(soon.IsShowing);
        Assert.Equal(0f, soon.CanvasGroup!.Alpha);
        g.Host.Run(0.5);
        Assert.True(g.Thumbs.IsShowing);
        // Shown again at once after it closed: it grows afresh.
        g.Host.Click(g.Thumbs._cellItemFake!);
        g.Host.Run(0.5);
        Assert.True(soon.IsShowing);
        Assert.Equal(1f, soon._panel!.LocalScale.X);
    }
}
