/*
 * Plays the demo screen by pointer in a headless game, from the first sound to the unlock popup
 * and the stage. Most tests start from a seeded user record with no sounds tried, open the demo
 * from home, tap sounds by their place in the list and then run game time until the change of
 * character is over. Progress is held in the user record's DemoDoneList, and the verse heard is
 * read from the character's cached channel. The waits are tuned to the animations and verse
 * lengths, so a change to those timings means revisiting the numbers here.
 */
using System.Numerics;
using System.Text;
using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Game.UI;

namespace GrooveSquad.Game.Tests.Screens;

/// <summary>The demo screen in the real game scene, played with the pointer.</summary>
[Collection(EngineCollection.Name)]
public sealed class DemoScreenTests
{
    /// <summary>A store holding a user record whose demo list is <paramref name="tried"/> (the shipped default counts four).</summary>
    internal static InMemoryPreferenceStore Seeded(params int[] tried)
    {
        var store = new InMemoryPreferenceStore();
        string json = "{\"IsNoAd\":false,\"StartTimeString\":\"\",\"IsVibrationOn\":true,\"IsMusicOn\":true,\"IsSoundOn\":true,\"DemoDoneList\":["
            + string.Join(",", tried) + "],\"UnlockedThumbSoundList\":[]}";
        // The record is kept as Base64 over UTF-8 JSON, so the seed must be encoded the same way
        // to be readable at start-up.
        store.SetString("UserData", Convert.ToBase64String(Encoding.UTF8.GetBytes(json)));
        return store;
    }

    private static DemoScreen Demo(GameRun g) => g.UI.GetScreen<DemoScreen>()!;
    private static PopupUnlockNewMode Unlock(GameRun g) => g.UI.GetPopup<PopupUnlockNewMode>()!;
    /// <summary>
    /// The argument is a position in the item list, not the sound's own Index; the saved list holds
    /// the Index, which is why the tests compare against Data.Index.
    /// </summary>
    private static void Tap(GameRun g, int item) => g.Host.Click(Demo(g)._demoSoundItemList[item].gameObject);
    private static List<int> Tried(GameRun g) => g.User.UserSaveData.DemoDoneList;

    /// <summary>
    /// Enters through home's solo button, as a player would, so whatever that button does before
    /// showing the screen is covered too.
    /// </summary>
    private static DemoScreen Open(GameRun g)
    {
        g.Host.Click(g.Home._btnSolo!.gameObject);
        g.Host.Frame();
        Assert.True(Demo(g).IsShowing);
        return Demo(g);
    }

    /// <summary>The sound keys playing on the sound channels.</summary>
    private static List<string> Playing(GameRun g) =>
        g.Audio.SoundChannels.Where(c => c.IsPlay && c.AudioKey != ESound.click).Select(c => c.ClipName).ToList();

    /// <summary>The verse the demo's character plays now (the one before may still ring out under it).</summary>
    private static string? Current(GameRun g) =>
        Demo(g)._characterController!._sound!._cachedChannel is { IsPlay: true } c ? c.ClipName : null;

    /// <summary>
    /// Any number other than 1 gives the second verse.
    /// </summary>
    private static string? Verse(CharacterSoundData d, int verse) => verse == 1 ? d.verse1Sound : d.verse2Sound;

