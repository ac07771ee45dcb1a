using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Stage.Slots;

namespace GrooveSquad.Game.Tests.Stage;

/// <summary>The loop's verses on the audio clock, whatever the frame times.</summary>
public sealed class VerseGridTests
{
    private static long StartOf(MidiController slot)
    {
        var channel = slot._characterController!._sound!._cachedChannel;
        return channel != null && channel.Source.TryGetStartSample(out var s) ? s : -1;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Five_verses_at_jittery_frame_times_start_exactly_one_cycle_apart_with_every_character_on_one_sample(int seed)
    {
        using var game = new GameSession();
        game.Host.Draws = false; // the verses' timing on the audio clock is the subject, not the pictures
        var stage = game.EnterStage();
        for (int i = 0; i < 3; i++) game.Tap(i);
        var jitter = new Random(seed);
        // Each slot's verse starts, in order, as the mixer reports them.
        var onsets = new List<long>[3] { new(), new(), new() };
        // Five cycles give five gaps per seed: off the grid, a verse starts on a frame edge and the first gap already
        // misses by far more than a sample.
        const int verses = 5;
        double played = 0;
        while (onsets[0].Count < verses + 1 && played < 40)
        {
            double step = 0.012 + jitter.NextDouble() * 0.010;
            game.Host.FrameOf(step);
            played += step;
            for (int i = 0; i < 3; i++)
            {
                long s = StartOf(game.Slots[i]);
                if (s >= 0 && (onsets[i].Count == 0 || onsets[i][^1] != s)) onsets[i].Add(s);
            }
        }
        Assert.True(onsets[0].Count >= verses + 1, $"only {onsets[0].Count} verses in {played:F1} s");
        long cycle = AudioMixer.SecondsToFrames(stage._cycleTime);
        for (int k = 1; k < onsets[0].Count; k++)
            Assert.InRange(onsets[0][k] - onsets[0][k - 1], cycle - 1, cycle + 1);
        // The three characters of each verse start on one sample.
        int n = Math.Min(onsets[0].Count, Math.Min(onsets[1].Count, onsets[2].Count));
        for (int k = 0; k < n; k++)
        {
            Assert.Equal(onsets[0][k], onsets[1][k]);
            Assert.Equal(onsets[0][k], onsets[2][k]);
        }
        Assert.DoesNotContain(game.Log.Lines, l => l.Message.Contains("grid was missed"));
        Assert.Equal(0, game.Host.Mixer.LateCommands);
    }

    [Fact]
    public void A_resume_after_a_stop_begins_a_new_grid()
    {
        using var game = new GameSession();
        game.Host.Draws = false; // the verses' timing on the audio clock is the subject, not the pictures
        var stage = game.EnterStage();
        game.Tap(0);
        game.Host.Run(1.2);
        long first = stage.Clock.LastVerseSample;
        Assert.True(first >= 0);
        game.Click(stage._btnReset!);
        game.Host.Run(3);
        game.Tap(1);
        game.Host.Run(1.2);
        long again = stage.Clock.LastVerseSample;
        // Not on the old grid: a whole number of cycles after the first verse would be a coincidence.
        long cycle = AudioMixer.SecondsToFrames(stage._cycleTime);
        Assert.NotEqual(0, (again - first) % cycle);
    }
}
