using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Stage;
using GrooveSquad.Game.Stage.Slots;
using GrooveSquad.Game.Stage.View;
using GrooveSquad.Game.Tests.Screens;

namespace GrooveSquad.Game.Tests.Mixes;

/// <summary>Characters dragged between slots: what they carry with them, and that the song does not notice.</summary>
public sealed class MoveCharacterTests
{
    /// <summary>
    /// Reads how far the animation on track 0 has played, so a restarted dance would show as a time
    /// near zero.
    /// </summary>
    private static double DanceTime(MidiController slot) =>
        slot._characterController!._anim!._skeletonCharacter!.AnimationState!.GetCurrent(0)!.TrackTime;

    [Fact]
    public void A_character_moved_to_an_empty_slot_keeps_its_sound_mute_and_place_in_the_verse()
    {
        using var run = new GameRun();
        run.EnterStage(0);
        run.Tap(0);
        run.Tap(1);
        run.Slots[1].ClickMute();
        run.Host.Run(2.5); // into verse 1
        int sound = run.CharacterIndexOn(1);
        var channel = run.Slots[1]._characterController!._sound!._cachedChannel;
        double dance = DanceTime(run.Slots[1]);

        Assert.True(run.Stage.MoveCharacter(1, 5));
        run.Host.Frame();

        Assert.Equal([run.CharacterIndexOn(0), -1, -1, -1, -1, sound, -1], run.Stand());
        var moved = run.Slots[5];
        Assert.Same(channel, moved._characterController!._sound!._cachedChannel);
        Assert.True(moved._characterController.IsMuted);
        Assert.True(moved.IsMutedShown);
        Assert.True(moved._goButtons!.ActiveSelf);
        Assert.Equal(dance + 1 / 60.0, DanceTime(moved), 3);
        var left = run.Slots[1];
        Assert.False(left._goButtons!.ActiveSelf);
        Assert.False(left.IsMutedShown);
        Assert.True(left._skeletonIdle!.gameObject.ActiveSelf);
        // The moved character's own controls act on it where it stands now.
        moved.ClickMute();
        Assert.False(moved._characterController.IsMuted);
        Assert.Same(moved._characterController, moved._btnRemoveBig!.GetComponent<GrooveSquad.Game.Stage.View.CharacterController>());
    }

    [Fact]
    public void Swapping_two_characters_swaps_their_marks_and_keeps_the_solo()
    {
        using var run = new GameRun();
        run.EnterStage(0);
        run.Tap(0);
        run.Tap(1);
        run.Tap(2);
        run.Slots[2].ClickSolo();
        // Read before the swap, because afterwards the same slots hold the other character.
        int soloed = run.CharacterIndexOn(2), other = run.CharacterIndexOn(0);
        run.Host.Run(2);

        Assert.True(run.Stage.MoveCharacter(2, 0));

        Assert.Equal(soloed, run.CharacterIndexOn(0));
        Assert.Equal(other, run.CharacterIndexOn(2));
        // SoloIndex names the character and not the slot, so it keeps its value while GetSoloMidi
        // now finds slot 0 instead of slot 2.
        Assert.Equal(soloed, run.Stage.SoloIndex);
        Assert.Same(run.Slots[0], run.Stage.GetSoloMidi());
        Assert.True(run.Slots[0]._goSoloActive!.ActiveSelf);
        Assert.False(run.Slots[0]._characterController!.IsMuted);
        Assert.True(run.Slots[2].IsMutedShown);
        Assert.True(run.Slots[2]._characterController!.IsMuted);
        // The solo button where the soloed one stands now ends the solo for everyone.
        run.Slots[0].ClickSolo();
        Assert.Equal(-1, run.Stage.SoloIndex);
        // Three of the seven slots are filled; the empty ones are left out because they have no
        // character to ask.
        Assert.All(run.Slots.Where(s => s.HasMidi), s => Assert.False(s._characterController!.IsMuted));
    }

