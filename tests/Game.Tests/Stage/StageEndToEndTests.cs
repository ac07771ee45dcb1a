using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Game.Stage.Slots;
using GrooveSquad.Game.UI;

namespace GrooveSquad.Game.Tests.Stage;

/// <summary>A whole session played with the pointer only, checking the state and what the mixer rendered.</summary>
public sealed class StageEndToEndTests
{
    /// <summary>The loudest sample rendered since the last call.</summary>
    private static float Peak(AudioCapture capture)
    {
        capture.Drain();
        float peak = 0;
        foreach (var s in capture.Samples) peak = Math.Max(peak, Math.Abs(s));
        capture.Clear();
        return peak;
    }

    [Fact]
    public void Home_to_stage_seven_sounds_full_notice_solo_mute_remove_reset_and_back_to_theme_selection()
    {
        using var game = new GameSession();
        var capture = game.Host.Mixer.EnableCapture(AudioMixer.SampleRate * 20);
        var audio = AudioManager.Instance!;
        game.Host.Run(0.5);
        Assert.True(audio.IsPlayingMusic);
        Assert.True(Peak(capture) > 0.01f, "the menu music is heard on the home screen");

        var stage = game.EnterStage();
        Assert.True(stage.IsShowing);
        Assert.False(game.Home.IsShowing);
        Assert.False(game.Thumbs.IsShowing);
        Assert.Equal(ThemeEnum.Theme1, stage.CurrentTheme);
        Assert.False(audio.IsPlayingMusic);
        Assert.Equal(19, game.Palette.Count(p => p.gameObject.ActiveSelf));

        // One sound by tap, six by dragging, each onto its own slot.
        game.Tap(0);
        Assert.True(game.Slots[0].HasMidi);
        for (int i = 1; i < 7; i++)
        {
            game.DragToSlot(i, i);
            Assert.True(game.Slots[i].HasMidi, $"drag {i} did not land");
            Assert.True(game.Palette[i].IsUsing);
        }
        var placed = game.OccupiedIndexes();
        Assert.Equal(7, placed.Distinct().Count());

        // An eighth sound: the stage is full.
        game.Tap(7);
        Assert.True(stage._goFull!.ActiveSelf);
        Assert.False(game.Palette[7].IsUsing);

        // The loop started a second after the first sound; latecomers join at the next verse boundary, where all
        // seven begin on one sample, and sound.
        Assert.True(stage.IsPlaying);
        long before = stage.Clock.LastVerseSample;
        Assert.True(game.Host.RunUntil(() => stage.Clock.LastVerseSample != before, 600));
        capture.Clear();
        game.Host.Run(0.5);
        var starts = game.Slots.Select(s => StartOf(s)).ToList();
        Assert.All(starts, s => Assert.Equal(stage.Clock.LastVerseSample, s));
        Assert.True(Peak(capture) > 0.05f, "the characters are heard");
        Assert.True(game.Host.RunUntil(() => !stage._goFull.ActiveSelf, 400), "the stage-full notice goes away");

        // Solo the second character: everyone else is muted.
        game.Click(game.Slots[1]._btnSolo!);
        Assert.Equal(game.Slots[1].GetIndex(), stage.SoloIndex);
        Assert.True(game.Slots[1]._goSoloActive!.ActiveSelf);
        Assert.All(game.Slots.Where((_, i) => i != 1), s => Assert.True(s._characterController!.IsMuted));

        // The mute button of a muted character ends the solo: it and the soloed one sing, the others stay muted.
        game.Click(game.Slots[2]._btnMute!);
        Assert.Equal(-1, stage.SoloIndex);
        Assert.False(game.Slots[2]._characterController!.IsMuted);
        Assert.False(game.Slots[1]._characterController!.IsMuted);
        Assert.False(game.Slots[1]._goSoloActive!.ActiveSelf);
        Assert.True(game.Slots[3]._characterController!.IsMuted);

        // Remove the fourth: its palette item comes back once the slot has sunk and risen again.
        int removed = game.Slots[3].GetIndex();
        var removedItem = game.Palette.First(p => p.Index == removed);
        game.Click(game.Slots[3]._btnRemove!);
        game.Host.Run(0.5);
        Assert.True(removedItem.IsUsing);
        game.Host.Run(0.6);
        Assert.False(removedItem.IsUsing);
        Assert.False(game.Slots[3].HasMidi);

        // Reset clears the stage and counts towards the rating prompt.
        game.Click(stage._btnReset!);
        Assert.Equal(1, PlayerPrefs.GetInt("Rating"));
        Assert.False(stage.IsPlaying);
        game.Host.Run(2);
        Assert.Empty(game.OccupiedIndexes());
        Assert.All(game.Palette.Where(p => p.gameObject.ActiveSelf), p => Assert.False(p.IsUsing));
        Peak(capture);
        game.Host.Run(7.5); // past the 7 s cut of the last verse
        Assert.True(Peak(capture) < 1e-4f, "nothing sounds on an empty stage");

        // Home from the stage leads to theme selection, with the menu music back.
        game.Click(stage._btnHome!);
        Assert.False(stage.IsShowing);
        Assert.True(game.Thumbs.IsShowing);
        Assert.Equal(-1, stage.SoloIndex);
        Assert.True(audio.IsPlayingMusic);
        Assert.DoesNotContain(game.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Diagnostic && l.Message == "=====call check");
    }

    private static long StartOf(GrooveSquad.Game.Stage.Slots.MidiController slot)
    {
        var channel = slot._characterController!._sound!._cachedChannel;
        return channel != null && channel.Source.TryGetStartSample(out var s) ? s : -1;
    }
}
