/*
 * Follows one pause and resume of the whole mixer, with one voice sounding and another start still
 * scheduled. Pausing fades the output, then freezes DspTime and the voice positions while Render
 * keeps returning silence. Resuming lets the clock run on from where it stood, so the pending
 * start still falls on its scheduled sample.
 */
using GrooveSquad.Engine.Audio;
using static GrooveSquad.Engine.Tests.Audio.AudioTestKit;

namespace GrooveSquad.Engine.Tests.Audio;

public class AudioMixerPauseTests
{
    [Fact]
    public void A_paused_mixer_fades_out_then_stands_still_and_goes_on_from_the_same_frame_of_every_voice_and_start()
    {
        var mixer = new AudioMixer();
        var voice = mixer.Play(Dc(0.5f, Rate * 4), MixerGroup.Sounds);
        Render(mixer, 4800);
        long scheduledAt = mixer.DspTime + 9600;
        var later = mixer.PlayAt(Impulse(1f, 1f), MixerGroup.Music, scheduledAt);

        mixer.Paused = true;
        var fade = Render(mixer, 800);
        Assert.True(mixer.IsStandingStill || fade[^1] == 0f);
        long stoodAt = mixer.DspTime;
        // The clock may run at most 240 frames into the 800-frame block, so it stops partway
        // through the block once the fade is over.
        Assert.InRange(stoodAt - 4800, 1, 240);
        // The fade steps down without a jump.
        for (int f = 1; f < stoodAt - 4800; f++) Assert.True(Math.Abs(fade[f * 2] - fade[(f - 1) * 2]) < 0.01f);
        Assert.True(mixer.TryGetPosition(voice, out long heldAt));

        var still = Render(mixer, Rate * 3);
        Assert.All(still, s => Assert.Equal(0f, s));
        Assert.True(mixer.IsStandingStill);
        Assert.Equal(stoodAt, mixer.DspTime);
        Assert.True(mixer.TryGetPosition(voice, out long stillAt));
        Assert.Equal(heldAt, stillAt);

        mixer.Paused = false;
        // The clock goes on from at most 5040, so 12,000 more frames carry it past the start
        // scheduled at 14,400.
        var resumed = Render(mixer, 12000);
        Assert.False(mixer.IsStandingStill);
        Assert.InRange(resumed[2000 * 2], 0.49f, 0.51f); // the voice sounds again at its level
        Assert.True(mixer.TryGetStartSample(later, out long startedAt));
        Assert.Equal(scheduledAt, startedAt); // a start on the clock keeps its sample
    }
}
