/*
 * Plays a stage with the test ad network behind the ad managers and checks what full-screen ads do
 * to the music, the time scale and the popups. Playing sets the scene: it loads the ads first,
 * then enters the stage and taps the first sound. Each test then runs host frames until an ad or
 * popup is due and compares sample positions, which show whether the song kept its grid. A break
 * stops the stage and starts it afresh, while a rewarded ad only freezes it.
 */
using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Boot;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Platform.Ads;
using GrooveSquad.Game.Stage;
using GrooveSquad.Game.Stage.Slots;
using GrooveSquad.Game.Tests.Stage;
using GrooveSquad.Game.UI;

namespace GrooveSquad.Game.Tests.Monetisation;

/// <summary>Breaks after verse two and full-screen ads over a playing stage.</summary>
public sealed class StageAdTests
{
    /// <summary>
    /// The sample at which the slot's current sound starts, or -1 while it has no channel or no
    /// start yet. A changed value means that a new verse has begun. The slot must already hold a
    /// character with a sound.
    /// </summary>
    private static long StartOf(MidiController slot)
    {
        var channel = slot._characterController!._sound!._cachedChannel;
        return channel != null && channel.Source.TryGetStartSample(out var s) ? s : -1;
    }

    /// <summary>
    /// Short latency and a one-second close delay keep the runs brief. App-open ads are not waited
    /// for. The caller owns the session and must dispose of it.
    /// </summary>
    private static (GameSession Game, TestAdsRig Rig, ScreenInGame Stage) Playing()
    {
        var game = new GameSession();
        var rig = new TestAdsRig(latency: 0.2);
        rig.Settings.CloseDelay = 1;
        rig.StartAndLoad(game.Host, appOpen: false);
        var stage = game.EnterStage();
        game.Tap(0);
        return (game, rig, stage);
    }

    [Fact]
    public void A_break_after_verse_two_counts_down_in_real_time_shows_the_ad_and_hands_back_once_when_it_closes()
    {
        var (game, rig, stage) = Playing();
        using var _ = game;
        var popup = () => game.UI.GetPopup<BreakAdsPopup>()!;
        Assert.True(game.Host.RunUntil(() => popup() is { IsShowing: true }, 60 * 12));
        Assert.False(stage.IsPlaying);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal("Ad break (2s)", popup()._txtText!.Value);
        // The time scale is 0 here, so the countdown can only move on unscaled time.
        game.Host.Run(1.0);
        Assert.Equal("Ad break (1s)", popup()._txtText!.Value);
        Assert.Null(rig.OnScreen);
        game.Host.Run(1.0);

        // The ad is up: the countdown has gone, the game stays still and silent behind the ad.
        Assert.Equal(("break_ads", AdFormat.Interstitial), (rig.Network.Shown[^1].Placement, rig.Network.Shown[^1].Format));
        game.Host.Frame(2);
        Assert.False(popup().IsShowing);
        // Hidden but not over: the popup makes way for the ad, and the break ends only when the ad
        // closes.
        Assert.False(popup().IsBreakOver);
        Assert.False(stage.IsPlaying);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(game.Host.Mixer.Paused);

        rig.CloseAd(game.Host);
        Assert.True(popup().IsBreakOver);
        Assert.True(stage.IsPlaying);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(game.Host.Mixer.Paused);
        // Verse one again, then verse two a cycle later: one loop, not two.
        var starts = new List<long>();
        // Eleven seconds of frames. A start is recorded only when it differs from the last one, so
        // a sound seen over many frames counts once, and a second loop running alongside would add
        // extra starts.
        for (int i = 0; i < 60 * 11; i++)
        {
            game.Host.Frame();
            long s = StartOf(game.Slots[0]);
            if (s >= 0 && (starts.Count == 0 || starts[^1] != s)) starts.Add(s);
        }
        long cycle = AudioMixer.SecondsToFrames(stage._cycleTime);
        Assert.Equal(3, starts.Count);
        // One sample either way is allowed for rounding the cycle to whole samples.
        Assert.InRange(starts[2] - starts[1], cycle - 1, cycle + 1);
        // The capping gate keeps the next break away.
        Assert.False(popup().IsShowing);
    }

