using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Stage.Slots;

namespace GrooveSquad.Game.Tests.Stage;

/// <summary>A hole in the output while the stage plays.</summary>
public sealed class UnderrunGridTests
{
    /// <summary>
    /// The slot must already have a character controller with a sound; -1 means no channel or no
    /// start sample yet.
    /// </summary>
    private static long StartOf(MidiController slot)
    {
        var channel = slot._characterController!._sound!._cachedChannel;
        return channel != null && channel.Source.TryGetStartSample(out var s) ? s : -1;
    }

    [Fact]
    public void After_a_hole_of_a_few_milliseconds_the_verses_stay_on_the_grid_of_the_clock_and_the_hole_is_logged_once()
    {
        using var game = new GameSession();
        game.Host.Draws = false; // the verses' timing on the audio clock is the subject, not the pictures
        var stage = game.EnterStage();
        game.Tap(0);
        game.Tap(1);
        long cycle = AudioMixer.SecondsToFrames(stage._cycleTime);
        var onsets = new List<long>();
        bool holed = false;
        long start = game.Host.Mixer.DspTime;
        int frames = 0;
        for (; frames < 60 * 30 && onsets.Count < 6; frames++)
        {
            game.Host.Frame();
            long s = StartOf(game.Slots[0]);
            if (s >= 0 && (onsets.Count == 0 || onsets[^1] != s)) onsets.Add(s);
            // A 6.25 ms hole in the middle of the second verse.
            if (!holed && onsets.Count == 2 && game.Host.Mixer.DspTime > onsets[1] + cycle / 2)
            {
                holed = true;
                game.Host.InjectUnderrun(300);
            }
        }
        Assert.True(holed);
        // The audio clock counts what the device took, which a hole is not: the grid moves by the hole with the music.
        double heard = frames * game.Host.Step * AudioMixer.SampleRate - 300;
        Assert.InRange(game.Host.Mixer.DspTime - start, heard - 2, heard + 1);
        Assert.True(onsets.Count >= 6, $"only {onsets.Count} verses");
        for (int k = 1; k < onsets.Count; k++) Assert.Equal(onsets[0] + k * cycle, onsets[k]);
        Assert.Equal(onsets[^1], StartOf(game.Slots[1]));
        Assert.Equal((1L, 300L), game.Host.Mixer.Underruns);
        Assert.Single(game.Log.Lines, l => l.Message.StartsWith("Audio output: a hole of 300 frames (6.25 ms)", StringComparison.Ordinal));
        Assert.DoesNotContain(game.Log.Lines, l => l.Message.Contains("grid was missed"));
    }
}
