/*
 * Follows the stage's loop through its two alternating verses, and through the resets, removals
 * and breaks that stop it. Each test opens a GameSession, enters the stage, taps sounds in and
 * lets host time pass, then compares the clip on a slot's channel with the verse names in that
 * slot's data. The loop starts a second after the first sound, so most waits are chosen to fall
 * just before or just after such a moment.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.UI;

using GrooveSquad.Game.Tests.Monetisation;

namespace GrooveSquad.Game.Tests.Stage;

/// <summary>The play loop's verses, resets and breaks, as the stage's buttons drive them.</summary>
[Collection(EngineCollection.Name)]
public sealed class StageLoopTests
{
    /// <summary>
    /// Gives an empty string while the slot's sound has no channel, which the tests read as "not
    /// started yet".
    /// </summary>
    private static string Playing(GameSession game, int slot) =>
        game.Slots[slot]._characterController!._sound!._cachedChannel?.ClipName ?? "";

    /// <summary>
    /// Needs a slot that has been given a sound, since the data is taken to be present.
    /// </summary>
    private static CharacterSoundData DataOf(GameSession game, int slot) => game.Slots[slot]._cachedData!;

    [Fact]
    public void A_latecomer_stays_silent_until_the_next_boundary_then_starts_with_the_others()
    {
        using var game = new GameSession();
        var stage = game.EnterStage();
        game.Tap(0);
        game.Host.Run(1.1); // verse 1 has started
        Assert.Equal(ParseKey(DataOf(game, 0).verse1Sound), Playing(game, 0));
        game.Tap(1);
        game.Host.Run(1);
        // Slot 1 has waited a second while verse 1 plays on slot 0, and must not join in the
        // middle.
        Assert.Equal("", Playing(game, 1));
        Assert.True(game.Host.RunUntil(() => Playing(game, 1) != "", 400));
        // The newcomer begins with its second verse: the stage decides which verse is due, not the
        // time at which a character was added.
        Assert.Equal(ParseKey(DataOf(game, 1).verse2Sound), Playing(game, 1));
        Assert.Equal(ParseKey(DataOf(game, 0).verse2Sound), Playing(game, 0));
    }

    private static string ParseKey(string name) => name;

    [Fact]
    public void A_loop_stopped_during_verse_one_restarts_with_verse_two()
    {
        using var game = new GameSession();
        var stage = game.EnterStage();
        game.Tap(0);
        game.Host.Run(2); // into verse 1
        // Fixes the premise that the reset falls within verse 1; a stop in verse 2 would test a
        // different case.
        Assert.True(stage._isPlayVerse1);
        game.Click(stage._btnReset!);
        game.Host.Run(2);
        Assert.False(stage.IsPlaying);
        game.Tap(2);
        game.Host.Run(0.9);
        Assert.Equal("", Playing(game, 0));
        game.Host.Run(0.2);
        // Silent at 0.9 s and playing by 1.1 s puts the start a second after the tap. The
        // alternation has outlived the reset, so verse 2 comes next.
        Assert.Equal(ParseKey(DataOf(game, 0).verse2Sound), Playing(game, 0));
    }

    [Fact]
    public void Removing_the_last_character_stops_the_loop_when_its_leave_ends_and_resets_the_cycle()
    {
        using var game = new GameSession();
        var stage = game.EnterStage();
        game.Tap(0);
        game.Host.Run(7); // into verse 2: the indicator turns
        Assert.NotEqual(0f, stage._imgCycle!.Rect.LocalRotation);
        game.Click(game.Slots[0]._btnSolo!);
        // The character is soloed first, so that its removal has to clear the solo as well as end
        // the loop.
        game.Click(game.Slots[0]._btnRemove!);
        game.Host.Run(0.9);
        // At 0.9 s the slot is still rising and the loop goes on; by 1.2 s the leave is over and
        // the loop must have stopped.
        Assert.True(stage.IsPlaying);
        game.Host.Run(0.3);
        Assert.False(stage.IsPlaying);
        Assert.Equal(0f, stage._imgCycle.FillAmount);
        Assert.Equal(0f, stage._imgCycle.Rect.LocalRotation);
        Assert.Equal(-1, stage.SoloIndex);
    }

    [Fact]
    public void The_fourth_reset_with_characters_shows_the_rating_popup_and_empty_resets_do_not_count()
    {
        using var game = new GameSession();
        var stage = game.EnterStage();
        game.Click(stage._btnReset!); // empty stage: not counted
        Assert.Equal(0, PlayerPrefs.GetInt("Rating"));
        for (int round = 1; round <= 5; round++)
        {
            // Each round places one character before the reset, because only a reset that clears
            // something adds to the stored count.
            game.Tap(round);
            game.Click(stage._btnReset!);
            bool shown = game.UI.GetPopup<RateUsPopup>()!.IsShowing;
            Assert.True(shown == (round == 4), $"reset {round}: rating popup shown = {shown}");
            // The popup is closed by hand so that the fifth round plays without it and can show
            // that the prompt does not come up again.
            if (shown) game.UI.HidePopup<RateUsPopup>();
            game.Host.Run(2);
        }
        Assert.Equal(5, PlayerPrefs.GetInt("Rating"));
    }

    [Fact]
    public void With_an_interstitial_ready_the_loop_breaks_after_verse_two_unless_a_popup_is_open_and_resumes_with_verse_one()
    {
        using var game = new GameSession();
        var stage = game.EnterStage();
        new TestAdsRig().StartAndLoad(game.Host, appOpen: false);
        game.Tap(0);

        // Settings open across the end of verse 2: no break.
        game.Host.Run(9);
        game.Click(stage._btnSetting!);
        // This brings the time since the tap from 9 s to about 11.5 s, and the end of verse 2 lies
        // between. With the popup open the loop passes straight on to verse 1.
        game.Host.Run(2.5);
        Assert.True(stage.IsPlaying);
        Assert.False(game.UI.GetPopup<BreakAdsPopup>()!.IsShowing);
        Assert.Equal(ParseKey(DataOf(game, 0).verse1Sound), Playing(game, 0));
        game.UI.GetPopup<SettingsPopup>()!.Close();

        // The next end of verse 2 takes the break.
        Assert.True(game.Host.RunUntil(() => game.UI.GetPopup<BreakAdsPopup>() is { IsShowing: true }, 800));
        Assert.False(stage.IsPlaying);
        Assert.False(stage._goNative!.ActiveSelf);
        stage.BackFromBreakAds();
        // Coming back restarts the loop at once, without the second's wait that follows a first
        // tap, so verse 1 is already on the channel 0.2 s later.
        Assert.True(stage.IsPlaying);
        game.Host.Run(0.2);
        Assert.Equal(ParseKey(DataOf(game, 0).verse1Sound), Playing(game, 0));
    }
}
