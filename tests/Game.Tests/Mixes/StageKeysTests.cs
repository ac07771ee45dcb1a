/*
 * Exercises the stage's keyboard shortcuts in a headless game, from key press to the resulting
 * state of slots, clock and recorder. Each test enters the stage, usually places characters by
 * tapping palette items, and lets time run before it sends keys. Input is queued first and takes
 * effect when a frame runs, so a check made before that frame would see the old state. The tests
 * also cover who owns the keys: an open popup keeps them from the stage.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Mixes;
using GrooveSquad.Game.Stage.View;
using GrooveSquad.Game.Tests.Screens;
using GrooveSquad.Game.UI;

namespace GrooveSquad.Game.Tests.Mixes;

/// <summary>The stage's desktop keys: Shift+1–7, Space, Delete and Backspace, R.</summary>
public sealed class StageKeysTests
{
    /// <summary>
    /// Runs exactly one frame after the key, enough for the stage to react but not for anything
    /// timed, such as a pause at the verse's end, to finish.
    /// </summary>
    private static void Press(GameRun run, Key key, bool shift = false)
    {
        Input.PressKey(key, shift);
        run.Host.Frame();
    }

    [Fact]
    public void Shift_and_a_number_solos_that_slot_and_the_number_alone_still_mutes()
    {
        using var run = new GameRun();
        run.EnterStage(0);
        run.Tap(0);
        run.Tap(1);
        run.Host.Run(1.5);

        Press(run, Key.Alpha2, shift: true);
        // SoloIndex holds the index of a character, not of a slot, hence the lookup through
        // CharacterIndexOn. Key 2 means slot index 1.
        Assert.Equal(run.CharacterIndexOn(1), run.Stage.SoloIndex);
        Assert.True(run.Slots[0]._characterController!.IsMuted);
        Press(run, Key.Alpha2);
        Assert.True(run.Slots[1]._characterController!.IsMuted);
        // Muting the soloed character must not end its solo; the two states are kept apart.
        Assert.Equal(run.CharacterIndexOn(1), run.Stage.SoloIndex);
    }

    [Fact]
    public void Keys_typed_into_the_save_dialogs_name_go_to_the_name_and_never_to_the_stage()
    {
        using var run = new GameRun();
        run.EnterStage(0);
        run.Tap(0);
        run.Tap(1);
        run.Tap(2);
        run.Host.Run(1.5);
        run.Stage.GetComponent<StageMixControls>()!.ClickSave();
        run.Host.Run(0.5);
        var popup = run.UI.GetPopup<MixNamePopup>()!;
        string offered = popup.Value;

        // A digit as the host reports it: the key and the character it types. Then R, Space and Backspace.
        Input.PressKey(Key.Alpha3);
        Input.TypeChar('3');
        run.Host.Frame();
        // Each key here has a meaning on the stage: Shift+2 would solo, R would arm a recording
        // and Space would ask for a pause. The checks below look for each of those effects.
        Input.PressKey(Key.Alpha2, shift: true);
        Input.TypeChar('@');
        run.Host.Frame();
        Input.PressKey(Key.R);
        Input.TypeChar('r');
        run.Host.Frame();
        Input.PressKey(Key.Space);
        Input.TypeChar(' ');
        run.Host.Frame();
        Press(run, Key.Backspace);

        // Backspace removes the space typed just before it, so "3@r " ends as "3@r" after the
        // offered name.
        Assert.Equal(offered + "3@r", popup.Value);
        Assert.All(run.Slots.Take(3), s => Assert.False(s._characterController!.IsMuted));
        Assert.Equal(-1, run.Stage.SoloIndex);
        Assert.False(run.Stage.IsPausePending);
        Assert.Equal(StageRecorder.EState.Idle, run.Stage.GetComponent<StageMixControls>()!.Recorder.State);
        // Stand gives one entry per slot, with -1 for an empty one; all three characters are still
        // in place.
        Assert.Equal([0, 1, 2, -1, -1, -1, -1], run.Stand());

        // Closed, the stage has its keys again.
        Press(run, Key.Enter);
        Assert.False(popup.IsShowing);
        Press(run, Key.Alpha3);
        Assert.True(run.Slots[2]._characterController!.IsMuted);
    }

    [Fact]
    public void Space_pauses_at_the_end_of_the_verse_and_resumes_on_a_new_grid()
    {
        using var run = new GameRun();
        run.EnterStage(0);
        run.Tap(0);
        run.Host.Run(2); // into verse 1
        // Read before Space is pressed, because this is the verse whose end the pause has to wait
        // for.
        long verseEnd = run.Stage.Clock.LastVerseEnd;

        Press(run, Key.Space);
        Assert.True(run.Stage.IsPlaying);
        Assert.True(run.Stage.IsPausePending);
        Assert.True(run.Host.RunUntil(() => run.Stage.IsPaused, 600));
        // The pause may be noticed slightly before the verse's end, since sound is prepared ahead
        // of time; the helper below gives the allowance.
        Assert.True(run.Host.Mixer.FrameStartSample >= verseEnd - AudioMixerLookAhead(run), "paused before its verse ended");
        Assert.False(run.Stage.IsPlaying);
        // A sound tapped while paused waits; the loop stays paused.
        run.Tap(1);
        run.Host.Run(3);
        Assert.True(run.Stage.IsPaused);
        // Taken after three paused seconds, so a later change can only come from a verse started
        // by the second Space.
        long lastVerse = run.Stage.Clock.LastVerseSample;

        Press(run, Key.Space);
        Assert.True(run.Host.RunUntil(() => run.Stage.Clock.LastVerseSample != lastVerse, 10));
        Assert.False(run.Stage.IsPaused);
        Assert.False(run.Stage._isPlayVerse1); // verse 1 had played, so verse 2 comes
    }

    private static long AudioMixerLookAhead(GameRun run) => run.Host.Mixer.Options.LookAheadFrames + 4096;

    [Theory]
    [InlineData(Key.Delete)]
    [InlineData(Key.Backspace)]
    public void Delete_or_backspace_sends_away_the_character_under_the_pointer(Key key)
    {
        using var run = new GameRun();
        run.EnterStage(0);
        run.Tap(0);
        run.Tap(1);
        run.Host.Run(1.5);
        int first = run.CharacterIndexOn(0);

        // Only moves the pointer, with no click: the key acts on whatever lies under it.
        run.Host.MoveTo(GameRun.CenterOfSlot(run.Slots[1]));
        Press(run, key);
        run.Host.Run(1.5);
        Assert.Equal([first, -1, -1, -1, -1, -1, -1], run.Stand());

        // With the pointer on the home button there is no character to send away, so the one left
        // in slot 0 must survive the same key.
        run.Host.MoveTo(HeadlessHost.CenterOf(run.Stage._btnHome!.gameObject));
        Press(run, key);
        run.Host.Run(1.5);
        Assert.True(run.Slots[0].HasMidi);
    }

    [Fact]
    public void R_arms_and_drops_a_recording_but_not_while_a_popup_is_open()
    {
        using var run = new GameRun();
        run.EnterStage(0);
        var controls = run.Stage.GetComponent<StageMixControls>()!;

        Press(run, Key.R);
        Assert.Equal(StageRecorder.EState.Armed, controls.Recorder.State);
        Press(run, Key.R);
        Assert.Equal(StageRecorder.EState.Idle, controls.Recorder.State);

        // The recorder is idle again at this point, so if R got past the dialog it would show as
        // Armed.
        run.Tap(0);
        controls.ClickSave();
        run.Host.Run(0.5);
        Press(run, Key.R);
        Assert.Equal(StageRecorder.EState.Idle, controls.Recorder.State);
    }
}
