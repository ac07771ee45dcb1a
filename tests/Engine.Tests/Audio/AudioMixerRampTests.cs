/*
 * Checks that changes of level are ramped and that mute, stop and volume commands act properly on
 * voices at different stages of playback. The clips are chosen so that the output itself reveals
 * the state: a constant clip shows the gain directly, and a rising clip shows the position. Tests
 * render until the voice is settled, issue the command, then inspect the next buffer.
 */
using GrooveSquad.Engine.Audio;
using static GrooveSquad.Engine.Tests.Audio.AudioTestKit;

namespace GrooveSquad.Engine.Tests.Audio;

public class AudioMixerRampTests
{
    public enum Change { Mute, Unmute, Volume, Stop, GroupMute, GroupUnmute, GroupVolume, ScheduledStop }

    [Theory]
    [InlineData(Change.Mute)]
    [InlineData(Change.Unmute)]
    [InlineData(Change.Volume)]
    [InlineData(Change.Stop)]
    [InlineData(Change.GroupMute)]
    [InlineData(Change.GroupUnmute)]
    [InlineData(Change.GroupVolume)]
    [InlineData(Change.ScheduledStop)]
    public void Level_changes_ramp_without_a_click(Change change)
    {
        const float level = 0.5f;
        var mixer = new AudioMixer();
        // The unmute cases have to begin silent so that the change has somewhere to go; the others
        // begin at full level.
        bool startMuted = change == Change.Unmute;
        if (change == Change.GroupUnmute) mixer.SetGroupMute(MixerGroup.Music, true);
        // The looped clip holds one constant value, so any step between neighbouring samples comes
        // from the gain and not from the material.
        var voice = mixer.PlayAt(Dc(level, 700), MixerGroup.Music, 1000, mute: startMuted, loop: true);
        Render(mixer, 5000);

        mixer.BeginFrame();
        switch (change)
        {
            case Change.Mute: mixer.SetMute(voice, true); break;
            case Change.Unmute: mixer.SetMute(voice, false); break;
            case Change.Volume: mixer.SetVolume(voice, 0f); break;
            case Change.Stop: mixer.Stop(voice); break;
            case Change.GroupMute: mixer.SetGroupMute(MixerGroup.Music, true); break;
            case Change.GroupUnmute: mixer.SetGroupMute(MixerGroup.Music, false); break;
            case Change.GroupVolume: mixer.SetGroupVolume(MixerGroup.Music, 0f); break;
            // 3001 is not a multiple of the 256-frame block (11 blocks are 2816), so the stop
            // falls inside a block.
            case Change.ScheduledStop: mixer.StopAt(voice, mixer.DspTime + 3001); break;
        }
        mixer.EndFrame();
        var output = Render(mixer, 8000, block: 256);

        float before = output[0], after = output[^2];
        // Taking the larger and the smaller end lets one pair of checks cover changes in both
        // directions.
        Assert.Equal(level, MathF.Max(before, after));
        Assert.Equal(0f, MathF.Min(before, after));
        int ramp = change is Change.Stop or Change.ScheduledStop ? mixer.Options.StopFadeFrames : mixer.Options.RampFrames;
        // A linear ramp steps by level / ramp per frame; if it lasted 250 frames, the limit would
        // be 0.5 / 250 * 1.01 = 0.00202. The lower bound proves that the level moved at all.
        Assert.InRange(MaxJump(output, 0, 8000), 1e-4f, level / ramp * 1.01f);
    }

    [Fact]
    public void A_muted_voice_keeps_its_position_and_resumes_where_it_would_be()
    {
        // Each sample's value encodes its frame number, so a wrong position after unmuting shows
        // up as a wrong value.
        var clip = Make("ramp", 48_000, (f, _) => f / 48_000f);
        var mixer = new AudioMixer();
        var voice = mixer.PlayAt(clip, MixerGroup.Sounds, 0);
        Render(mixer, 4000);
        mixer.SetMute(voice, true);
        Render(mixer, 10_000);
        Assert.True(mixer.IsPlaying(voice));
        Assert.True(mixer.TryGetPosition(voice, out long position));
        Assert.Equal(mixer.DspTime, position);

        mixer.SetMute(voice, false);
        long offset = mixer.DspTime;
        var output = Render(mixer, 5000);
        int settled = 4000; // well past the command's sample and the ramp
        // The clock stands at 14,000 when the mute is lifted, so this compares clip frame 18,000,
        // whose value is 0.375.
        Assert.Equal(clip.Samples![(offset + settled) * 2], output[settled * 2]);
    }

    [Fact]
    public void Stop_of_a_playback_that_has_not_started_yet_keeps_it_silent()
    {
        var mixer = new AudioMixer();
        mixer.BeginFrame();
        var voice = mixer.Play(Dc(0.5f, 100), MixerGroup.Sounds, delaySeconds: 0.5);
        mixer.EndFrame();
        Render(mixer, 3000);
        // The start is due half a second (24,000 frames) in, and only 3000 have been rendered; the
        // long render below runs past that point to prove it stays silent.
        mixer.Stop(voice);
        Assert.False(mixer.IsPlaying(voice));
        Assert.Equal(0f, Peak(Render(mixer, 48_000)));
    }

    [Fact]
    public void A_volume_set_before_the_start_applies_from_the_first_sample()
    {
        var mixer = new AudioMixer();
        mixer.BeginFrame();
        var voice = mixer.Play(Dc(0.5f, 2000), MixerGroup.Sounds, delaySeconds: 0.1);
        mixer.SetVolume(voice, 0.5f);
        long start = mixer.FrameStartSample + 4800;
        mixer.EndFrame();
        var output = Render(mixer, 8000);
        Assert.Equal(start, FirstNonZero(output, 0));
        // 0.5 times 0.5 is already reached on the first sample, so a volume set before the start
        // is not ramped in. Nothing was rendered earlier, so the clock value also serves as the
        // frame index.
        Assert.Equal(0.25f, output[start * 2]);
    }
}
