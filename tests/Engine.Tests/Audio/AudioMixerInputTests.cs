/*
 * Checks what AudioMixer does with bad arguments, too many voices, a full command queue and a
 * buffer of odd length. Most tests build a fresh mixer, issue plays, render blocks through the
 * kit's Render helper and then compare handles, samples and log text. The log sink is shared
 * state: the constructor registers it with the static Log and Dispose removes it, and xUnit makes
 * a new instance for each test, so a test starts with an empty sink.
 */
using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Core;
using static GrooveSquad.Engine.Tests.Audio.AudioTestKit;

namespace GrooveSquad.Engine.Tests.Audio;

public sealed class AudioMixerInputTests : IDisposable
{
    private readonly MemoryLogSink _log = new();

    public AudioMixerInputTests() => Log.AddSink(_log);

    public void Dispose() => Log.RemoveSink(_log);

    [Fact]
    public void Clips_the_mixer_cannot_play_are_refused_with_a_reason()
    {
        var mixer = new AudioMixer();
        Assert.False(mixer.Play(null, MixerGroup.Sounds).IsValid);
        Assert.False(mixer.Play(new AudioClip("slow", 44100, new float[200]), MixerGroup.Sounds).IsValid);
        // The cast builds a group number outside the named values, which the compiler accepts, so
        // the mixer has to check it at run time.
        Assert.False(mixer.Play(Dc(0.5f, 10), (MixerGroup)7).IsValid);

        Assert.True(_log.ContainsPart(LogLevel.Error, "no clip was given"));
        Assert.True(_log.ContainsPart(LogLevel.Error, "'slow' has 44100 Hz"));
        Assert.True(_log.ContainsPart(LogLevel.Error, "unknown mixer group 7"));
        // Refusal happens before anything is queued, so the audio side never sees these three
        // plays.
        Assert.Equal(0, mixer.CommandsIssued);
    }

    [Fact]
    public void Bad_numbers_are_logged_and_replaced_by_safe_ones()
    {
        var mixer = new AudioMixer();
        mixer.BeginFrame();
        long frameStart = mixer.FrameStartSample;
        var nanVolume = mixer.Play(Dc(0.5f, 1000, "a"), MixerGroup.Sounds, volume: float.NaN, loop: true);
        var badDelay = mixer.Play(Impulse(0f, 0.5f, name: "b"), MixerGroup.Sounds, delaySeconds: double.NaN);
        var badStop = mixer.Play(Dc(0.25f, 100, "c"), MixerGroup.Music, loop: true, stopAfterSeconds: -1);
        mixer.EndFrame();
        // Output index 0 corresponds to this clock value, so it must be read before Render moves
        // the clock on.
        long offset = mixer.DspTime;
        var output = Render(mixer, 20_000);

        Assert.True(_log.ContainsPart(LogLevel.Warning, "volume for clip 'a' is not a number"));
        Assert.True(_log.ContainsPart(LogLevel.Warning, "delay NaN s is not a time"));
        Assert.True(_log.ContainsPart(LogLevel.Warning, "stop after -1 s for clip 'c'"));
        Assert.Equal(frameStart, offset + FirstNonZero(output, 1)); // no delay
        // The last frame's left sample holds only clip "c": the NaN volume became 0, and the
        // negative stop time was ignored, or "c" would have ended long before.
        Assert.Equal(0.25f, output[^2]);                             // silent "a" + looping "c"
        Assert.True(mixer.IsPlaying(badStop));
        Assert.True(mixer.IsPlaying(nanVolume));
        Assert.False(mixer.IsPlaying(badDelay));
    }

    [Fact]
    public void When_every_voice_is_busy_the_play_is_refused_and_logged()
    {
        var mixer = new AudioMixer(new AudioMixerOptions { MaxVoices = 2 });
        var clip = Dc(0.1f, 100, "pad");
        var a = mixer.Play(clip, MixerGroup.Sounds, loop: true);
        var b = mixer.Play(clip, MixerGroup.Sounds, loop: true);
        var c = mixer.Play(clip, MixerGroup.Sounds, loop: true);
        Assert.True(a.IsValid && b.IsValid);
        Assert.False(c.IsValid);
        Assert.True(_log.ContainsPart(LogLevel.Error, "all 2 voices are busy; clip 'pad' was not played"));

        mixer.Stop(a);
        // Stop only begins a fade, so the voice stays taken until enough frames have been
        // rendered.
        Render(mixer, 4000); // the fade ends and the voice is handed back
        Assert.True(mixer.Play(clip, MixerGroup.Sounds).IsValid);
    }

    [Fact]
    public void A_full_command_queue_keeps_every_command_in_order()
    {
        var mixer = new AudioMixer(new AudioMixerOptions { CommandCapacity = 4 });
        var handles = new List<VoiceHandle>();
        mixer.BeginFrame();
        // Ten plays and one stop make eleven commands for a queue of four, so the surplus has to
        // wait for the later frames below.
        for (int i = 0; i < 10; i++) handles.Add(mixer.Play(Impulse(1f, 1f), MixerGroup.Sounds, loop: true));
        mixer.Stop(handles[9]);
        mixer.EndFrame();
        for (int frame = 0; frame < 5; frame++)
        {
            mixer.BeginFrame();
            mixer.EndFrame();
            Render(mixer, 800);
        }

        Assert.True(_log.ContainsPart(LogLevel.Warning, "the command queue is full (4 commands)"));
        Assert.Equal(mixer.CommandsIssued, mixer.CommandsApplied);
        // The first nine handles must have reached a start; the tenth was stopped by the command
        // issued last.
        Assert.All(handles.Take(9), h => Assert.True(mixer.TryGetStartSample(h, out _)));
        Assert.False(mixer.IsPlaying(handles[9]));
    }

    [Fact]
    public void Render_rejects_half_frames()
    {
        var mixer = new AudioMixer();
        // Samples are interleaved stereo, so three floats are one frame and a half.
        Assert.Throws<ArgumentException>(() => mixer.Render(new float[3]));
    }
}
