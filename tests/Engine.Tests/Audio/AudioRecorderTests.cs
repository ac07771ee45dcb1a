/*
 * Checks the recorder that an AudioMixer feeds while it renders. A test attaches it through
 * mixer.Recorder, sets the stretch in absolute samples with StartAt and StopAt, renders past the
 * end and then drains the result. Only playbacks started with send: true are expected in it.
 */
using GrooveSquad.Engine.Audio;
using static GrooveSquad.Engine.Tests.Audio.AudioTestKit;

namespace GrooveSquad.Engine.Tests.Audio;

/// <summary>The recording send: what it takes, where its stretch starts and ends, and what it leaves out.</summary>
public sealed class AudioRecorderTests
{
    private static float[] Drain(AudioRecorder recorder)
    {
        var all = new List<float>();
        var chunk = new float[4096];
        // Read returns a count of floats, not frames, and zero ends the loop. The chunk is reused,
        // so its filled part is copied out each time.
        for (int n; (n = recorder.Read(chunk)) > 0;) all.AddRange(chunk.AsSpan(0, n).ToArray());
        return all.ToArray();
    }

    [Fact]
    public void A_stretch_of_the_send_equals_the_master_output_there_even_through_a_fader_ramp_and_the_limiter()
    {
        var mixer = new AudioMixer();
        var recorder = new AudioRecorder(Rate);
        mixer.Recorder = recorder;
        // Loud enough for the limiter to work; a fader ramp and a mute ramp inside the stretch.
        mixer.PlayAt(Noise(3000, 0.7f), MixerGroup.Sounds, 100, loop: true, send: true);
        mixer.PlayAt(Sine(5000, 0.6f, 220), MixerGroup.Sounds, 1500, send: true);
        recorder.StartAt(1000);
        recorder.StopAt(7000);
        var output = new List<float>();
        for (int frame = 0; frame < 12; frame++)
        {
            mixer.BeginFrame();
            // Frame 3 begins after 2400 rendered frames, so the volume change falls inside the
            // recorded stretch.
            if (frame == 3) mixer.SetGroupVolume(MixerGroup.Sounds, 0.4f);
            mixer.EndFrame();
            output.AddRange(Render(mixer, 800));
        }

        Assert.True(recorder.IsComplete);
        Assert.Equal(0, recorder.DroppedFrames);
        var recorded = Drain(recorder);
        // Frames 1000 up to but not including 7000 make 6000 frames, or 12000 floats after
        // skipping the first 2000.
        Assert.Equal(output.Skip(2000).Take(12000).ToArray(), recorded);
        Assert.True(mixer.PeakLevels.PreLimiter > 0.98f, "the limiter had nothing to do");
    }

    [Fact]
    public void Playbacks_outside_the_send_and_the_music_are_left_out()
    {
        var mixer = new AudioMixer();
        var recorder = new AudioRecorder(Rate);
        mixer.Recorder = recorder;
        var voice = Noise(4000, 0.2f);
        mixer.PlayAt(voice, MixerGroup.Sounds, 0, send: true);
        // Same group as the noise but without send, so being left out depends on the flag and not
        // on the group. All three levels add up to at most 0.6, under the 0.98 that the first test
        // takes as making the limiter work.
        mixer.PlayAt(Dc(0.3f, 4000), MixerGroup.Sounds, 0);
        mixer.PlayAt(Dc(0.1f, 4000), MixerGroup.Music, 0);
        recorder.StartAt(0);
        recorder.StopAt(4000);
        Render(mixer, 6000);

        var recorded = Drain(recorder);
        Assert.Equal(voice.Samples.AsSpan(0, 8000).ToArray(), recorded);
    }

    [Fact]
    public void A_start_the_mixer_has_already_rendered_is_reported_and_nothing_is_recorded()
    {
        var mixer = new AudioMixer();
        mixer.PlayAt(Dc(0.3f, 4000), MixerGroup.Sounds, 0, send: true);
        Render(mixer, 2000);
        var recorder = new AudioRecorder(Rate);
        recorder.StartAt(1000);
        // Attached when the clock is already at 2000, past the start at 1000. The recorder must
        // then complete without any StopAt, or a reader waiting for the end would wait forever.
        mixer.Recorder = recorder;
        Render(mixer, 2000);

        Assert.True(recorder.MissedStart);
        Assert.True(recorder.IsComplete);
        Assert.Empty(Drain(recorder));
    }

    [Fact]
    public void A_reader_that_falls_behind_loses_frames_and_is_told_how_many()
    {
        var mixer = new AudioMixer();
        // A small recorder that nobody reads during the render: of 3000 frames at least 2000 must
        // be dropped.
        var recorder = new AudioRecorder(1000);
        mixer.Recorder = recorder;
        mixer.PlayAt(Dc(0.3f, 8000), MixerGroup.Sounds, 0, send: true);
        recorder.StartAt(0);
        recorder.StopAt(3000);
        Render(mixer, 4000);

        Assert.True(recorder.IsComplete);
        // Dropped frames still count as taken, so FramesTaken minus DroppedFrames is what Drain
        // can return.
        Assert.Equal(3000, recorder.FramesTaken);
        Assert.True(recorder.DroppedFrames >= 2000, $"dropped {recorder.DroppedFrames}");
        Assert.Equal((3000 - recorder.DroppedFrames) * 2, Drain(recorder).Length);
    }
}
