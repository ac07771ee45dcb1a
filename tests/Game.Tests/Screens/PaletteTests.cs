/*
 * Runs the stage's palette inside a full GameRun and checks which items show, which are locked and
 * what an unlock saves. Each test prepares its data or ads first and then calls EnterStage,
 * because the palette is filled from what is present at that moment. Unlocks live in one record
 * per theme in the user data, and the tests compare that record in memory with the stored JSON to
 * tell a change from a save. HeldFullScreenAds keeps a rewarded ad open until the test rewards or
 * closes it, so the state during the ad can be examined.
 */
using System.Numerics;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data;
using GrooveSquad.Game.Data.Character;

namespace GrooveSquad.Game.Tests.Screens;

/// <summary>The palette under the stage of the real game scene: filling it, locks and the rewarded unlock.</summary>
public sealed class PaletteTests : IDisposable
{
    // Locked sounds of the first theme in the shipped content, with their palette places.
    private const int LockedItem = 13, OtherLockedItem = 14;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees another's unlocks or
    /// slots.
    /// </summary>
    private readonly GameRun _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_palette_with_more_items_than_the_theme_has_sounds_hides_the_extra_items()
    {
        var full = _game.Data.GetConfig<CharacterConfigSO>()!;
        // The config is cut to the theme's first four sounds and put in the same place in the list
        // before the stage opens, so the palette has more items than sounds to fill them.
        var four = new CharacterConfigSO { Characters = full.GetAllDataTheme(ThemeEnum.Theme1).Take(4).ToList() };
        _game.Data.GameConfigsList[_game.Data.GameConfigsList.IndexOf(full)] = four;

        _game.EnterStage();

        var items = _game.Stage._soundUIItemList;
        // Guards the checks on Skip(4) below: with four items or fewer they would run over an
        // empty sequence and pass without testing anything.
        Assert.True(items.Count > 4);
        Assert.Equal([true, true, true, true], items.Take(4).Select(i => i.gameObject.ActiveSelf));
        Assert.Equal(four.Characters.Select(c => c.Index), items.Take(4).Select(i => i.Index));
        Assert.All(items.Skip(4), i => Assert.False(i.gameObject.ActiveSelf));
        Assert.All(items.Take(4), i => Assert.False(i.IsUsing));
    }

    [Fact]
    public void A_locked_sound_shows_its_unlock_button_until_its_index_is_in_the_themes_saved_unlocks()
    {
        // 13 is the sound's index, the same number as its palette place in LockedItem. Item 14
        // stays out of the record and so must keep its button.
        _game.User.UserSaveData.UnlockedThumbSoundList.Add(new UnlockedThumbSound { Theme = ThemeEnum.Theme1, UnlockedSound = [13] });

        _game.EnterStage();

        Assert.False(_game.Item(LockedItem)._btnUnlock!.gameObject.ActiveSelf);
        Assert.True(_game.Item(OtherLockedItem)._btnUnlock!.gameObject.ActiveSelf);
        // Item 0 is not in the record either, but it is not a locked sound, so it has no button to
        // show.
        Assert.False(_game.Item(0)._btnUnlock!.gameObject.ActiveSelf);
        // The record found is used as it is: no second record for the theme.
        Assert.Single(_game.User.UserSaveData.UnlockedThumbSoundList);
    }

    [Fact]
    public void Showing_a_locked_sound_of_a_theme_without_a_record_adds_an_empty_one_that_is_kept_with_the_next_save()
    {
        Assert.Empty(_game.User.UserSaveData.UnlockedThumbSoundList);

        // The second thumb opens Theme2, for which the user data holds no record yet.
        _game.EnterStage(thumb: 1);

        var record = Assert.Single(_game.User.UserSaveData.UnlockedThumbSoundList);
        Assert.Equal(ThemeEnum.Theme2, record.Theme);
        Assert.Empty(record.UnlockedSound);
        // The new record exists in memory only at this point; the stored JSON keeps its empty list
        // until SaveData writes it.
        Assert.Contains("\"UnlockedThumbSoundList\":[]", _game.StoredUserJson());

        _game.User.SaveData();
        Assert.Contains("\"UnlockedThumbSoundList\":[{\"Theme\":", _game.StoredUserJson());
        Assert.Contains("\"UnlockedSound\":[]}]", _game.StoredUserJson());
    }

