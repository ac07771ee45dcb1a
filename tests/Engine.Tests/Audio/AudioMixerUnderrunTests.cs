/*
 * Simulates an output device that runs dry once, and checks how the mixer's clock recovers when it
 * is told. PlayWithHole builds what a listener would hear, splicing silence between rendered
 * blocks and optionally calling ReportUnderrun. The tests then compare positions in that device
 * stream, not in the mixer's own output, with the scheduled samples.
 */
using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Core;
using static GrooveSquad.Engine.Tests.Audio.AudioTestKit;

namespace GrooveSquad.Engine.Tests.Audio;

public class AudioMixerUnderrunTests
{
    /// <summary>What a device plays: the rendered blocks, with the silence of a hole where a render came too late.</summary>
    private static float[] PlayWithHole(AudioMixer mixer, int frames, int holeAfterFrames, int holeFrames, bool report)
    {
        // Holds interleaved stereo, so Count / 2 is the device time in frames. Whole blocks are
        // appended, so the result can run past the requested length.
        var device = new List<float>();
        var block = new float[1024 * 2];
        bool holed = false;
        while (device.Count / 2 < frames)
        {
            // The hole can only fall between blocks: asked for after 36000 frames, it comes at
            // 36864, the end of the 36th block of 1024.
            if (!holed && device.Count / 2 >= holeAfterFrames)
            {
                holed = true;
                device.AddRange(new float[holeFrames * 2]);
                // Reported before the next Render, so that the block following the hole is already
                // mixed for the later time.
                if (report) mixer.ReportUnderrun(holeFrames);
            }
            mixer.Render(block);
            device.AddRange(block);
        }
        return [.. device];
    }

    private static List<int> Onsets(float[] device)
    {
        // The 0.4 threshold sits below the 0.5 impulses, and each impulse lasts one frame, so
        // every start gives one entry.
        var onsets = new List<int>();
        for (int f = 0; f < device.Length / 2; f++)
            if (device[2 * f] > 0.4f) onsets.Add(f);
        return onsets;
    }

    [Theory]
    [InlineData(300, true)]
    [InlineData(77, true)]
    [InlineData(300, false)]
    public void Starts_after_a_reported_hole_are_heard_on_their_grid_and_the_hole_is_logged_once_with_its_length(int hole, bool report)
    {
        var log = new MemoryLogSink();
        // The log is shared beyond this test, so the sink has to come off again in the finally
        // block, even when an assertion fails.
        Log.AddSink(log);
        try
        {
            var mixer = new AudioMixer();
            const int grid = 24_000;
            mixer.BeginFrame();
            for (int k = 1; k <= 4; k++) mixer.PlayAt(Impulse(0.5f, 0.5f), MixerGroup.Sounds, k * grid);
            mixer.EndFrame();

            var device = PlayWithHole(mixer, grid * 5, grid + grid / 2, hole, report);
            // Two empty game frames follow the hole; if the second logged it again, the
            // single-line check below would fail.
            mixer.BeginFrame();
            mixer.EndFrame();
            mixer.BeginFrame();
            mixer.EndFrame();

            var expected = Enumerable.Range(1, 4).Select(k => k * grid).ToList();
            // The clock counts what the device played, hole included.
            if (report)
            {
                Assert.Equal(expected, Onsets(device));
                Assert.Equal(device.Length / 2, mixer.DspTime);
                Assert.Equal((1L, (long)hole), mixer.Underruns);
                var lines = log.Lines.Where(l => l.Message.StartsWith("Audio output: a hole", StringComparison.Ordinal)).ToList();
                Assert.Single(lines);
                Assert.Equal(LogLevel.Warning, lines[0].Level);
                Assert.Contains($"{hole} frames ({hole * 1000.0 / Rate:0.00} ms)", lines[0].Message);
            }
            else
            {
                // Unreported, the starts after the hole come as much later: the fault the report prevents.
                Assert.Equal(expected.Select(s => s > grid + grid / 2 ? s + hole : s), Onsets(device));
            }
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void A_clip_playing_through_a_hole_goes_on_where_it_would_have_been()
    {
        var mixer = new AudioMixer();
        // Each value names its clip frame. Neighbours differ by 0.000025, so a slip of one frame
        // shows at the five decimals compared.
        var ramp = Make("ramp", 20_000, (f, _) => f / 40_000f);
        mixer.BeginFrame();
        mixer.PlayAt(ramp, MixerGroup.Music, 2048);
        mixer.EndFrame();
        // 8192 is eight whole blocks, so the hole starts exactly there. Device frame 9716, the
        // first one checked, must hold clip frame 7668, or 0.1917.
        var device = PlayWithHole(mixer, 16_000, 8_192, 500, report: true);
        // Past the hole, the device frame d plays clip frame d - 2048: what the hole swallowed is gone, nothing is late.
        for (int d = 8_192 + 500 + 1024; d < 15_000; d += 997)
            Assert.Equal((d - 2048) / 40_000f, device[2 * d], 5);
    }
}
