/*
 * Takes mix codes through the clipboard as a player would, by key on the stage and in My mixes and
 * by the buttons there. Each test starts its own GameRun, brings up the screen it needs and
 * compares the result with SameArrangement or with the screen's message. Work that goes through
 * the mix library has to be settled before the screen is used. A refused paste must leave My mixes
 * open and the stage hidden.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Game.Mixes;
using GrooveSquad.Game.Stage.View;
using GrooveSquad.Game.Tests.Screens;
using GrooveSquad.Game.UI;

namespace GrooveSquad.Game.Tests.Mixes;

/// <summary>"Copy code" on the stage and in My mixes, "Paste code" and Ctrl+V there, through the world's clipboard.</summary>
public sealed class MixCodeScreenTests
{
    private static StageMixControls Controls(GameRun run) => run.Stage.GetComponent<StageMixControls>()!;
    private static MixesScreen Screen(GameRun run) => run.UI.GetScreen<MixesScreen>()!;

    /// <summary>
    /// Alternates between waiting for the store and running a frame, since the frame is where the
    /// game can act on the answers, for at most ten rounds.
    /// </summary>
    private static void Settle(GameRun run)
    {
        for (int round = 0; round < 10 && MixLibrary.Pending > 0; round++)
        {
            Assert.True(MixLibrary.WaitForIdle(TimeSpan.FromSeconds(30)), "the mix store did not answer");
            run.Host.Frame();
        }
    }

    /// <summary>
    /// Empties the stage before leaving it, so a mix that shows up there later can only have come
    /// from the pasted code and not from characters left behind.
    /// </summary>
    private static void BackToMixes(GameRun run)
    {
        run.Stage.RemoveAllMidi();
        run.Host.Run(2);
        run.Stage.OnHide();
        run.Home.OnShow();
        run.Home.ClickMixes();
        Settle(run);
    }

    [Fact]
    public void A_code_copied_on_the_stage_with_ctrl_c_opens_the_same_mix_from_my_mixes_with_ctrl_v()
    {
        using var run = new GameRun();
        run.EnterStage(0);
        run.Tap(0);
        run.Tap(1);
        run.Tap(3);
        // The move and the mute below give the mix more than sounds in tapped order: the code has
        // to carry slot positions and mute state too.
        run.Stage.MoveCharacter(1, 6);
        run.Slots[0].ClickMute();
        var mix = run.Stage.CurrentMix();

        // A pressed key is only input until the next frame handles it, so the clipboard is read
        // after Frame.
        Input.PressKey(Key.Copy);
        run.Host.Frame();
        string code = Runtime.Clipboard.GetText()!;
        Assert.Equal(MixCode.Encode(mix), code);
        Assert.Contains($"Copied {code}", Controls(run).LastNotice);

        BackToMixes(run);
        Assert.True(Screen(run).IsShowing);
        Input.PressKey(Key.Paste);
        run.Host.Frame();

        Assert.True(run.Stage.IsShowing);
        Assert.False(Screen(run).IsShowing);
        Assert.True(run.Stage.CurrentMix().SameArrangement(mix));
        // SameArrangement compares the data; this checks that the slot's view shows the mute as
        // well.
        Assert.True(run.Slots[0].IsMutedShown);
    }

    [Fact]
    public void A_saved_mix_copies_its_code_from_its_row()
    {
        using var run = new GameRun();
        var saved = new Mix { Name = "Row", Theme = ThemeEnum.Theme2, Slots = [new MixSlot(2, 20, false), new MixSlot(4, 22, true)] };
        // The assertion inside the callback runs when the library answers, which the Settle below
        // waits for.
        MixLibrary.Save(saved, r => Assert.True(r.Kept, r.Error));
        Settle(run);
        run.Home.ClickMixes();
        Settle(run);

        Screen(run).ClickCopyCode(0);

        Assert.True(MixCode.Decode(Runtime.Clipboard.GetText()!).SameArrangement(saved));
        Assert.StartsWith("Copied GS1-", Screen(run).Message);
    }

    /// <summary>
    /// The rows fail at different stages: no text, text without the prefix, a valid code whose last
    /// character is replaced by '?', and a code that decodes well but holds a sound of another
    /// theme.
    /// </summary>
    public static TheoryData<string?, string> Refused => new()
    {
        { null, "The clipboard holds no text" },
        { "Shopping list:\nmilk", "The code was not opened: a mix code starts with GS1-." },
        { MixCode.Encode(new Mix { Theme = ThemeEnum.Theme1, Slots = [new MixSlot(0, 0, false)] })[..^1] + "?", "The code was not opened: '?' is not a character of mix codes." },
        // A Theme1 stage with a Theme2 sound: refused as an imported file would be.
        { MixCode.Encode(new Mix { Theme = ThemeEnum.Theme1, Slots = [new MixSlot(0, 25, false)] }), "belongs to Theme2, not to Theme1." },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_paste_that_is_no_mix_code_of_this_game_is_refused_with_a_message_and_my_mixes_stays(string? clipboard, string message)
    {
        using var run = new GameRun();
        run.Home.ClickMixes();
        Settle(run);
        // A null row leaves the new run's clipboard untouched, which is how the case without text
        // is made.
        if (clipboard != null) Runtime.Clipboard.SetText(clipboard);

        Screen(run).ClickPasteCode();

        Assert.Contains(message, Screen(run).Message);
        Assert.True(Screen(run).IsShowing);
        Assert.False(run.Stage.IsShowing);
    }
}