    [Fact]
    public void An_earned_reward_unlocks_the_sound_for_good_without_placing_it()
    {
        // Set up before the unlock button is clicked, so that the click meets an ad which stays
        // open until Reward is called.
        var ads = new HeldFullScreenAds(_game);
        _game.EnterStage();
        var item = _game.Item(LockedItem);

        _game.Host.Click(item._btnUnlock!.gameObject);
        Assert.Equal([""], ads.Positions);
        Assert.True(item._btnUnlock.gameObject.ActiveSelf); // still locked while the ad plays
        // Neither the button nor the stored data may change on the mere start of an ad, or a
        // player who leaves it early would keep the sound.
        Assert.DoesNotContain("\"UnlockedSound\":[13]", _game.StoredUserJson());

        ads.Reward();

        // Celebrated: the burst flies and the chime is heard, then both are gone.
        Assert.True(item._burst!.IsPlaying);
        // Looked for before any further frame runs, so the chime has to start within the reward
        // call itself.
        Assert.Contains(_game.Audio.SoundChannels, c => c.IsPlay && c.AudioKey == ESound.unlock);
        _game.Host.Run(1);
        Assert.False(item._burst.IsPlaying);
        Assert.Equal(1f, item.Rect.LocalScale.X, 3);
        Assert.False(item._btnUnlock.gameObject.ActiveSelf);
        Assert.Equal([13], _game.User.UserSaveData.UnlockedThumbSoundList.Single(r => r.Theme == ThemeEnum.Theme1).UnlockedSound);
        // No SaveData call is made here, so the unlock must have saved itself.
        Assert.Contains("\"UnlockedSound\":[13]", _game.StoredUserJson());
        Assert.False(item.IsUsing);
        // The reward frees the sound but leaves the slots empty; placing it takes the separate tap
        // below, which fills slot 0.
        Assert.All(_game.Slots, s => Assert.False(s.HasMidi));

        // Free now: a tap places it.
        _game.Tap(LockedItem);
        Assert.Equal(13, _game.CharacterIndexOn(0));
    }

    [Fact]
    public void The_unlock_celebration_waits_until_no_full_screen_ad_covers_it()
    {
        var ads = new HeldFullScreenAds(_game);
        _game.EnterStage();
        var item = _game.Item(LockedItem);
        _game.Host.Click(item._btnUnlock!.gameObject);
        _game.Host.Run(0.2);
        Assert.True(_game.Ads.IsFullScreenAdShowing);

        // Play is called directly, without a reward, to start the burst while the ad still covers
        // the screen. After the reward above, one second was enough for the burst to end; here it
        // must still be waiting, with its pieces fully transparent and no chime.
        item._burst!.Play();
        _game.Host.Run(1);
        Assert.True(item._burst.IsPlaying);
        Assert.All(item._burst._pieces, p => Assert.Equal(0f, p.Color.A));
        Assert.DoesNotContain(_game.Audio.SoundChannels, c => c.IsPlay && c.AudioKey == ESound.unlock);

        ads.Close();
        // Waits for the chime and then for the end of the burst, each up to a limit, since the
        // moment the ad's cover lifts is not tied to an exact frame here.
        Assert.True(_game.Host.RunUntil(() => _game.Audio.SoundChannels.Any(c => c.IsPlay && c.AudioKey == ESound.unlock), 30));
        Assert.True(_game.Host.RunUntil(() => !item._burst.IsPlaying, 90));
    }

    [Fact]
    public void Without_a_rewarded_ad_the_player_is_told_and_the_sound_stays_locked()
    {
        // A fill of zero leaves no rewarded ad to show, so the click has to end in the toast.
        _ = new HeldFullScreenAds(_game, rewardedFill: 0);
        _game.EnterStage();
        var item = _game.Item(LockedItem);

        _game.Host.Click(item._btnUnlock!.gameObject);

        Assert.Equal(["Ads not ready yet!"], _game.Toasts);
        Assert.True(item._btnUnlock.gameObject.ActiveSelf);
        // Single finds a record because showing the locked sound has already added one for the
        // theme; it must still be empty.
        Assert.Empty(_game.User.UserSaveData.UnlockedThumbSoundList.Single(r => r.Theme == ThemeEnum.Theme1).UnlockedSound);
        Assert.DoesNotContain("\"UnlockedSound\":[13]", _game.StoredUserJson());
        // The overlay takes the tap: nothing reaches the stage.
        Assert.All(_game.Slots, s => Assert.False(s.HasMidi));
    }
}