    [Fact]
    public void A_first_launch_is_led_from_home_through_two_sounds_to_the_unlock_popup_and_the_stage_and_a_second_launch_is_not()
    {
        // An empty list of tried sounds makes this a first launch: the counter starts at 0/2 and
        // the hand is shown. The same store is used again for the second launch.
        var prefs = Seeded();
        using (var g = new GameRun(prefs))
        {
            var demo = Open(g);
            Assert.False(Unlock(g).HasShowedOnce);
            Assert.Equal("0/2", demo._txtProcess!.Value);
            Assert.True(demo._goProcess!.ActiveSelf);
            Assert.True(demo._goHandTutorial!.ActiveSelf);
            Assert.Equal(38, demo._demoSoundItemList.Count(i => i.gameObject.ActiveSelf));

            // Play before two sounds: the hint, for about 3.3 s, and the screen stays.
            g.Host.Click(demo._btnPlay!.gameObject);
            Assert.True(demo._goHint!.ActiveSelf);
            Assert.True(demo.IsShowing);
            Assert.False(g.Stage.IsShowing);
            // The two runs bracket the hint's life: still there after 3.2 s, gone by 3.4 s.
            g.Host.Run(3.2);
            Assert.True(demo._goHint.ActiveSelf);
            g.Host.Run(0.2);
            Assert.False(demo._goHint.ActiveSelf);

            // The first sound: the counter pops to 1/2, the hand goes, the character comes in and plays.
            var first = demo._demoSoundItemList[0].Data!;
            Tap(g, 0);
            Assert.Equal("1/2", demo._txtProcess.Value);
            Assert.Equal([first.Index], Tried(g));
            // The stored record is checked right after the tap, before any frame, so progress is
            // saved at once and not when the screen closes.
            Assert.Contains($"\"DemoDoneList\":[{first.Index}]", g.StoredUserJson());
            Assert.False(demo._goHandTutorial.ActiveSelf);
            Assert.True(demo._goProcess.ActiveSelf);
            g.Host.Frame(3);
            Assert.True(demo._txtProcess.Rect.LocalScale.X > 1.1f, "the counter pops");
            g.Host.Run(1.6);
            // Exact equality is meant: the pop must end on a scale of 1, or small errors would
            // stay on the label.
            Assert.Equal(1f, demo._txtProcess.Rect.LocalScale.X);
            Assert.True(demo._goCurrent!.ActiveSelf);
            Assert.Equal(Verse(first, 1), Current(g));

            // The second, different sound: the counter hides and the play button pulses.
            var second = demo._demoSoundItemList[1].Data!;
            Tap(g, 1);
            Assert.Equal([first.Index, second.Index], Tried(g));
            Assert.False(demo._goProcess.ActiveSelf);
            Assert.True(demo.IsPulsing);
            g.Host.Run(0.3);
            // Any value but 1 will do, as the pulse may be above or below its rest size at this
            // moment.
            Assert.NotEqual(1f, demo._btnPlay.Rect.LocalScale.X);
            Assert.False(Unlock(g).IsShowing);

            // The new character starts on the verse after the last one started (verse 2), and at the end of
            // that pass the unlock popup opens.
            g.Host.Run(1.6);
            // The first sound began on verse 1, so the second begins on verse 2: the alternation
            // belongs to the demo and does not restart with each character.
            Assert.Equal(Verse(second, 2), Current(g));
            g.Host.Run(4.0);
            Assert.False(Unlock(g).IsShowing);
            // First 4 s without the popup, then a wait of up to 60 s for it. Together they show
            // that it comes at the end of the pass, not with the second tap.
            Assert.True(g.Host.RunUntil(() => Unlock(g).IsShowing, 60));
            Assert.True(Unlock(g).HasShowedOnce);
            Assert.True(demo.IsShowing, "the popup opens over the demo, which keeps playing");

            // The popup ignores its buttons while it grows, so the click has to wait for the
            // animation.
            g.Host.Run(0.6);
            g.Host.Click(Unlock(g)._btnConfirm!.gameObject);
            var thumb = g.Data.GetConfig<ThumbConfigSO>()!.GetData(0)!;
            Assert.True(g.Stage.IsShowing);
            Assert.False(demo.IsShowing);
            Assert.Equal(thumb.Theme, g.Stage.CurrentTheme);
            Assert.Same(ContentAssets.Sprite(thumb.BG), g.Stage._imgBG!.Sprite);
            Assert.Equal(thumb.CycleTime, g.Stage._cycleTime);
            // Confirming must also silence the demo, or its verse would sound under the stage.
            Assert.Empty(Playing(g));
            g.Host.Run(0.6);
            Assert.False(Unlock(g).IsShowing);
        }

        // The first game is disposed before this one starts, so what is known here about the
        // earlier launch comes from the store alone.
        using (var g = new GameRun(prefs))
        {
            Assert.True(Unlock(g).HasShowedOnce);
            var demo = Open(g);
            Assert.False(demo._goProcess!.ActiveSelf);
            Assert.False(demo._goHandTutorial!.ActiveSelf);
            Assert.True(demo.IsPulsing);
            // A third sound, and a whole verse-2 pass after it: no popup.
            Tap(g, 2);
            Assert.Equal(3, Tried(g).Count);
            g.Host.Run(12);
            Assert.False(Unlock(g).IsShowing);
            Assert.False(demo._goProcess.ActiveSelf);
        }
    }

