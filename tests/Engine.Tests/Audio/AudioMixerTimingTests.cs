/*
 * Pins down when playbacks start and stop in the mixer, counted in sample frames on its own clock.
 * DspTime moves on as Render pulls audio, so a test decides how far the audio side has run before
 * a frame's commands are committed. Play starts from the sample stamped by BeginFrame, while
 * PlayAt names its own. To get an absolute time, tests save DspTime before rendering and add the
 * index of the first non-zero output frame. Block sizes vary because the timing must not depend on
 * them.
 */
using GrooveSquad.Engine.Audio;
using static GrooveSquad.Engine.Tests.Audio.AudioTestKit;

namespace GrooveSquad.Engine.Tests.Audio;

public class AudioMixerTimingTests
{
    [Fact]
    public void Playbacks_started_in_one_frame_start_on_the_frame_sample()
    {
        var mixer = new AudioMixer();
        Render(mixer, 1337, block: 777); // leave the clock off any block boundary

        mixer.BeginFrame();
        long frameStart = mixer.FrameStartSample;
        // Each impulse sounds in one channel only, so the two onsets can be read apart from a
        // single render, even across mixer groups.
        var left = mixer.Play(Impulse(1f, 0f), MixerGroup.Sounds);
        var right = mixer.Play(Impulse(0f, 1f), MixerGroup.Music);
        mixer.EndFrame();

        long offset = mixer.DspTime;
        var output = Render(mixer, 8000, block: 800);

        Assert.Equal(frameStart, offset + FirstNonZero(output, 0));
        Assert.Equal(frameStart, offset + FirstNonZero(output, 1));
        Assert.True(mixer.TryGetStartSample(left, out long a));
        Assert.True(mixer.TryGetStartSample(right, out long b));
        Assert.Equal(frameStart, a);
        Assert.Equal(frameStart, b);
        // The start has to lie at least the look-ahead beyond the clock, or part of it could
        // already be mixed.
        Assert.True(frameStart >= offset + mixer.Options.LookAheadFrames);
    }

    [Fact]
    public void A_frame_that_reaches_the_audio_thread_late_still_starts_all_its_voices_together()
    {
        var mixer = new AudioMixer();
        mixer.BeginFrame();
        // A new mixer's clock is at 0 and its default lead is 2048 frames, so the 10,000 frames
        // rendered below carry the clock well past this stamp.
        long stamped = mixer.FrameStartSample;
        var first = mixer.Play(Impulse(1f, 0f), MixerGroup.Sounds);
        // The audio thread runs far past the frame's sample before the game commits it.
        Render(mixer, 10_000, block: 1000);
        var second = mixer.Play(Impulse(0f, 1f), MixerGroup.Sounds);
        mixer.EndFrame();
        Render(mixer, 2000);

        Assert.True(mixer.TryGetStartSample(first, out long a));
        Assert.True(mixer.TryGetStartSample(second, out long b));
        // Starting late is accepted, but starting apart is not: both voices move to the same later
        // sample, and each counts as one late command.
        Assert.Equal(a, b);
        Assert.True(a > stamped);
        Assert.Equal(2, mixer.LateCommands);
    }

    [Theory]
    [InlineData(5000L, 800)]
    [InlineData(4800L, 800)]    // on a block boundary
    [InlineData(4799L, 800)]    // one frame before it
    [InlineData(12345L, 333)]
    [InlineData(3000L, 4096)]   // inside a block longer than the mixer's internal pass
    public void PlayAt_starts_on_exactly_the_requested_sample(long startSample, int block)
    {
        var mixer = new AudioMixer();
        var voice = mixer.PlayAt(Dc(0.25f, 100), MixerGroup.Music, startSample);
        var output = Render(mixer, 20_000, block);

        // The mixer is new, so its clock began at 0 and an output index is also a clock sample.
        Assert.Equal(startSample, FirstNonZero(output, 0));
        // Full level on the very first frame: a playback has no fade-in.
        Assert.Equal(0.25f, output[startSample * 2]);
        Assert.True(mixer.TryGetStartSample(voice, out long onset));
        Assert.Equal(startSample, onset);
    }