    [Fact]
    public void Each_slot_places_its_sound_left_to_right_and_a_swap_takes_the_places_along()
    {
        using var run = new GameRun();
        run.EnterStage(0);
        for (int i = 0; i < 7; i++) run.Tap(i);
        run.Host.Run(3);
        float PanOn(int slot) => run.Slots[slot]._characterController!._sound!._cachedChannel!.Source.Pan;

        var pans = Enumerable.Range(0, 7).Select(PanOn).ToArray();
        Assert.Equal(-StagePan.Width, pans[0], 4);
        Assert.Equal(0f, pans[3]);
        Assert.Equal(StagePan.Width, pans[6], 4);
        Assert.Equal(pans.Order(), pans);

        var wasLeft = run.Slots[0]._characterController!._sound!._cachedChannel!.Source;
        var wasRight = run.Slots[6]._characterController!._sound!._cachedChannel!.Source;
        Assert.True(run.Stage.MoveCharacter(0, 6));
        // Each playing verse goes with its character to its new slot's place.
        Assert.Equal(pans[6], wasLeft.Pan);
        Assert.Equal(pans[0], wasRight.Pan);
        // And the next verse starts there.
        run.Host.Run(5);
        Assert.Equal(pans, Enumerable.Range(0, 7).Select(PanOn).ToArray());
        Assert.NotSame(wasLeft, run.Slots[6]._characterController!._sound!._cachedChannel!.Source);
    }

    [Fact]
    public void A_move_is_heard_only_as_a_glide_to_the_new_place()
    {
        // The same two characters moved mid-verse, and moved before a note played: once the glide is over the
        // song is the same sample for sample, so nothing restarted or skipped, and the glide itself does not click.
        float[] Session(bool early)
        {
            using var run = new GameRun();
            run.EnterStage(0);
            run.Tap(0);
            run.Tap(3);
            void Move()
            {
                // A move, then a swap with the one moved.
                Assert.True(run.Stage.MoveCharacter(0, 6));
                Assert.True(run.Stage.MoveCharacter(1, 6));
            }
            if (early) Move();
            run.Host.Run(3); // into verse 1
            var capture = run.Host.Mixer.EnableCapture(AudioMixer.SampleRate * 20);
            run.Host.Frame();
            if (!early) Move();
            run.Host.Run(8); // across the boundary into verse 2 and on
            capture.Drain();
            Assert.Equal(0, capture.DroppedFrames);
            return capture.Samples.ToArray();
        }

        var placed = Session(early: true);
        var moved = Session(early: false);
        Assert.Equal(placed.Length, moved.Length);
        int settled = 2 * AudioMixer.SampleRate / 2; // half a second: the frame, the look-ahead and the glide
        Assert.Equal(placed[settled..], moved[settled..]);
        Assert.NotEqual(placed[..settled], moved[..settled]);
        Assert.Contains(placed, s => Math.Abs(s) > 0.05f);
        Assert.InRange(MaxStep(moved, 0, settled), 0f, MaxStep(placed, 0, placed.Length) * 1.25f);
    }

    private static float MaxStep(float[] stereo, int from, int to)
    {
        float max = 0f;
        for (int i = Math.Max(from, 2); i < to; i++) max = MathF.Max(max, MathF.Abs(stereo[i] - stereo[i - 2]));
        return max;
    }

    [Fact]
    public void Dragging_a_character_onto_another_slot_moves_it_and_a_drag_that_ends_off_the_stage_changes_nothing()
    {
        using var run = new GameRun();
        run.EnterStage(0);
        run.Tap(0);
        run.Host.Run(1.5);
        int sound = run.CharacterIndexOn(0);
        var character = run.Slots[0]._characterController!.gameObject;

        run.Host.Drag(HeadlessHost.CenterOf(character), GameRun.CenterOfSlot(run.Slots[3]));
        Assert.Equal(sound, run.CharacterIndexOn(3));
        Assert.False(run.Slots[0].HasMidi);

        // Released over the cycle ring at the top: no slot there.
        run.Host.Drag(HeadlessHost.CenterOf(character), HeadlessHost.CenterOf(run.Stage._imgCycle!.gameObject));
        Assert.Equal(sound, run.CharacterIndexOn(3));
        Assert.True(run.Slots[3]._goButtons!.ActiveSelf);
    }

    [Fact]
    public void A_slot_in_its_leave_animation_neither_gives_nor_takes_a_character()
    {
        using var run = new GameRun();
        run.EnterStage(0);
        run.Tap(0);
        run.Tap(1);
        run.Host.Run(1.5);
        // No frame runs after this click, so slot 1 is still in its leave animation for both
        // calls: first as the target, then as the source.
        run.Slots[1].ClickRemove();

        Assert.False(run.Stage.MoveCharacter(0, 1));
        Assert.False(run.Stage.MoveCharacter(1, 2));
        Assert.True(run.Slots[0].HasMidi);
    }
}
