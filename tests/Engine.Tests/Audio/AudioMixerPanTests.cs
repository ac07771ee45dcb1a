/*
 * Checks stereo placement in the mixer: the gains for a pan value, the place a playback starts in,
 * the glide after a change, and 16-bit against float clips. The rendering tests read interleaved
 * output, where frame n has its left sample at 2n and its right at 2n + 1. Most take their
 * expected levels from PanGains, which the first test pins to fixed numbers.
 */
using GrooveSquad.Engine.Audio;
using static GrooveSquad.Engine.Tests.Audio.AudioTestKit;

namespace GrooveSquad.Engine.Tests.Audio;

public class AudioMixerPanTests
{
    /// <summary>
    /// The rows fit √2·cos and √2·sin of (pan + 1)·π/4: at -0.6 the squares are about 1.809 and
    /// 0.191, which add up to 2. A pan of 3 counts as 1, and NaN as the centre.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1.41421356f, 0f)]
    [InlineData(-0.6f, 1.34500f, 0.43702f)]
    [InlineData(0f, 1f, 1f)]
    [InlineData(0.6f, 0.43702f, 1.34500f)]
    [InlineData(1f, 0f, 1.41421356f)]
    [InlineData(3f, 0f, 1.41421356f)]
    [InlineData(float.NaN, 1f, 1f)]
    public void The_pan_law_keeps_the_power_and_leaves_the_centre_untouched(float pan, float left, float right)
    {
        var (l, r) = AudioMixer.PanGains(pan);
        Assert.Equal(left, l, 4);
        Assert.Equal(right, r, 4);
        Assert.Equal(2f, l * l + r * r, 4);
        // Exact equality, since the four-decimal checks above would let a gain of 0.99999 through.
        if (pan == 0f || float.IsNaN(pan)) Assert.True(l == 1f && r == 1f, "the centre must play the clip exactly as it is");
    }

    /// <summary>
    /// The cast truncates: 0.4 becomes 13106, which decodes to about 0.39998. Tests needing a tight
    /// match therefore compare with clip.Sample(0), not the level.
    /// </summary>
    private static AudioClip Pcm(float level, int frames) =>
        new("pcm", Rate, Enumerable.Repeat((short)(level * 32767), frames * 2).ToArray(), 1f / 32767);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_playback_starts_in_its_place(bool sixteenBit)
    {
        var mixer = new AudioMixer();
        var clip = sixteenBit ? Pcm(0.4f, 20_000) : Dc(0.4f, 20_000);
        mixer.PlayAt(clip, MixerGroup.Sounds, 1000, pan: -0.6f);
        var output = Render(mixer, 6000);
        var (l, r) = AudioMixer.PanGains(-0.6f);
        int first = FirstNonZero(output, 0);
        Assert.Equal(first, FirstNonZero(output, 1));
        // From its first sample on, not after a glide.
        Assert.Equal(clip.Sample(0) * l, output[first * 2], 5);
        Assert.Equal(clip.Sample(0) * r, output[first * 2 + 1], 5);
        Assert.Equal(clip.Sample(0) * l, output[5000 * 2], 5);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_sounding_playback_glides_to_its_new_place_without_a_click(bool sixteenBit, bool withVolumeChange)
    {
        const float level = 0.4f;
        var mixer = new AudioMixer();
        // The 700-frame clip loops to outlast the render, and its constant level means that any
        // jump in the output comes from the gains.
        var voice = mixer.PlayAt(sixteenBit ? Pcm(level, 700) : Dc(level, 700), MixerGroup.Sounds, 0, loop: true, pan: 0.6f);
        Render(mixer, 5000);

        // Both changes go into one frame, so the pan glide and the volume ramp run over each
        // other.
        mixer.BeginFrame();
        mixer.SetPan(voice, -0.6f);
        if (withVolumeChange) mixer.SetVolume(voice, 0.5f);
        mixer.EndFrame();
        var output = Render(mixer, 8000, block: 256);

        var (fromL, fromR) = AudioMixer.PanGains(0.6f);
        var (toL, toR) = AudioMixer.PanGains(-0.6f);
        float end = withVolumeChange ? 0.5f : 1f;
        Assert.Equal(level * fromL, output[0], 3);
        Assert.Equal(level * fromR, output[1], 3);
        Assert.Equal(level * toL * end, output[^2], 3);
        Assert.Equal(level * toR * end, output[^1], 3);
        // The widest step of the glide is the whole move shared out over the glide, however it overlaps the volume ramp.
        float widest = level * MathF.Max(MathF.Abs(toL - fromL), MathF.Abs(toR - fromR)) / AudioMixer.PanRampFrames;
        // Halving the volume moves the louder right side by 0.4 × 1.345 × 0.5, about 0.269, over
        // the volume ramp. The factor 1.6 leaves room for both ramps moving at once.
        if (withVolumeChange) widest = MathF.Max(widest, level * fromR * 0.5f / mixer.Options.RampFrames) * 1.6f;
        // The lower bound proves that the output did move; a mixer ignoring SetPan would otherwise
        // pass this check.
        Assert.InRange(MaxJump(output, 0, 8000), 1e-5f, widest * 1.05f);
    }

    [Fact]
    public void A_placed_16_bit_clip_mixes_exactly_as_its_decoded_floats_would()
    {
        var rng = new Random(3);
        // Scaling by 1/32768, a power of two, keeps every decoded short exact as a float, so the
        // two mixes can be compared without a tolerance.
        var pcm = new AudioClip("pcm", Rate, Enumerable.Range(0, 5001 * 2).Select(_ => (short)rng.Next(-20000, 20000)).ToArray(), 1f / 32768);
        var floats = new AudioClip("floats", Rate, pcm.ToFloats());
        float[] Mix(AudioClip clip)
        {
            var mixer = new AudioMixer();
            // At pan 0.45 the gains are about 0.59 left and 1.28 right, a ratio near 2.2, well
            // over the 1.5 checked at the end.
            mixer.PlayAt(clip, MixerGroup.Sounds, 300, volume: 0.5f, pan: 0.45f);
            return Render(mixer, 6000);
        }
        var fromPcm = Mix(pcm);
        Assert.Equal(Mix(floats), fromPcm);
        // Left and right kept apart: the right gain is the larger.
        Assert.True(fromPcm.Where((_, i) => i % 2 == 1).Sum(MathF.Abs) > fromPcm.Where((_, i) => i % 2 == 0).Sum(MathF.Abs) * 1.5f);
    }

    [Fact]
    public void A_new_playback_starts_in_the_centre_whatever_the_voice_before_it_did()
    {
        // A single voice forces the second playback into the slot that the first one panned hard
        // right.
        var mixer = new AudioMixer(new AudioMixerOptions { MaxVoices = 1 });
        var first = mixer.PlayAt(Dc(0.4f, 2000), MixerGroup.Sounds, 0);
        mixer.SetPan(first, 1f);
        Render(mixer, 6000);
        Assert.False(mixer.IsPlaying(first));

        var second = mixer.PlayAt(Dc(0.4f, 20_000), MixerGroup.Sounds, mixer.DspTime + 100);
        Assert.Equal(first.Slot, second.Slot);
        var output = Render(mixer, 8000);
        // A pan left over from the first playback would give 0 here and about 0.566 on the right.
        Assert.Equal(0.4f, output[6000 * 2]);
        Assert.Equal(0.4f, output[6000 * 2 + 1]);
    }
}
