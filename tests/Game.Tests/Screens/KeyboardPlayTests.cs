/*
 * Plays the real game through Input.PressKey and checks screens, focus and saved mixes. Press
 * sends one key and runs one frame; TabTo repeats Tab until a control has the focus; Focused reads
 * the result from the shared Runtime.UI.Focus. Where the way to a control is not what is tested, a
 * test enters the stage through GameRun or sets the focus directly. Animations and the mix store
 * take longer than one frame, so the tests run more frames before they check those results.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Mixes;
using GrooveSquad.Game.Stage.Palette;
using GrooveSquad.Game.Stage.View;
using GrooveSquad.Game.UI;

namespace GrooveSquad.Game.Tests.Screens;

/// <summary>The game played with the keyboard alone: no pointer event from launch to a saved mix.</summary>
[Collection(EngineCollection.Name)]
public sealed class KeyboardPlayTests
{
    /// <summary>
    /// The key is handed to Input first and the frame then acts on it, so a caller can check the
    /// focus right after the call. Anything animated needs a further Host.Run.
    /// </summary>
    private static void Press(GameRun run, Key key, bool shift = false)
    {
        Input.PressKey(key, shift);
        run.Host.Frame();
    }

    private static GameObject? Focused => Runtime.UI.Focus.FocusedObject;

    /// <summary>Tabs (forward) until <paramref name="target"/> has the focus; fails after a whole round of stops.</summary>
    private static void TabTo(GameRun run, GameObject target, string what)
    {
        // Presses nothing if the target already has the focus. The limit of 80 ends the loop when
        // Tab never gets there, and the assert then names where the focus stands.
        for (int i = 0; i < 80 && Focused != target; i++) Press(run, Key.Tab);
        Assert.True(Focused == target, $"Tab reaches {what}; the focus is on {Focused?.Name ?? "nothing"}");
    }

    /// <summary>No press of the pointer ever happened in this run.</summary>
    private static void AssertNoPointer(GameRun run) => Assert.False(Runtime.UI.IsPointerDown || Runtime.UI.Pointer.Dragging);

    [Fact]
    public void From_launch_to_a_saved_mix_of_three_characters_one_muted_by_keys_alone()
    {
        using var run = new GameRun();
        Press(run, Key.Tab);
        Assert.True(Runtime.UI.Focus.RingVisible, "a key shows the focus ring");
        TabTo(run, run.Home._btnMixBeat!.gameObject, "the home screen's play button");
        Press(run, Key.Enter);
        run.Host.Run(0.5);
        Assert.True(run.Thumbs.IsShowing);

        TabTo(run, run.Thumbs._thumbSelectUIItemList[0].GoThumb1!, "the first theme");
        Press(run, Key.Enter);
        run.Host.Run(0.5);
        Assert.True(run.Stage.IsShowing);

        // Enter places the focused sound in the first free spot; the focus stays in the palette, on a neighbour.
        TabTo(run, run.Item(0).gameObject, "the first sound");
        Press(run, Key.Enter);
        Assert.True(Focused != null && Focused.GetComponentInParent<SoundUIItem>() != null, $"the focus stays in the palette, on {Focused?.Name}");
        // Places the second and third sounds. Each round steps right past locks, places the
        // focused sound with Enter, then moves one on so that the next round starts from another
        // item.
        for (int placed = 1; placed < 3; placed++)
        {
            // Past the locked sounds (their Enter asks for an unlock).
            for (int i = 0; i < 20 && Focused?.Name == "Unlock"; i++) Press(run, Key.Right);
            Press(run, Key.Enter);
            Press(run, Key.Right);
        }
        run.Host.Run(1.5);
        Assert.Equal(3, run.Stage.CharacterCount());
        Assert.Equal([true, true, true, false, false, false, false], run.Slots.Select(s => s.HasMidi).ToArray());

        // The number keys count spots from 1, so 2 mutes the spot at index 1.
        Press(run, Key.Alpha2);
        Assert.True(run.Slots[1]._characterController!.IsMuted);

        var controls = run.Stage.GetComponent<StageMixControls>()!;
        TabTo(run, controls._btnSave!.gameObject, "the save button");
        Press(run, Key.Enter);
        run.Host.Run(0.5);
        var popup = run.UI.GetPopup<MixNamePopup>()!;
        Assert.True(popup.IsShowing);
        Assert.True(Focused == popup._field!.gameObject, "the name field has the focus in the save dialog");
        // No frame runs between the typed character and Enter, so both fall in the same frame. The
        // saved name must still end in the typed sign, which is checked below.
        Input.TypeChar('!');
        Press(run, Key.Enter);
        Assert.False(popup.IsShowing);
        // Saving is finished outside the frame loop: first wait for the store to be idle, then run
        // frames so that its answer can arrive.
        Assert.True(MixLibrary.WaitForIdle(TimeSpan.FromSeconds(30)));
        run.Host.Run(0.2);

        // The listing stays null until the callback has run, which may take some frames after the
        // store is idle.
        MixListing? listing = null;
        MixLibrary.List(l => listing = l);
        Assert.True(MixLibrary.WaitForIdle(TimeSpan.FromSeconds(30)));
        Assert.True(run.Host.RunUntil(() => listing != null, 120));
        var mix = Assert.Single(listing!.Mixes);
        Assert.EndsWith("!", mix.Name);
        Assert.Equal(3, mix.Slots.Count);
        // Sorted by spot, because the order in the saved list is not what is tested. Only the
        // middle one, muted with key 2, may be muted.
        Assert.Equal([false, true, false], mix.Slots.OrderBy(s => s.Slot).Select(s => s.Muted).ToArray());
        AssertNoPointer(run);
    }

    [Fact]
    public void A_popup_keeps_the_focus_and_closing_it_gives_it_back()
    {
        using var run = new GameRun();
        var opener = run.Home._btnSetting!.gameObject;
        TabTo(run, opener, "the settings button");
        Press(run, Key.Enter);
        run.Host.Run(1.0);
        var popup = run.UI.GetPopup<SettingsPopup>()!;
        Assert.True(popup.IsShowing);
        Assert.True(Focused != null && IsInside(Focused, popup.gameObject), $"the popup takes the focus, not {Focused?.Name}");

        // A whole round of Tab, both ways, and every arrow stay in the popup.
        var seen = new HashSet<GameObject>();
        // Twelve presses for each of five keys, with Shift on every third (i = 2, 5, 8, 11). Tab
        // so goes forward eight times and back four.
        foreach (var key in new[] { Key.Tab, Key.Up, Key.Down, Key.Left, Key.Right })
        {
            for (int i = 0; i < 12; i++)
            {
                Press(run, key, shift: i % 3 == 2);
                Assert.True(Focused != null && IsInside(Focused, popup.gameObject), $"{key} left the popup for {Focused?.Name}");
                seen.Add(Focused!);
            }
        }
        // A focus stuck on one control would pass every check in the loop, so at least two
        // different controls must have been seen.
        Assert.True(seen.Count > 1, "the keys move inside the popup");

        Press(run, Key.Escape);
        run.Host.Run(1.0);
        Assert.False(popup.IsShowing);
        Assert.True(Focused == opener, $"the focus is back on the settings button, not {Focused?.Name}");
    }

    [Fact]
    public void A_character_is_lifted_carried_and_put_down_by_keys_moving_or_swapping_it()
    {
        using var run = new GameRun();
        run.EnterStage(0);
        run.Tap(0);
        run.Tap(1);
        run.Host.Run(1.5);
        // The two characters are noted before anything moves. Stand() gives the character index on
        // each of the seven spots, with -1 for an empty one, so the start is first, second, then
        // five times -1.
        int first = run.CharacterIndexOn(0), second = run.CharacterIndexOn(1);
        Runtime.UI.Focus.SetFocus(run.Slots[0], showRing: true);

        // Onto an empty spot: a move.
        Press(run, Key.Enter);
        Assert.Same(run.Slots[0], run.Stage.LiftedFrom);
        // Three steps carry the character from spot 0 to spot 3, passing over the occupied spot 1,
        // which must keep its own character.
        Press(run, Key.Right);
        Press(run, Key.Right);
        Press(run, Key.Right);
        Press(run, Key.Enter);
        run.Host.Run(0.5);
        Assert.Equal([-1, second, -1, first, -1, -1, -1], run.Stand());

        // Onto a character: a swap. Esc in between drops a carry without a change.
        Press(run, Key.Enter);
        Press(run, Key.Left);
        Press(run, Key.Escape);
        Assert.Null(run.Stage.LiftedFrom);
        Assert.True(run.Stage.IsShowing, "Esc while carrying stays on the stage");
        Assert.Equal([-1, second, -1, first, -1, -1, -1], run.Stand());
        // The focus is set again so that the swap starts from spot 3 wherever Esc left it. Two
        // steps left lead to spot 1, and the two characters change places.
        Runtime.UI.Focus.SetFocus(run.Slots[3], showRing: true);
        Press(run, Key.Enter);
        Press(run, Key.Left);
        Press(run, Key.Left);
        Press(run, Key.Enter);
        run.Host.Run(0.5);
        Assert.Equal([-1, first, -1, second, -1, -1, -1], run.Stand());

        // M, S and Delete act on the focused spot.
        Runtime.UI.Focus.SetFocus(run.Slots[1], showRing: true);
        Press(run, Key.M);
        Assert.True(run.Slots[1]._characterController!.IsMuted);
        Press(run, Key.S);
        // SoloIndex is compared with the character's index, not the spot's number: after the swap,
        // spot 1 holds the first character.
        Assert.Equal(first, run.Stage.SoloIndex);
        Press(run, Key.Delete);
        run.Host.Run(1.0);
        Assert.False(run.Slots[1].HasMidi);
    }

    [Fact]
    public void Enter_on_a_chosen_empty_spot_then_on_a_sound_puts_the_sound_there()
    {
        using var run = new GameRun();
        run.EnterStage(0);
        // Spot 4 is chosen because on an empty stage a sound without a chosen spot would go to the
        // first free one, spot 0. Landing on 4 proves that the choice counted.
        Runtime.UI.Focus.SetFocus(run.Slots[4], showRing: true);
        Press(run, Key.Enter);
        Assert.Same(run.Slots[4], run.Stage.ChosenSpot);
        Assert.True(run.Slots[4].IsHighlighted);
        // Noted before the second Enter, since placing a sound can move the focus to a neighbour.
        var focusedItem = Focused?.GetComponentInParent<SoundUIItem>();
        Assert.NotNull(focusedItem);
        Press(run, Key.Enter);
        run.Host.Run(1.0);
        Assert.Equal(focusedItem.Index, run.CharacterIndexOn(4));
        Assert.Null(run.Stage.ChosenSpot);
    }

    [Fact]
    public void A_locked_sound_offers_its_unlock_to_the_keyboard()
    {
        using var run = new GameRun();
        run.EnterStage(0);
        // The first shown palette item whose unlock button is active, taken from the content
        // rather than from a fixed index.
        var locked = Enumerable.Range(0, run.Stage._soundUIItemList.Count).Select(run.Item)
            .First(i => i.gameObject.ActiveSelf && i._btnUnlock!.gameObject.ActiveSelf);
        Runtime.UI.Focus.SetFocus(run.Item(0)._btnUse, showRing: true);
        for (int i = 0; i < 40 && Focused?.GetComponentInParent<SoundUIItem>() != locked; i++) Press(run, Key.Right);
        // The focus must be on the lock itself. Being somewhere in the item is enough to end the
        // loop above, but not to pass here.
        Assert.True(Focused == locked._btnUnlock!.gameObject, $"the arrows reach the lock, not {Focused?.Name}");
        Assert.False(locked._btnUse!.CanFocus);
    }

    [Fact]
    public void A_full_screen_test_ad_is_closed_by_keys_once_its_close_button_shows_and_the_stage_gets_the_focus_back()
    {
        using var run = new GameRun();
        var ads = new HeldFullScreenAds(run);
        run.EnterStage(0);
        // The home button gets the focus before the ad opens, so the end of the test has a known
        // control to find it on again.
        var home = run.Stage._btnHome!;
        Runtime.UI.Focus.SetFocus(home, showRing: true);
        run.Host.Frame();
        run.Ads.ShowAdUnit(() => { }, "keys");
        var ad = ads.Rig.OnScreen!;
        run.Host.Frame(4);
        // Before the close button: the keys reach only the ad (its own button), never the stage behind it.
        Assert.True(Focused != null && IsInside(Focused, ad.gameObject), $"the ad takes the focus, not {Focused?.Name}");
        // Allows up to 300 frames for the ad to become closable; only then is its close button
        // looked for with Tab.
        Assert.True(run.Host.RunUntil(() => ad.CanClose, 60 * 5));
        run.Host.Frame(2);
        for (int i = 0; i < 6 && Focused != ad._btnClose!.gameObject; i++) Press(run, Key.Tab);
        Assert.Same(ad._btnClose!.gameObject, Focused);
        Press(run, Key.Enter);
        run.Host.Frame(3);
        Assert.Null(ads.Rig.OnScreen);
        Assert.True(run.Stage.IsShowing);
        Assert.Same(home.gameObject, Focused);
    }

    /// <summary>
    /// Walks up from the object itself, so a popup counts as inside itself, and returns false once
    /// it runs out of parents.
    /// </summary>
    private static bool IsInside(GameObject go, GameObject ancestor)
    {
        for (var g = go; g != null; g = g.Parent) if (g == ancestor) return true;
        return false;
    }
}