    /// <summary>
    /// Three guards are checked in turn: a change in progress blocks all taps, the sound now
    /// playing cannot be picked again, and returning to an earlier sound changes the character
    /// without adding to the list.
    /// </summary>
    [Fact]
    public void Repeat_taps_and_taps_during_a_change_are_ignored_and_a_repeat_sound_is_not_counted_again()
    {
        using var g = new GameRun(Seeded());
        var demo = Open(g);
        var a = demo._demoSoundItemList[0].Data!;
        Tap(g, 0);
        Assert.True(demo._isChanging);
        // During the change: neither the same sound nor another one.
        Tap(g, 0);
        Tap(g, 1);
        // The ignored tap must leave no trace in the saved list or in the selection, as either
        // would disagree with the character that comes in.
        Assert.Equal([a.Index], Tried(g));
        Assert.True(demo._demoSoundItemList[0].IsSelected);
        Assert.False(demo._demoSoundItemList[1].IsSelected);
        g.Host.Run(1.6);
        // The same sound again once it plays: still ignored.
        Tap(g, 0);
        Assert.False(demo._isChanging);
        Assert.Equal(Verse(a, 1), Current(g));

        Tap(g, 1);
        g.Host.Run(1.2);
        Tap(g, 0);
        // Going back to the first sound is a real change, but the count stays at 2 because the
        // list holds distinct sounds.
        Assert.True(demo._isChanging);
        Assert.Equal(2, Tried(g).Count);
        Assert.Contains($"\"DemoDoneList\":[{a.Index},{demo._demoSoundItemList[1].Data!.Index}]", g.StoredUserJson());
    }

    [Fact]
    public void Sound_taps_go_through_the_solo_interstitial_once_the_first_use_is_marked_and_continue_when_it_closes()
    {
        using var g = new GameRun(Seeded());
        // Holds each interstitial open until Close is called and records the position it was asked
        // for, so the state in between can be examined.
        var ads = new HeldFullScreenAds(g);
        var demo = Open(g);
        Assert.False(g.Prefs.HasKey("done_ads"));
        // Before the first use is marked there is no ad: the tap goes on at once and marks it.
        Tap(g, 0);
        Assert.Empty(ads.Positions);
        Assert.True(demo._isChanging);
        // The first tap sets this key itself, which is why the next tap is the first to meet an
        // ad.
        Assert.True(g.Prefs.HasKey("done_ads"));
        g.Host.Run(1.2);

        Tap(g, 1);
        Assert.Equal(["solo"], ads.Positions);
        Assert.False(demo._isChanging);
        // While the ad is up the second sound is neither counted nor started; both happen in the
        // continuation that Close sets off.
        Assert.Single(Tried(g));
        ads.Close();
        Assert.True(demo._isChanging);
        Assert.Equal(2, Tried(g).Count);

        // Home asks for one too, and leaves when it closes.
        g.Host.Run(1.2);
        g.Host.Click(demo._btnHome!.gameObject);
        Assert.Equal(["solo", "solo"], ads.Positions);
        Assert.True(demo.IsShowing);
        ads.Close();
        Assert.True(g.Home.IsShowing);
        Assert.False(demo.IsShowing);
    }

    [Fact]
    public void A_third_distinct_sound_opens_the_unlock_popup_at_once_and_its_buttons_wait_for_the_animation()
    {
        using var g = new GameRun(Seeded());
        var demo = Open(g);
        Tap(g, 0);
        // Just long enough for the change to finish, since a tap during it would be dropped, and
        // short enough that no verse-2 pass has ended and opened the popup by itself.
        g.Host.Run(1.1);
        Tap(g, 1);
        g.Host.Run(1.1);
        Assert.False(Unlock(g).IsShowing);
        Tap(g, 2);
        var popup = Unlock(g);
        Assert.True(popup.IsShowing);

        // Confirm and cancel during the grow do nothing.
        g.Host.Frame(3);
        g.Host.Click(popup._btnConfirm!.gameObject);
        g.Host.Click(popup._btnCancel!.gameObject);
        // Both clicks land on a popup that is still growing. Had either counted, the popup would
        // close or the stage would open.
        Assert.True(popup.IsShowing);
        Assert.True(demo.IsShowing);
        Assert.False(g.Stage.IsShowing);

        g.Host.Run(0.6);
        // The panel at exactly full size marks the end of the grow; from here the buttons work.
        Assert.Equal(1f, popup._panel!.LocalScale.X);
        g.Host.Click(popup._btnCancel.gameObject);
        // A second tap while it shrinks does nothing either: the demo stays.
        g.Host.Frame();
        g.Host.Click(popup._btnConfirm.gameObject);
        // Confirm was clicked after cancel, so this run would reveal a late jump to the stage.
        g.Host.Run(0.6);
        Assert.False(popup.IsShowing);
        Assert.True(demo.IsShowing);
        Assert.False(g.Stage.IsShowing);

        // Never again in this run, even at the end of a verse-2 pass.
        g.Host.Run(11);
        Assert.False(popup.IsShowing);
    }

