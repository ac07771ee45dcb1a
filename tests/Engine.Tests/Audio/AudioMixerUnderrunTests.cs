using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Core;
using static GrooveSquad.Engine.Tests.Audio.AudioTestKit;

namespace GrooveSquad.Engine.Tests.Audio;

/// <summary>The mixer fed by a pulling device on injected time, as the desktop output feeds it.</summary>
public class AudioMixerUnderrunTests
{
    private const int Request = 480;

    /// <summary>Looping noise, so that any frame skipped, repeated or moved shows, and a click on a grid.</summary>
    private static AudioMixer Arranged()
    {
        var mixer = new AudioMixer();
        mixer.BeginFrame();
        mixer.PlayAt(Noise(Rate, 0.3f), MixerGroup.Music, 1000, loop: true);
        for (int k = 1; k <= 20; k++) mixer.PlayAt(Impulse(0.5f, 0.5f), MixerGroup.Sounds, k * Rate);
        mixer.EndFrame();
        return mixer;
    }

    /// <summary>What the device plays: each callback's frames, after the silence of a hole where it ran dry.</summary>
    private static float[] PlayThrough(AudioMixer mixer, SimulatedDevice device, double seconds)
    {
        var heard = new List<float>();
        var block = new float[Request * 2];
        var feed = new DeviceFeed(mixer.Render, mixer.ReportUnderrun, null, SimulatedDevice.Frequency);
        device.Run(seconds, (_, ticks, hole) =>
        {
            heard.AddRange(new float[hole * 2]);
            feed.Fill(block, ticks);
            heard.AddRange(block);
        });
        // Two game frames: the first reports what the audio thread saw.
        mixer.BeginFrame();
        mixer.EndFrame();
        return [.. heard];
    }

    private static List<string> HoleLines(MemoryLogSink log) =>
        [.. log.Lines.Where(l => l.Message.Contains("hole", StringComparison.Ordinal)).Select(l => l.Message)];

    [Theory]
    [InlineData(0)]
    [InlineData(150)]
    [InlineData(-150)]
    public void Late_callbacks_the_device_buffer_covers_leave_the_stream_as_rendered_offline(double driftPpm)
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var mixer = Arranged();
            // A late callback every half second, up to 17 ms against the 18.75 ms the device holds.
            var device = new SimulatedDevice { Request = Request, DriftPpm = driftPpm, Late = Enumerable.Range(0, 60).ToDictionary(n => 100 + n * 50, n => 0.003 + n % 8 * 0.002) };
            var heard = PlayThrough(mixer, device, 31);
            Assert.Empty(device.Played);

            var ideal = Render(Arranged(), heard.Length / 2, Request);
            Assert.True(ideal.AsSpan().SequenceEqual(heard), "the device did not play the stream rendered offline");
            Assert.Equal(heard.Length / 2, mixer.DspTime);
            Assert.Equal((0L, 0L), mixer.Underruns);
            Assert.Empty(HoleLines(log));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Theory]
    [InlineData(300)]
    [InlineData(62)]
    [InlineData(4800)]
    public void After_a_real_hole_the_music_resumes_whole_where_it_stopped_and_the_hole_is_logged_once_with_its_length(int hole)
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var mixer = Arranged();
            const int lateCallback = 900;
            var device = new SimulatedDevice { Request = Request, Late = new() { [lateCallback] = (900 + hole) / 48_000.0 } };
            var heard = PlayThrough(mixer, device, 12);
            Assert.Equal([hole], device.Played);

            // The device played the offline stream with the hole's silence inserted where it ran dry: nothing
            // skipped, nothing moved within the music, and the clock counts only what the device took.
            int at = lateCallback * Request;
            var ideal = Render(Arranged(), heard.Length / 2 - hole, Request);
            Assert.True(ideal.AsSpan(0, at * 2).SequenceEqual(heard.AsSpan(0, at * 2)));
            Assert.True(heard.AsSpan(at * 2, hole * 2).IndexOfAnyExcept(0f) < 0);
            Assert.True(ideal.AsSpan(at * 2).SequenceEqual(heard.AsSpan((at + hole) * 2)), "the music after the hole is not the music where it stopped");
            Assert.Equal(ideal.Length / 2, mixer.DspTime);

            var (count, frames) = mixer.Underruns;
            Assert.Equal(1, count);
            Assert.InRange(frames, hole - 5, hole + 30);
            var line = Assert.Single(HoleLines(log));
            Assert.StartsWith($"Audio output: a hole of {frames} frames ({frames * 1000.0 / Rate:0.00} ms) in the sound", line);
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void Thirty_minutes_through_late_callbacks_clock_drift_and_real_holes_keep_every_verse_on_its_sample()
    {
        const long verse = 230_400; // 4.8 s
        var mixer = new AudioMixer();
        var click = Impulse(0.5f, 0.5f);
        // A late callback every ~10 s and two real holes, on a device whose clock runs 50 ppm fast.
        var late = Enumerable.Range(1, 180).ToDictionary(n => n * 997, n => 0.004 + n % 6 * 0.0024);
        late[60_011] = 1_200 / 48_000.0;
        late[150_007] = 3_000 / 48_000.0;
        var device = new SimulatedDevice { Request = Request, DriftPpm = 50, Late = late };
        var feed = new DeviceFeed(mixer.Render, mixer.ReportUnderrun, null, SimulatedDevice.Frequency);
        var block = new float[Request * 2];
        var onsets = new List<long>();
        long next = verse;
        device.Run(1800, (_, ticks, _) =>
        {
            // As the stage does: each verse placed on its grid sample, a verse ahead of the clock.
            if (next - mixer.DspTime < verse)
            {
                mixer.BeginFrame();
                mixer.PlayAt(click, MixerGroup.Sounds, next);
                mixer.EndFrame();
                next += verse;
            }
            feed.Fill(block, ticks);
            for (int f = 0; f < Request; f++)
                if (block[2 * f] > 0.4f) onsets.Add(mixer.DspTime - Request + f);
        });

        Assert.Equal([300, 2_100], device.Played);
        Assert.Equal(2, mixer.Underruns.Count);
        Assert.InRange(onsets.Count, 370, 375);
        for (int k = 0; k < onsets.Count; k++) Assert.Equal((k + 1) * verse, onsets[k]);
    }

    [Fact]
    public void The_feed_learns_what_the_device_takes_in_one_pass_as_it_runs_from_back_to_back_callbacks()
    {
        var mixer = new AudioMixer();
        var grew = new List<int>();
        var feed = new DeviceFeed(mixer.Render, null, grew.Add, SimulatedDevice.Frequency);
        var block = new float[512 * 2];
        void Pass(long at, params int[] sizes)
        {
            foreach (int n in sizes) feed.Fill(block.AsSpan(0, n * 2), at += 150);
        }
        // The start's fill, passes of 480 every 10 ms, one split into 512, 512 and 176 frames, and after the
        // first second and a quarter a refill after a stall.
        Pass(0, 512, 512, 512, 512);
        for (int k = 1; k < 150; k++)
        {
            if (k == 60) Pass(k * 10_000, 512, 512, 176);
            else Pass(k * 10_000, 480);
        }
        Pass(1_500_000, 512, 512, 512, 512);
        Assert.Equal(1200, feed.LargestRequest);
        Assert.Equal([480, 512, 1024, 1200], grew);
        Assert.Equal(4 * 512 + 148 * 480 + 1200 + 4 * 512, mixer.DspTime);
    }
}