    [Fact]
    public void A_break_whose_ad_was_switched_off_meanwhile_closes_after_exactly_two_seconds_and_the_stage_resumes()
    {
        var (game, rig, stage) = Playing();
        using var _ = game;
        var popup = game.UI.GetPopup<BreakAdsPopup>()!;
        Assert.True(game.Host.RunUntil(() => popup.IsShowing, 60 * 12));
        // Switched off after the popup has opened, so the countdown runs to its end and finds no
        // ad to show.
        RemoteConfigControl.instance!.inter_ad_on_off = false;
        double opened = Time.UnscaledElapsed;
        Assert.True(game.Host.RunUntil(() => !popup.IsShowing, 60 * 5));
        // Two seconds, with room for about two frames at sixty a second.
        Assert.InRange(Time.UnscaledElapsed - opened, 1.99, 2.04);
        Assert.Null(rig.OnScreen);
        Assert.True(stage.IsPlaying);
        Assert.Equal(1f, Time.TimeScale);
        Assert.DoesNotContain(rig.Network.Shown, s => s.Placement == "break_ads");
    }

    [Fact]
    public void A_rewarded_ad_over_a_playing_stage_freezes_the_song_and_it_goes_on_from_the_same_place_on_its_grid()
    {
        var (game, rig, stage) = Playing();
        using var _ = game;
        // Into the first verse, then the unlock of the locked sound mid-verse.
        Assert.True(game.Host.RunUntil(() => StartOf(game.Slots[0]) >= 0, 200));
        long first = StartOf(game.Slots[0]);
        game.Host.Run(2);
        var locked = game.Palette.First(i => i._btnUnlock is { } b && b.gameObject.ActiveInHierarchy);
        game.Click(locked._btnUnlock!);
        Assert.NotNull(rig.OnScreen);
        long clockAtAd = game.Host.Mixer.DspTime;
        game.Host.Run(8);
        Assert.InRange(game.Host.Mixer.DspTime - clockAtAd, 0, 2048); // only the fade-out moved the clock
        // Eight seconds have passed, yet the slot still holds its first start: the next verse
        // waits along with the mixer clock.
        Assert.Equal(first, StartOf(game.Slots[0])); // verse two has not come
        // Unlike a break, a rewarded ad leaves the stage marked as playing.
        Assert.True(stage.IsPlaying);
        rig.WatchRewarded(game.Host);
        game.Host.Run(0.3);
        Assert.False(locked._btnUnlock!.gameObject.ActiveSelf);

        Assert.True(game.Host.RunUntil(() => StartOf(game.Slots[0]) is >= 0 and var s && s != first, 60 * 6));
        long cycle = AudioMixer.SecondsToFrames(stage._cycleTime);
        // Exactly one cycle, with no tolerance: the time spent in the ad must not shift the grid.
        Assert.Equal(first + cycle, StartOf(game.Slots[0]));
        Assert.DoesNotContain(game.Log.Lines, l => l.Message.Contains("grid was missed"));
        Assert.False(GamePause.IsHeld);
    }

    [Fact]
    public void The_app_open_cover_closes_at_once_when_app_open_ads_are_off_and_hands_back_to_the_screen_below()
    {
        using var game = new GameSession();
        var rig = new TestAdsRig();
        // Must come after the rig, whose constructor turns every ad switch on.
        RemoteConfigControl.instance!.open_ad_on_off = false;
        game.Click(game.Home._btnMixBeat!);
        game.Host.Frame();
        // Hidden first, so that finding them active later proves the hand-back happened.
        foreach (var cell in game.Thumbs._nativeList) cell.SetActive(false);
        var cover = game.UI.ShowPopup<BreakAdsAOAPopup>()!;
        // No frame has run since ShowPopup, so the cover must have closed within that call.
        Assert.False(cover.IsShowing);
        Assert.Equal(1f, Time.TimeScale);
        Assert.All(game.Thumbs._nativeList, c => Assert.True(c.ActiveSelf)); // the theme selection's return from the ad
        Assert.Null(rig.OnScreen);
    }
}
