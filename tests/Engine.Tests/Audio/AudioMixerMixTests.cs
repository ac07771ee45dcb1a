/*
 * Compares the mixer's output with values computed directly from the source clips: looping, 16-bit
 * decoding, summing, limiting, group levels and capture. Each test schedules clips at known
 * samples on a new mixer whose clock starts at 0, so a frame index in the output is also a clock
 * position. Buffers are interleaved stereo, which puts frame f at indexes f * 2 and f * 2 + 1.
 * Many comparisons are exact rather than within a tolerance, so a change to the order or precision
 * of the mixing arithmetic can fail them.
 */
using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Core;
using static GrooveSquad.Engine.Tests.Audio.AudioTestKit;

namespace GrooveSquad.Engine.Tests.Audio;

public class AudioMixerMixTests
{
    [Theory]
    [InlineData(1000, 333)]
    [InlineData(4800, 800)]
    [InlineData(7, 1024)]   // many wraps inside one block
    public void A_looped_clip_repeats_exactly(int clipFrames, int block)
    {
        var clip = Noise(clipFrames, 0.5f);
        var mixer = new AudioMixer();
        const int start = 2500;
        mixer.PlayAt(clip, MixerGroup.Music, start, loop: true);
        var output = Render(mixer, start + clipFrames * 3 + 1234, block);

        Assert.Equal(0f, Peak(output.AsSpan(0, start * 2)));
        for (int f = start; f < output.Length / 2; f++)
        {
            // With a 7-frame clip, output frame 2510 is 10 frames after the start and must repeat
            // clip frame 3.
            int source = (f - start) % clipFrames;
            Assert.Equal(clip.Samples![source * 2], output[f * 2]);
            Assert.Equal(clip.Samples![source * 2 + 1], output[f * 2 + 1]);
        }
    }

    [Theory]
    [InlineData(1f, 333)]
    [InlineData(0.5f, 800)]
    [InlineData(0.8f, 7)]
    public void A_16_bit_clip_mixes_exactly_as_its_decoded_floats(float volume, int block)
    {
        var rng = new Random(5);
        var pcm = new short[2 * 3001];
        // The upper bound of Next is exclusive, so values span -32767 to 32767 and the scale below
        // maps them to at most 0.7 either way.
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)rng.Next(-32767, 32768);
        var packed = new AudioClip("packed", AudioMixer.SampleRate, pcm, 0.7f / 32767);
        // The float clip is built from the packed clip's own decoding, so any difference in the
        // mixes comes from the mixing path and not from the conversion.
        var floats = new AudioClip("floats", AudioMixer.SampleRate, packed.ToFloats());
        Assert.Equal(packed.Sample(4321), floats.Samples![4321]);