    [Fact]
    public void PlayAt_from_a_frame_of_the_clip_plays_the_rest_on_time_and_reports_positions_in_the_clip()
    {
        var mixer = new AudioMixer();
        // A ramp under the limiter's ceiling: sample k of the clip is k/20000, so the output names its clip frame.
        var ramp = Make("ramp", 10_000, (frame, _) => frame / 20_000f);
        // From frame 6000 of 10,000 there are 4000 frames left, so the clip fills output frames
        // 2000 to 5999 and frame 6000 is silent.
        var voice = mixer.PlayAt(ramp, MixerGroup.Music, 2000, fromFrame: 6000);
        var output = Render(mixer, 12_000, block: 3000);
        Assert.Equal(6000 / 20_000f, output[2000 * 2], 5);
        Assert.Equal(9999 / 20_000f, output[(2000 + 3999) * 2], 5);
        Assert.Equal(0f, output[(2000 + 4000) * 2]);
        Assert.False(mixer.IsPlaying(voice));

        var again = mixer.PlayAt(ramp, MixerGroup.Music, mixer.DspTime + 1000, fromFrame: 6000);
        Render(mixer, 1000);
        Assert.True(mixer.TryGetPosition(again, out long waiting));
        // Rendering has only just reached the start, so the voice reports the clip frame it will
        // begin from, not 0.
        Assert.Equal(6000, waiting);
        Render(mixer, 3000, block: 1000);
        Assert.True(mixer.TryGetPosition(again, out long heard));
        // Three thousand frames on from its start, less what the limiter still holds back.
        Assert.InRange(heard, 6000 + 2000, 6000 + 3000);

        // A frame past the clip's end plays it from its start, with a warning.
        var bad = mixer.PlayAt(ramp, MixerGroup.Music, mixer.DspTime, fromFrame: 10_001);
        Render(mixer, 100);
        Assert.True(mixer.TryGetPosition(bad, out long start));
        // Only 100 frames were rendered, so a position this low shows that the clip began at 0.
        Assert.InRange(start, 0, 100);
    }

    [Fact]
    public void PlayAt_lands_a_late_verse_on_the_beat_grid_while_the_frame_clock_moved_on()
    {
        var mixer = new AudioMixer();
        Render(mixer, 48_000);
        // The loop step resumes a frame late; the grid sample is behind the frame start but not yet mixed.
        long grid = mixer.DspTime + 500;
        mixer.BeginFrame();
        // Sets up the case: the frame start is 2048 frames ahead and the grid sample 500, so
        // starting on the frame would miss the beat by 1548 frames.
        Assert.True(mixer.FrameStartSample > grid);
        mixer.PlayAt(Impulse(1f, 1f), MixerGroup.Sounds, grid);
        mixer.EndFrame();
        long offset = mixer.DspTime;
        var output = Render(mixer, 4000);

        Assert.Equal(grid, offset + FirstNonZero(output, 0));
        // Late is judged against what has been mixed, not against the frame start, so a sample
        // between the two is still on time.
        Assert.Equal(0, mixer.LateCommands);
    }

    /// <summary>
    /// At 48,000 frames a second, 0.5001 s is 24,004.8 frames and must round to 24,005; truncating
    /// would start it one frame early.
    /// </summary>
    [Theory]
    [InlineData(0.25)]
    [InlineData(1.0 / 3.0)]
    [InlineData(0.5001)]
    public void Delayed_start_lands_the_delay_after_the_frame_start(double delay)
    {
        var mixer = new AudioMixer();
        Render(mixer, 1000);
        mixer.BeginFrame();
        long frameStart = mixer.FrameStartSample;
        mixer.Play(Impulse(1f, 1f), MixerGroup.Sounds, delaySeconds: delay);
        mixer.EndFrame();
        long offset = mixer.DspTime;
        var output = Render(mixer, 48_000);

        Assert.Equal(frameStart + (long)Math.Round(delay * Rate), offset + FirstNonZero(output, 0));
    }

