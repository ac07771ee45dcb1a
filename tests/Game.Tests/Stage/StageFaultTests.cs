/*
 * Drives the game as a player would, by clicks, drags and keys, and checks what is then shown and
 * heard. Each test opens a GameRun of its own and disposes it at the end; the ones about the stage
 * enter it first and fill slots with Tap or a drag. Results are read from the scene's objects, the
 * sound channels or the samples captured from the mixer, after enough host time for leaves and
 * verses to pass. The last test concerns the order in which the background bake hands over its
 * clips. The shared collection keeps these tests from running in parallel with others in it.
 */
using System.Numerics;
using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Audio.Synthesis;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Stage.Slots;
using GrooveSquad.Game.Tests.Screens;
using GrooveSquad.Scenes;

namespace GrooveSquad.Game.Tests.Stage;

/// <summary>Faults found by random input on the stage: what a player sees and hears when leaving, resetting and muting.</summary>
[Collection(EngineCollection.Name)]
public sealed class StageFaultTests
{
    /// <summary>
    /// Takes the smallest and largest x and y over the four corners, so the result does not depend
    /// on the order in which the corners come.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) CanvasBounds(GameObject go)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        go.Rect.GetCanvasCorners(c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return (min, max);
    }

    /// <summary>
    /// The key is followed by two frames, which give the screens time to act on it before the
    /// caller looks.
    /// </summary>
    private static void PressKey(GameRun run, Key key)
    {
        Input.PressKey(key);
        run.Host.Frame(2);
    }

    /// <summary>
    /// Covers both ways of falling silent: slot 0 by its own Mute button, slot 2 because slot 1 is
    /// soloed.
    /// </summary>
    [Fact]
    public void Muted_and_soloed_away_characters_show_their_stand_by_picture_at_the_characters_size()
    {
        using var run = new GameRun();
        run.EnterStage();
        for (int i = 0; i < 3; i++) run.Tap(i);
        run.Host.Run(0.5);
        run.Host.Click(run.Slots[0]._btnMute!.gameObject);
        run.Host.Click(run.Slots[1]._btnSolo!.gameObject);
        run.Host.Frame(2);

        foreach (int s in new[] { 0, 2 })
        {
            var anim = run.Slots[s]._characterController!._anim!;
            Assert.False(anim.IsDancingShown, $"slot {s} should show its stand-by picture");
            var (min, max) = CanvasBounds(anim._imgDisableCharacter!.gameObject);
            var (cMin, cMax) = CanvasBounds(run.Slots[s]._characterController!.gameObject);
            // The picture's box must lie within the character's box, with half a canvas unit
            // allowed for rounding.
            Assert.True(min.X >= cMin.X - 0.5f && min.Y >= cMin.Y - 0.5f && max.X <= cMax.X + 0.5f && max.Y <= cMax.Y + 0.5f,
                $"slot {s}: the stand-by picture {min}–{max} spills out of the character's place {cMin}–{cMax}");
            // As large as the dancing figure it stands in for: its square box stands on the same ground line.
            float side = Math.Min(cMax.X - cMin.X, cMax.Y - cMin.Y);
            // The side is the shorter edge of the character's box: a place 200 wide and 300 high
            // calls for a picture 200 wide, standing on the lower edge.
            Assert.Equal(side, max.X - min.X, 0.5f);
            Assert.Equal(cMin.Y, min.Y, 0.5f);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Slots_emptied_by_a_reset_or_by_going_home_and_back_show_no_badge(bool viaHome)
    {
        using var run = new GameRun();
        run.EnterStage();
        for (int i = 0; i < 4; i++) run.Tap(i);
        run.Host.Run(0.5);
        // One muted and one soloed slot leave both kinds of badge on the stage, so the clearing
        // has each of them to deal with.
        run.Host.Click(run.Slots[1]._btnMute!.gameObject);
        run.Host.Click(run.Slots[2]._btnSolo!.gameObject);

        if (viaHome)
        {
            run.Host.Click(run.Stage._btnHome!.gameObject);
            run.Host.Run(0.2);
            Assert.True(run.Thumbs.IsShowing);
            run.Host.Click(run.Thumbs._thumbSelectUIItemList[0].GoThumb1!);
        }
        else run.Host.Click(run.Stage._btnReset!.gameObject);
        // Long enough for the characters' leave to end on either path, so the slots are looked at
        // when empty and at rest.
        run.Host.Run(2.5);

        for (int s = 0; s < run.Slots.Count; s++)
        {
            Assert.False(run.Slots[s].HasMidi);
            // ActiveInHierarchy also accepts a badge hidden through its parent; what counts is
            // what the player can see.
            Assert.False(run.Slots[s]._goMuteActive!.ActiveInHierarchy, $"slot {s} still shows \"Muted\"");
            Assert.False(run.Slots[s]._goSoloActive!.ActiveInHierarchy, $"slot {s} still shows \"Solo\"");
        }
    }

    [Fact]
    public void A_tap_on_the_character_removes_it_and_each_slot_shows_one_row_of_controls()
    {
        using var run = new GameRun();
        run.EnterStage();
        run.Tap(0);
        run.Host.Run(0.5);
        var slot = run.Slots[0];

        var texts = new List<Text>();
        slot.gameObject.GetComponentsInChildren(texts, includeInactive: false);
        Assert.Single(texts, t => t.Value == "×" && t.gameObject.ActiveInHierarchy);
        // The big remove button is the character object itself, which is why a click on the figure
        // removes it and why only the small control shows a "×".
        Assert.Same(slot._characterController!.gameObject, slot._btnRemoveBig!.gameObject);

        run.Host.Click(slot._characterController.gameObject);
        // The controls go at once, while the slot is emptied and its palette item freed only in
        // the course of the leave that follows.
        Assert.False(slot._goButtons!.ActiveSelf);
        run.Host.Run(1.2);
        Assert.False(slot.HasMidi);
        Assert.False(run.Item(0).IsUsing);
    }

    [Fact]
    public void The_drag_hint_hides_while_no_slot_is_free()
    {
        using var run = new GameRun();
        run.EnterStage();
        var hint = run.Stage._goHint!;
        Assert.True(hint.ActiveInHierarchy);
        // Six of the seven slots are filled, the last state in which the hint may still show.
        for (int i = 0; i < 6; i++) run.Tap(i);
        run.Host.Frame();
        Assert.True(hint.ActiveInHierarchy, "one slot is still free");
        run.Tap(6);
        run.Host.Frame();
        Assert.False(hint.ActiveInHierarchy, "the stage is full");

        run.Host.Click(run.Slots[3]._btnRemove!.gameObject);
        run.Host.Run(1.2);
        Assert.True(hint.ActiveInHierarchy, "a slot is free again");
    }

    [Fact]
    public void Leaving_the_stage_in_the_middle_of_a_drag_cancels_the_drag()
    {
        using var run = new GameRun();
        run.EnterStage();
        // The pointer is left held down over slot 2, a place where letting go would normally put
        // the sound.
        run.BeginDragTo(0, GameRun.CenterOfSlot(run.Slots[2]));
        run.Host.Frame(8);
        // Makes sure that a drag is really under way; otherwise the checks after leaving would
        // prove nothing.
        Assert.True(run.DragPicture.IsUsing);

        PressKey(run, Key.Escape);
        Assert.True(run.Thumbs.IsShowing);
        Assert.False(run.Stage.IsShowing);
        // The button comes up only after the stage is gone. A drag that was still alive would drop
        // its sound now, and the 2 s that follow would let the loop start.
        run.Host.Release();
        run.Host.Run(2);

        Assert.All(run.Slots, s => Assert.False(s.HasMidi));
        Assert.False(run.Item(0).IsUsing);
        Assert.False(run.Stage.IsPlaying);
        Assert.False(run.DragPicture.IsUsing);
        Assert.False(run.DragPicture.gameObject.ActiveSelf);

        // Back on the stage the sound is there to place, once.
        run.Host.Click(run.Thumbs._thumbSelectUIItemList[0].GoThumb1!);
        run.Host.Frame();
        run.DragToSlot(0, 2);
        run.Host.Frame();
        // Stand gives one entry per slot, with -1 for an empty one, so this also shows that the
        // cancelled drag left no second copy behind.
        Assert.Equal([-1, -1, run.Item(0).Index, -1, -1, -1, -1], run.Stand());
    }

    [Fact]
    public void Esc_on_the_theme_selection_goes_home()
    {
        using var run = new GameRun();
        run.Home.ClickMixBeat();
        run.Host.Frame();
        Assert.True(run.Thumbs.IsShowing);

        PressKey(run, Key.Escape);
        run.Host.Run(0.2);
        Assert.False(run.Thumbs.IsShowing);
        Assert.True(run.Home.IsShowing);
    }

    [Fact]
    public void A_verse_whose_clips_are_still_being_made_waits_for_them_and_never_plays_silence()
    {
        using var run = new GameRun();
        var capture = run.Host.Mixer.EnableCapture(AudioMixer.SampleRate * 20);
        run.EnterStage();
        // As on a first launch reaching the stage before the background bake: only the click is there yet.
        var audio = run.Audio;
        // The other clips are copied into a list of their own before they are removed, as they are
        // handed back later in the test.
        var later = audio._soundClipList.Where(c => c.Name != nameof(ESound.click)).ToList();
        audio._soundClipList.RemoveAll(c => c.Name != nameof(ESound.click));
        audio.IsAwaitingClips = true;
        audio.AddClips([], []);

        run.Tap(0);
        run.Tap(1);
        // The loop normally starts a second after the first sound, so by 4 s a stage that did not
        // wait would have begun a verse without its clips.
        run.Host.Run(4);
        var slot = run.Slots[0];
        var sound = slot._characterController!._sound!;
        Assert.DoesNotContain(audio.SoundChannels, c => c.IsPlay && (c.ClipName == sound._verse1Clip || c.ClipName == sound._verse2Clip));
        Assert.DoesNotContain(run.Log.Lines, l => l.Message.Contains("is not found", StringComparison.Ordinal));
        Assert.True(run.Stage._goSoundsLoading!.ActiveInHierarchy, "the stage says it is getting the sounds ready");
        Assert.False(run.Stage._goHint!.ActiveInHierarchy, "the notice takes the hint's place");
        // An empty cycle indicator shows that the verse itself is held back, not merely its sound.
        Assert.Equal(0f, run.Stage._imgCycle!.FillAmount);

        audio.AddClips([], later);
        audio.IsAwaitingClips = false;
        // Throws away what was rendered during the wait, so that the peak measured below comes
        // from the verse alone.
        capture.Drain();
        capture.Clear();
        run.Host.Run(0.5);
        Assert.Contains(audio.SoundChannels, c => c.IsPlay && c.ClipName == sound._verse1Clip && c.Source.Clip != null);
        Assert.False(run.Stage._goSoundsLoading.ActiveInHierarchy);
        Assert.True(run.Stage._goHint.ActiveInHierarchy);
        Assert.True(run.Stage._imgCycle.FillAmount > 0f, "the verse is under way");
        capture.Drain();
        float peak = 0;
        foreach (var s in capture.Samples) peak = Math.Max(peak, Math.Abs(s));
        Assert.True(peak > 0.01f, "the verse is heard");
    }

    [Fact]
    public void The_background_bake_hands_over_the_first_themes_verses_before_everything_else()
    {
        using var run = new GameRun();
        string cacheDir = SharedBake.Instance.CacheDir;
        var book = SoundRecipeBook.Load(ContentCatalogue.DefaultContentDir);
        var batches = new List<IReadOnlyDictionary<string, AudioClip>>();
        // Theme2 is asked for first, so a bake that kept to the themes' numbers would hand over
        // the wrong batch. Each batch is recorded in the order it arrives.
        var all = HomeScene.BakeInOrder(book, cacheDir, ["Theme2", "Theme1"], batches.Add);

        Assert.True(batches.Count >= 3);
        var theme2 = book.Clips.Where(c => c.Theme == "Theme2" && c.Loop).Select(c => c.Name).ToHashSet();
        var theme1 = book.Clips.Where(c => c.Theme == "Theme1" && c.Loop).Select(c => c.Name).ToHashSet();
        Assert.Equal(theme2, batches[0].Keys.ToHashSet());
        Assert.Equal(theme1, batches[1].Keys.ToHashSet());
        // The menu music belongs to the last batch, after the looping clips of both themes asked
        // for.
        Assert.Contains(nameof(EMusic.bgm), batches[^1].Keys);
        // The early clips are the very clips a whole bake makes, levels included.
        foreach (var (name, clip) in batches[0].Concat(batches[1]))
            Assert.Equal(all[name].ToFloats(), clip.ToFloats());
        // Taken together the batches must hold the same names as the returned whole: no clip is
        // missing and none is unknown to it.
        Assert.Equal(all.Keys.ToHashSet(), batches.SelectMany(b => b.Keys).ToHashSet());
    }
}