    [Fact]
    public void Leaving_during_a_change_of_character_leaves_no_sound_playing_and_the_screen_usable()
    {
        using var g = new GameRun(Seeded());
        var demo = Open(g);
        Tap(g, 0);
        g.Host.Run(0.7); // the new character is on its way back in
        Assert.True(demo._isChanging);
        g.Host.Click(demo._btnHome!.gameObject);
        Assert.True(g.Home.IsShowing);
        Assert.False(demo.IsShowing);
        // Three seconds is long enough for a verse that was already due from the interrupted
        // change to be heard if leaving had not cancelled it.
        g.Host.Run(3);
        Assert.Empty(Playing(g));
        Assert.True(g.Audio.IsPlayingMusic, "home starts its music again");

        Open(g);
        // The interrupted change must not leave its flag set, or each later tap on a sound would
        // be ignored.
        Assert.False(demo._isChanging);
        Tap(g, 1);
        g.Host.Run(1.6);
        // Verse 2 and not 1: the alternation carries on across the trip home.
        Assert.Equal(Verse(demo._demoSoundItemList[1].Data!, 2), Current(g));
    }

    [Fact]
    public void Play_tapped_while_the_hint_shrinks_grows_it_again_for_the_whole_wait()
    {
        using var g = new GameRun(Seeded());
        var demo = Open(g);
        g.Host.Click(demo._btnPlay!.gameObject);
        // Falls inside the shrink, between the 3.2 s at which the hint still stands and the 3.4 s
        // by which it is gone.
        g.Host.Run(3.25);
        Assert.True(demo._goHint!.Rect.LocalScale.X < 0.9f);
        g.Host.Click(demo._btnPlay.gameObject);
        g.Host.Run(1);
        Assert.True(demo._goHint.ActiveSelf);
        // One second after the second tap the hint is back at full size, so the old shrink no
        // longer drives the scale and cannot hide it.
        Assert.Equal(1f, demo._goHint.Rect.LocalScale.X);
    }

    [Fact]
    public void The_demo_verses_lie_one_cycle_apart_on_the_audio_clock_at_an_uneven_frame_rate()
    {
        using var g = new GameRun(Seeded());
        var demo = Open(g);
        Tap(g, 0);
        var starts = new List<long>();
        // A fixed seed repeats the same uneven frames on each run, so a failure can be reproduced.
        var rng = new Random(5);
        long last = -1;
        for (int i = 0; i < 2400 && starts.Count < 5; i++)
        {
            // About one frame in ten is a 90 ms hitch; the others last between 16.7 and 26.7 ms.
            // Verses timed by counting frames would drift under this.
            g.Host.FrameOf(rng.NextDouble() < 0.1 ? 0.09 : 1 / 60.0 + rng.NextDouble() * 0.01);
            // Negative samples mean that no verse has been placed yet, so only a new, non-negative
            // value counts as a start.
            if (demo.Clock.LastVerseSample != last && demo.Clock.LastVerseSample >= 0)
            {
                last = demo.Clock.LastVerseSample;
                starts.Add(last);
            }
        }
        // The loop also ends after 2400 frames, so a clock that stops advancing fails here instead
        // of hanging.
        Assert.Equal(5, starts.Count);
        // The clip of the last verse did start on its grid sample (a few frames ahead of the step).
        g.Host.Run(0.2);
        var channel = demo._characterController!._sound!._cachedChannel!;
        Assert.True(channel.Source.TryGetStartSample(out long started));
        Assert.Equal(last, started);
        long cycle = AudioMixer.SecondsToFrames(demo._loopTime);
        // Compared in whole samples with no tolerance: five starts give four gaps, and each must
        // equal the loop time converted to frames.
        for (int i = 1; i < starts.Count; i++) Assert.Equal(cycle, starts[i] - starts[i - 1]);
    }