    [Fact]
    public void Frame_start_samples_never_go_backwards_and_follow_the_clock()
    {
        var mixer = new AudioMixer();
        long previous = -1;
        for (int frame = 0; frame < 20; frame++)
        {
            mixer.BeginFrame();
            long start = mixer.FrameStartSample;
            Assert.True(start >= previous);
            // The stamp is taken from the clock anew in each frame, so after 800 rendered frames
            // it moves on by 800.
            Assert.Equal(mixer.DspTime + mixer.Options.LookAheadFrames, start);
            previous = start;
            mixer.EndFrame();
            Render(mixer, 800);
        }
    }

    [Fact]
    public void Scheduled_stop_silences_the_voice_after_the_given_playback_time()
    {
        var mixer = new AudioMixer();
        // The clip loops, so that the scheduled stop ends it and not its own 1000 frames.
        var voice = mixer.PlayAt(Dc(0.5f, 1000), MixerGroup.Sounds, 1000, loop: true, stopAfterSeconds: 0.1);
        var output = Render(mixer, 12_000);

        // 0.1 s is 4800 frames, counted from the voice's start at 1000 and not from the call.
        int stop = 1000 + 4800;
        int fade = mixer.Options.StopFadeFrames;
        // The fade begins at the stop sample instead of ending there: full level one frame before,
        // partial halfway through, silence once the fade is over.
        Assert.Equal(0.5f, output[(stop - 1) * 2]);
        Assert.True(output[(stop + fade / 2) * 2] is > 0f and < 0.5f);
        Assert.Equal(0f, Peak(output.AsSpan((stop + fade) * 2)));
        Assert.False(mixer.IsPlaying(voice));
        mixer.Stop(voice); // the caller's handle stays harmless to use
        mixer.SetVolume(voice, 1f);
        // Rendering lets the mixer take up both commands for the finished voice; the test passes
        // if nothing throws.
        Render(mixer, 800);
    }

    [Fact]
    public void StopAt_begins_the_fade_on_the_given_sample()
    {
        var mixer = new AudioMixer();
        var voice = mixer.PlayAt(Dc(0.5f, 100), MixerGroup.Sounds, 3000, loop: true);
        // Sample 7777 falls inside a 512-frame block, 97 frames after the boundary at 7680, so the
        // stop cannot simply wait for a block edge.
        mixer.StopAt(voice, 7777);
        var output = Render(mixer, 9000, block: 512);

        Assert.Equal(0.5f, output[7776 * 2]);
        // The fade's first step already shows on the requested sample.
        Assert.True(output[7777 * 2] < 0.5f);
        Assert.Equal(0f, output[(7777 + mixer.Options.StopFadeFrames) * 2]);
    }

    /// <summary>
    /// The device's request counts only with a real-time clock and a non-zero value; then the lead
    /// is the request plus the margin. Otherwise it stays at the 2048-frame look-ahead.
    /// </summary>
    [Theory]
    [InlineData(false, 700, 2048)]
    [InlineData(true, 0, 2048)]
    [InlineData(true, 700, 700 + AudioMixer.LeadMarginFrames)]
    [InlineData(true, 4096, 4096 + AudioMixer.LeadMarginFrames)]
    public void Commands_lead_the_clock_by_what_the_device_asks_for_once_a_real_time_output_knows_it(bool realTime, int request, int lead)
    {
        var mixer = new AudioMixer { RealTimeClock = realTime, DeviceRequestFrames = request };
        Assert.Equal(lead, mixer.LeadFrames);
        // The clock of a new mixer is at 0, so the frame start equals the lead itself.
        if (!realTime) Assert.Equal(lead, mixer.FrameStartSample);
    }
}
