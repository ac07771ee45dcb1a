/*
 * Plays the stage's slots on the headless host: buttons are pressed or sounds dropped, the host is
 * stepped by frames or seconds, and the slots' marks, characters, idle figures and heights are
 * read back. The constructor enters the stage through a new game run for each test case, and
 * Dispose ends that run. Tap and Drop place sounds and themselves assert that they landed, so a
 * later failure concerns the behaviour under test. The scripted solo and mute cases go through
 * Check, while the timing tests place their assertions a few sixtieths of a second either side of
 * the moment a change is due.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Stage;
using GrooveSquad.Game.Stage.Slots;
using GrooveSquad.Game.UI;
using static GrooveSquad.Game.Tests.Stage.GameStage;

namespace GrooveSquad.Game.Tests.Stage;

/// <summary>The stage's slots in the real game scene: solo and mute across slots, adding, removing, the idle figure.</summary>
public sealed class MidiControllerTests : IDisposable
{
    private readonly Screens.GameRun _run = new();
    private readonly HeadlessHost _host;
    private readonly MemoryLogSink _log;
    private readonly ScreenInGame _stage;

    public MidiControllerTests()
    {
        _host = _run.Host;
        _log = _run.Log;
        // Enter steps frames and asserts the theme and the slot count, so a broken way to the
        // stage fails here, before the body of a test runs.
        _stage = Enter(_run);
    }

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Steps "op X => expected" separated by ';'. Ops: solo, mute (the slot's buttons), add (taps the next palette
    /// item). Slots A, B, C hold characters at the start. Expected: per slot "X:on" (audible, no mark), "X:muted"
    /// (silent, stand-by picture, muted mark) or "X:solo" (audible, solo mark), and "solo:X" or "solo:-".
    /// </summary>
    [Theory]
    [InlineData("solo A => A:solo B:muted C:muted solo:A; solo B => A:muted B:solo C:muted solo:B")]
    [InlineData("solo A => A:solo B:muted C:muted solo:A; solo A => A:on B:on C:on solo:-")]
    [InlineData("solo A => A:solo B:muted C:muted solo:A; mute B => A:on B:on C:muted solo:-")]
    [InlineData("solo A => A:solo B:muted C:muted solo:A; mute A => A:muted B:muted C:muted solo:A; "
        + "add D => A:muted B:muted C:muted D:muted solo:A; solo A => A:on B:on C:on D:on solo:-")]
    [InlineData("solo B => A:muted B:solo C:muted solo:B; add D => A:muted B:solo C:muted D:muted solo:B")]
    [InlineData("mute C => A:on B:on C:muted solo:-; add D => A:on B:on C:muted D:on solo:-; mute C => A:on B:on C:on D:on solo:-")]
    public void Solo_and_mute_buttons_set_every_slots_marks_and_the_stage_solo(string script)
    {
        // Letters stand for the order of adding, and a letter's distance from 'A' is its palette
        // item: A is item 0, B item 1, C item 2.
        var slots = new Dictionary<char, MidiController>();
        for (char c = 'A'; c <= 'C'; c++) slots[c] = Tap(_host, _stage, c - 'A');
        // The starting state is checked first, so that a later mismatch belongs to a step of the
        // script and not to the set-up.
        Check(slots, "A:on B:on C:on solo:-", "adding with no solo");

        foreach (var step in script.Split(';', StringSplitOptions.TrimEntries))
        {
            // For "mute B => A:on B:on C:muted solo:-", op becomes ["mute", "B"] and expected the
            // four tokens after the arrow.
            var (op, expected) = (step.Split("=>")[0].Trim().Split(' '), step.Split("=>")[1].Trim());
            char who = op[1][0];
            switch (op[0])
            {
                case "solo": slots[who]._btnSolo!.Press(); break;
                case "mute": slots[who]._btnMute!.Press(); break;
                // The count is read before the new letter is stored, so adding D with A, B and C
                // present taps item 3, the next one not yet used.
                case "add": slots[who] = Tap(_host, _stage, slots.Count); break;
                default: throw new ArgumentException(op[0]);
            }
            _host.Frame();
            Check(slots, expected, step);
        }
    }

    private void Check(Dictionary<char, MidiController> slots, string expected, string step)
    {
        // The part before the colon decides the kind of token: "A:solo" speaks of slot A's marks,
        // "solo:A" of the stage's SoloIndex.
        foreach (var token in expected.Split(' '))
        {
            var (who, state) = (token.Split(':')[0], token.Split(':')[1]);
            if (who == "solo")
            {
                // SoloIndex holds the index of the soloed sound, as GetIndex gives it, and not the
                // slot's position on the stage; -1 means that nothing is soloed.
                int index = state == "-" ? -1 : slots[state[0]].GetIndex();
                Assert.True(index == _stage.SoloIndex, $"after '{step}': SoloIndex {_stage.SoloIndex}, expected {state}");
                continue;
            }
            var slot = slots[who[0]];
            var character = slot._characterController!;
            // Both marks at once is an illegal state. It gets a text that matches no expected
            // word, so the assertion below fails and names it.
            string actual = (Muted(slot), Solo(slot)) switch
            {
                (true, false) => "muted",
                (false, true) => "solo",
                (false, false) => "on",
                _ => "both marks",
            };
            Assert.True(state == actual, $"after '{step}': {who} is {actual}, expected {state}");
            // The marks tell the truth: a muted mark is a silent character showing its stand-by picture.
            Assert.Equal(state == "muted", character.IsMuted);
            Assert.Equal(state != "muted", character._anim!.IsDancingShown);
            // A muted slot keeps its controls in view, because pressing them again is how the
            // player undoes the mute or ends the solo.
            Assert.True(slot._goButtons!.ActiveSelf);
            // The buttons themselves say it too: Mute looks pressed while muted, Solo while soloed.
            Assert.True(slot._goMuteOn!.ActiveSelf == (state == "muted"), $"after '{step}': {who}'s Mute button looks wrong");
            Assert.True(slot._goSoloOn!.ActiveSelf == (state == "solo"), $"after '{step}': {who}'s Solo button looks wrong");
        }
    }

    [Fact]
    public void Removing_the_soloed_character_unmutes_the_others_and_ends_the_solo()
    {
        var a = Tap(_host, _stage, 0);
        var b = Tap(_host, _stage, 1);
        var c = Tap(_host, _stage, 2);
        b._btnSolo!.Press();
        // Without this check the unmuting below could pass merely because the solo had muted
        // nobody.
        Assert.True(a._characterController!.IsMuted);

        b._btnRemove!.Press();
        _host.Frame();

        // One frame after the press the character is still leaving, so the solo must end with the
        // press and not wait for the slot to be empty.
        Assert.Equal(-1, _stage.SoloIndex);
        foreach (var other in new[] { a, c })
        {
            Assert.False(other._characterController!.IsMuted);
            Assert.False(Muted(other) || Solo(other));
        }
        Assert.False(b._goButtons!.ActiveSelf);
        Assert.False(Muted(b) || Solo(b));
        Assert.True(b._characterController!.IsMuted); // goes silent while it leaves
    }

    /// <summary>
    /// The targets are the first, middle and last of the seven slots. None equals the dragged
    /// item's number, 2, so choosing the slot by item number would fail.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(6)]
    public void A_sound_dropped_on_a_slot_fills_that_slot_alone_and_each_slot_moves_its_own_part(int target)
    {
        var slots = _stage._midiControllerList;
        foreach (var slot in slots)
        {
            // Every slot's hit box and moving part lie in its own tree, not in the template it was copied from.
            Assert.True(IsInside(slot.Hitbox!.gameObject, slot.gameObject), $"{slot.gameObject.Name}'s hit box is not its own");
            Assert.True(IsInside(slot._rtAnimation!.gameObject, slot.gameObject), $"{slot.gameObject.Name}'s moving part is not its own");
            // At rest a slot's moving part stands at that slot's own random height, which shows
            // that the layout has reached the part it is meant to move.
            Assert.Equal(slot._randomHeight, slot._rtAnimation.AnchoredY);
        }

        Drop(_host, _stage, 2, slots[target]);

        // Collects the positions of all filled slots, so a sound that landed on a neighbour, or on
        // two slots, fails as well as one that missed.
        Assert.Equal([target], Enumerable.Range(0, slots.Count).Where(i => slots[i].HasMidi));
        Assert.True(_stage._soundUIItemList[2].IsUsing);
    }

    private static bool IsInside(GameObject go, GameObject root)
    {
        // Climbs from the object through its parents. The object itself counts as inside, and
        // reaching the top without meeting root gives false.
        for (var o = go; o != null; o = o.Parent) if (o == root) return true;
        return false;
    }

    /// <summary>
    /// Two slots have held the same sound here, one of them now empty. Since the solo is kept as a
    /// sound index, finding its slot must skip the empty one.
    /// </summary>
    [Fact]
    public void A_slot_left_empty_does_not_stand_for_its_last_sound_when_the_solo_ends()
    {
        var first = _stage._midiControllerList[0];
        Drop(_host, _stage, 0, first);
        first._btnRemove!.Press();
        // Leaving takes about a second, half of it sinking and half rising, so 1.1 s sees the slot
        // empty and back at rest.
        _host.Run(1.1);
        Assert.False(first.HasMidi);

        // The same sound comes back on a later slot and is soloed there; the first slot stays empty.
        var soloed = _stage._midiControllerList[3];
        var other = _stage._midiControllerList[5];
        Drop(_host, _stage, 0, soloed);
        Drop(_host, _stage, 1, other);
        soloed._btnSolo!.Press();
        Assert.True(Solo(soloed));
        // Slot 0 comes first in the list and last held this very sound; the lookup must still give
        // slot 3.
        Assert.Same(soloed, _stage.GetSoloMidi());

        // Pressing Mute on a character silenced by the solo ends the solo, and both that character
        // and the soloed one become audible.
        other._btnMute!.Press();

        Assert.Equal(-1, _stage.SoloIndex);
        Assert.False(Solo(soloed), "the solo ended but its mark stayed");
        Assert.False(soloed._characterController!.IsMuted);
        Assert.False(other._characterController!.IsMuted);
        Assert.False(first.HasMidi);
    }

    /// <summary>
    /// The case of 0 goes through the button on the character, the case of 0.4 calls the removal
    /// directly with a delay that comes before the sinking.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.4f)]
    public void The_palette_item_is_freed_and_the_loop_stops_when_the_slot_has_risen_again(float delay)
    {
        var slot = Tap(_host, _stage, 4);
        var item = _stage._soundUIItemList[4];
        Assert.True(item.IsUsing);
        Assert.True(_stage.IsPlaying);
        _host.Run(2.0); // the loop is on its first verse

        if (delay == 0f) slot._btnRemoveBig!.Press();
        else slot.HandleRemoveCharacter(delay);
        Assert.False(slot.IsDoneAnimation);

        // Sinking ends 0.5 s after the delay, and one more frame lets the swap happen: about 0.52
        // s in for no delay, about 0.92 s for 0.4.
        _host.Run(delay + 0.5 + 1 / 60.0);
        Assert.False(slot.HasMidi); // swapped for the idle figure at the bottom
        Assert.True(slot._skeletonIdle!.gameObject.ActiveSelf);
        Assert.True(item.IsUsing);
        Assert.True(_stage.IsPlaying);
        // A tap now finds no free slot in this one: it is still rising.
        _host.Run(0.5 - 3 / 60.0);
        Assert.True(item.IsUsing, "the palette item was freed before the slot rose again");
        Assert.False(slot.IsDoneAnimation);

        // The check before this stands two frames short of delay + 1 s, and this one two frames
        // past it, so the item must be freed and the loop stopped within that gap.
        _host.Run(4 / 60.0);
        Assert.False(item.IsUsing);
        Assert.True(slot.IsDoneAnimation);
        Assert.False(_stage.IsPlaying);
        Assert.Equal(slot._randomHeight, slot._rtAnimation!.AnchoredY, 3);
        Assert.InRange(slot._randomHeight, slot._lowHeight, 0f);
    }

    /// <summary>
    /// Removal is asked for again once while sinking, at 0.3 s, and once while rising, at 0.75 s.
    /// Neither may restart the movement or lengthen it.
    /// </summary>
    [Fact]
    public void A_second_remove_during_the_leave_changes_nothing()
    {
        var slot = Tap(_host, _stage, 0);
        var other = Tap(_host, _stage, 1);
        slot._btnRemove!.Press();
        _host.Run(0.3);
        slot.HandleRemoveCharacter(0f);
        slot._btnRemoveBig!.Press(); // hidden with the controls
        _host.Run(0.45);
        Assert.False(slot.HasMidi);
        slot.HandleRemoveCharacter(0.2f); // on the way up

        // Now 1.05 s have passed since the first press. Had the request at 0.75 s with its 0.2 s
        // delay counted, the slot would still be moving.
        _host.Run(0.25 + 3 / 60.0);
        Assert.True(slot.IsDoneAnimation);
        Assert.False(_stage._soundUIItemList[0].IsUsing);
        float rest = slot._rtAnimation!.AnchoredY;
        // A second leave waiting its turn would show up as movement in this time, so the height is
        // compared exactly.
        _host.Run(1.5);
        Assert.Equal(rest, slot._rtAnimation.AnchoredY);
        Assert.Equal(slot._randomHeight, rest, 3);
        Assert.True(other.HasMidi);
        Assert.True(_stage.IsPlaying);
    }

    [Fact]
    public void The_highlight_takes_the_idle_figures_place_and_turning_it_off_restarts_the_idle_routine()
    {
        var slot = _stage._midiControllerList[3];
        var idle = slot._skeletonIdle!;
        // The running routine is kept, since the slot drops its own reference and the test must
        // still see that the old one was ended.
        var before = slot._idleRoutine;

        slot.SetHighlight(true);
        Assert.True(slot._goHighlight!.ActiveSelf);
        Assert.False(idle.gameObject.ActiveSelf);
        Assert.Null(slot._idleRoutine);
        Assert.True(before!.IsDone);
        Assert.Equal(("idle", true), Track(slot));

        slot.SetHighlight(false);
        var first = slot._idleRoutine;
        Assert.False(slot._goHighlight.ActiveSelf);
        Assert.True(idle.gameObject.ActiveSelf);
        Assert.False(first!.IsDone);
        // Each call that turns the highlight off ends the routine in progress and starts another,
        // so the idle wait begins again even when no highlight was shown.
        slot.SetHighlight(false); // every 0.1 s during a drag, on each slot not hovered
        Assert.True(first.IsDone);
        Assert.False(slot._idleRoutine!.IsDone);

        // An occupied slot ignores the highlight.
        var taken = Tap(_host, _stage, 0);
        taken.SetHighlight(true);
        Assert.False(taken._goHighlight!.ActiveSelf);
        taken.SetHighlight(false);
        Assert.False(taken._skeletonIdle!.gameObject.ActiveSelf);
        Assert.Null(taken._idleRoutine);
    }

    /// <summary>
    /// Gives the animation now on track 0 and whether it loops; an empty track gives (null, false).
    /// </summary>
    private static (string? Name, bool Loop) Track(MidiController slot)
    {
        var entry = slot._skeletonIdle!.AnimationState!.GetCurrent(0);
        return (entry?.Animation.Name, entry?.Loop ?? false);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(2024)]
    public void The_idle_routine_waits_2_to_8_s_then_plays_one_of_its_moves_once_and_starts_over(int seed)
    {
        var slot = _stage._midiControllerList[2];
        // Only this slot draws from the shared generator.
        foreach (var other in _stage._midiControllerList)
            if (other != slot) other.gameObject.SetActive(false);
        slot.idleAnim = ["idle_3", "idle_6", "idle_8"];
        // Two generators with one seed give the same numbers, so the test can foretell the
        // routine's choices by drawing in the same order: first the wait, then the move.
        MidiController.Random = new Random(seed);
        var expected = new Random(seed);
        double wait = 2 + expected.NextDouble() * 6;
        string move = slot.idleAnim[expected.Next(slot.idleAnim.Count)];
        Assert.InRange(wait, 2, 8);

        // Restarts the routine so that it draws from the seeded generator. It has to follow the
        // setting of Random and of the list of moves.
        slot.SetHighlight(false);
        // A wait of 2.5 s is 150 frames. Taking off the tiny amount first keeps a rounding error
        // such as 150.0000001 from being counted as 151.
        int frames = (int)Math.Ceiling(wait * 60 - 1e-6);
        _host.Frame(frames - 1);
        Assert.Equal(("idle", true), Track(slot));
        _host.Frame();
        Assert.Equal((move, false), Track(slot));

        float duration = slot._skeletonIdle!.SkeletonData!.FindAnimation(move)!.Duration;
        Assert.True(duration > 0.1f, $"{move} lasts {duration} s");
        // Two frames before its end the move is still on; four frames later, two past the end, the
        // looping idle must be back.
        _host.Run(duration - 2 / 60.0);
        Assert.Equal((move, false), Track(slot));
        _host.Run(4 / 60.0);
        Assert.Equal(("idle", true), Track(slot));
        Assert.False(slot._idleRoutine!.IsDone);
    }
}