        // Each call uses its own mixer with the same start, volume and block size, so the two
        // clips go through identical steps and the arrays can be compared whole.
        float[] Mix(AudioClip clip)
        {
            var mixer = new AudioMixer();
            var voice = mixer.PlayAt(clip, MixerGroup.Sounds, 100, volume, loop: true);
            var start = Render(mixer, 2000, block);
            // A volume change ramps: the ramped frames must match too.
            mixer.SetVolume(voice, volume * 0.5f);
            return [.. start, .. Render(mixer, 7000, block)];
        }
        Assert.Equal(Mix(floats), Mix(packed));
    }

    [Fact]
    public void A_one_shot_ends_with_its_clip_and_frees_its_voice()
    {
        // With a single voice, the second play below can succeed only if the finished clip gave
        // its voice back.
        var mixer = new AudioMixer(new AudioMixerOptions { MaxVoices = 1 });
        var clip = Noise(500, 0.5f);
        var first = mixer.PlayAt(clip, MixerGroup.Sounds, 100);
        Assert.True(mixer.IsPlaying(first));
        var output = Render(mixer, 1000);

        // Start frame 100 is index 200, and 500 stereo frames are 1000 floats, so the clip fills
        // indexes 200 to 1199 and silence must follow from 1200.
        Assert.Equal(clip.Samples!.AsSpan().ToArray(), output.AsSpan(200, 1000).ToArray());
        Assert.Equal(0f, Peak(output.AsSpan(1200)));
        Assert.False(mixer.IsPlaying(first));

        var second = mixer.Play(clip, MixerGroup.Sounds);
        Assert.True(second.IsValid);
        Assert.True(mixer.IsPlaying(second));
        // Both playbacks used the only voice, so a handle must identify the playback and not just
        // the voice, or this would stop the second one.
        mixer.Stop(first); // a stale handle does not touch the new playback
        Assert.True(mixer.IsPlaying(second));
    }

    [Fact]
    public void Limiter_is_transparent_below_its_threshold()
    {
        var mixer = new AudioMixer();
        var music = Noise(3000, 0.45f, seed: 3);
        var sound = Sine(2000, 0.45f, 440);
        // The two levels of 0.45 add up to at most 0.9, and the exact comparison below requires
        // the limiter to leave that sum untouched.
        mixer.PlayAt(music, MixerGroup.Music, 0, loop: true);
        mixer.PlayAt(sound, MixerGroup.Sounds, 0, loop: true);
        var output = Render(mixer, 20_000);

        for (int i = 0; i < output.Length; i++)
        {
            int f = i / 2, c = i % 2;
            // The clips loop at different lengths: output frame 2500 takes music frame 2500 but
            // sound frame 500.
            float expected = music.Samples![(f % 3000) * 2 + c] + sound.Samples![(f % 2000) * 2 + c];
            Assert.Equal(expected, output[i]);
        }
    }

    [Fact]
    public void Limiter_keeps_eight_loud_voices_within_full_scale_without_squashing_them()
    {
        var mixer = new AudioMixer();
        // Eight sines at 0.9 could sum to 7.2. Each frequency is a multiple of 110 Hz, which fits
        // whole cycles into 4800 frames at 48 kHz, so the loop seams add no jumps of their own to
        // the MaxJump check.
        for (int v = 0; v < 8; v++)
            mixer.PlayAt(Sine(4800, 0.9f, 110 * (v + 1)), v % 2 == 0 ? MixerGroup.Music : MixerGroup.Sounds, 1000 + v * 37, loop: true);
        var output = Render(mixer, 96_000);

        float peak = Peak(output);
        Assert.True(peak <= 1f, $"peak {peak}");
        // The lower bound catches a limiter that stays under full scale merely by turning the mix
        // down too far.
        Assert.True(peak >= mixer.Options.LimiterThreshold * 0.9f, $"peak {peak}");
        var (pre, post) = mixer.PeakLevels;
        // The level before limiting must be well above full scale, or the test would pass without
        // the limiter doing any work.
        Assert.True(pre > 2f);
        Assert.Equal(peak, post);
        // Gain moves smoothly: no sample-to-sample step larger than the loud material itself makes.
        Assert.True(MaxJump(output, 1000, 96_000) < 0.5f);
    }

    [Fact]
    public void Damaged_samples_are_silenced_and_reported()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        // The sink sits in the static Log, so it has to be removed even when an assertion throws.
        try
        {
            var mixer = new AudioMixer();
            // Both channels of frame 50 are NaN, yet the log counts one, because it counts frames
            // and not samples. The clip plays once, so the bad frame is met once.
            var clip = Make("broken", 100, (f, _) => f == 50 ? float.NaN : 0.5f);
            mixer.PlayAt(clip, MixerGroup.Sounds, 0);
            var output = Render(mixer, 1000);
            mixer.EndFrame();

            Assert.All(output, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 1f));
            Assert.Equal(0f, output[50 * 2]);
            Assert.True(sink.ContainsPart(LogLevel.Error, "1 frame(s) of the mix were not finite"));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void Group_mute_silences_only_its_group_and_group_volume_scales_it()
    {
        var mixer = new AudioMixer();
        mixer.SetGroupMute(MixerGroup.Music, true);
        mixer.SetGroupVolume(MixerGroup.Sounds, 0.5f);
        // The muted music would start 1000 frames before the sound, so a leak would show up as a
        // first non-zero frame of 5000 instead of 6000.
        mixer.PlayAt(Dc(0.25f, 100), MixerGroup.Music, 5000, loop: true);
        mixer.PlayAt(Impulse(0.5f, 0.5f), MixerGroup.Sounds, 6000);
        var output = Render(mixer, 8000);

        Assert.Equal(6000, FirstNonZero(output, 0));
        Assert.Equal(0.25f, output[6000 * 2]);
        Assert.True(mixer.IsGroupMuted(MixerGroup.Music));
        Assert.Equal(0.5f, mixer.GetGroupVolume(MixerGroup.Sounds));
    }

    [Fact]
    public void Capture_records_exactly_what_was_rendered()
    {
        var mixer = new AudioMixer();
        // Capture is switched on before the first Render, which is why its first frame must be 0.
        var capture = mixer.EnableCapture();
        mixer.PlayAt(Noise(1000, 0.3f), MixerGroup.Sounds, 100, loop: true);
        var rendered = new List<float>();
        for (int frame = 0; frame < 10; frame++)
        {
            mixer.BeginFrame();
            mixer.EndFrame();
            rendered.AddRange(Render(mixer, 800));
        }
        // In the loop each Render comes after EndFrame, so one more EndFrame follows the last
        // block before the capture is read.
        mixer.EndFrame();

        Assert.Equal(0, capture.FirstFrame);
        Assert.Equal(0, capture.DroppedFrames);
        Assert.Equal(rendered.ToArray(), capture.Samples.ToArray());
    }
}