    [Fact]
    public void Settings_open_over_the_demo_which_keeps_playing_and_esc_closes_them()
    {
        using var g = new GameRun(Seeded());
        var demo = Open(g);
        Tap(g, 0);
        g.Host.Run(1.6);
        g.Host.Click(demo._btnSetting!.gameObject);
        var settings = g.UI.GetPopup<SettingsPopup>()!;
        Assert.True(settings.IsShowing);
        g.Host.Run(5);
        // About 6.6 s after the tap the verse has moved on to 2, so the demo's clock is not paused
        // by the popup over it.
        Assert.Equal(Verse(demo._demoSoundItemList[0].Data!, 2), Current(g));

        // Esc goes to the popup first: the demo must still be showing after this press, and only
        // the next one leaves it.
        Input.PressKey(Key.Escape);
        g.Host.Frame();
        g.Host.Run(0.5);
        Assert.False(settings.IsShowing);
        Assert.True(demo.IsShowing);
        // With no popup, Esc acts as the home button.
        Input.PressKey(Key.Escape);
        g.Host.Frame();
        Assert.True(g.Home.IsShowing);
    }

    [Theory]
    [InlineData(405, 720, true)]
    [InlineData(720, 720, false)]
    [InlineData(2560, 1080, false)]
    [InlineData(1280, 300, false)]
    public void The_card_and_the_tray_stack_in_a_portrait_window_and_stand_side_by_side_otherwise_inside_the_window(int w, int h, bool stacked)
    {
        using var g = new GameRun(Seeded());
        var demo = Open(g);
        g.Host.Resize(w, h);
        g.Host.Frame(3);
        var card = demo._goBasic!.Parent!.Parent!.Parent!; // Basic → Fit → CharacterArea → StageCard
        var tray = demo._cellItem!.gameObject.Parent!.Parent!.Parent!; // SoundItem → Content → Viewport → SoundTray
        Assert.Equal("StageCard", card.Name);
        Assert.Equal("SoundTray", tray.Name);
        var (c, t) = (HeadlessHost.CenterOf(card), HeadlessHost.CenterOf(tray));
        // Y grows downwards, so a smaller Y means that the card is above the tray. The centres
        // must also line up within a pixel on the other axis.
        if (stacked) Assert.True(c.Y < t.Y && Math.Abs(c.X - t.X) < 1, $"card {c}, tray {t}");
        else Assert.True(c.X < t.X && Math.Abs(c.Y - t.Y) < 1, $"card {c}, tray {t}");
        // Allocated once outside the loop, because stack memory is released only when the method
        // returns.
        Span<Vector2> corners = stackalloc Vector2[4];
        foreach (var go in new[] { card, tray, demo._btnPlay!.gameObject, demo._btnHome!.gameObject, demo._btnSetting!.gameObject })
        {
            go.Rect.GetCanvasCorners(corners);
            foreach (var p in corners)
            {
                // The corners come in canvas units, which are scaled to the window, so they are
                // converted to pixels before being compared with w and h. One pixel of slack
                // allows for rounding.
                var px = Runtime.UI.CanvasToScreen(p);
                Assert.InRange(px.X, -1, w + 1);
                Assert.InRange(px.Y, -1, h + 1);
            }
        }
    }

    [Fact]
    public void A_button_with_button_scale_stays_small_while_held_even_off_it()
    {
        using var g = new GameRun(Seeded());
        var demo = Open(g);
        var home = demo._btnHome!;
        var scale = home.GetComponent<ButtonScale>()!;
        g.Host.Press(HeadlessHost.CenterOf(home.gameObject));
        Assert.Equal(0.9f, home.Rect.LocalScale.X, 4);
        // The pointer leaves the button while still pressed; the small size belongs to the press,
        // not to hovering.
        g.Host.MoveTo(new Vector2(960, 540));
        Assert.Equal(0.9f, home.Rect.LocalScale.X, 4);
        g.Host.Release();
        // Release restores the scale the component recorded rather than a fixed 1, so a button
        // laid out at another size would return to its own.
        Assert.Equal(scale._localScale, home.Rect.LocalScale);
        Assert.True(demo.IsShowing, "released off the button: no click");
    }
}
