/*
 * Stresses the mixer with one thread issuing commands and another calling Render without pause.
 * Each round queues nine commands between BeginFrame and EndFrame, then runs empty frames until
 * its four voices have finished. It records any round whose voices did not start on the same
 * sample. After the last round the test waits for the queue to drain, stops the audio thread and
 * only then checks the totals.
 */
using GrooveSquad.Engine.Audio;
using static GrooveSquad.Engine.Tests.Audio.AudioTestKit;

namespace GrooveSquad.Engine.Tests.Audio;

public class AudioMixerThreadingTests
{
    [Fact]
    public void Commands_issued_while_another_thread_renders_are_all_applied_and_frames_stay_aligned()
    {
        // A small queue (one frame's worth) makes the ring wrap constantly while the audio thread drains it.
        var mixer = new AudioMixer(new AudioMixerOptions { CommandCapacity = 16, MaxVoices = 16 });
        var clip = Impulse(1f, 1f, frames: 40);
        const int rounds = 400;
        var stop = new ManualResetEventSlim();
        // An exception left unhandled on a raw thread would end the test process, so it is kept
        // here; the waiting loops also watch it and give up early.
        Exception? failure = null;

        var audio = new Thread(() =>
        {
            try
            {
                var buffer = new float[2 * 256];
                while (!stop.IsSet) mixer.Render(buffer);
            }
            catch (Exception e) { failure = e; }
        });
        audio.Start();

        var misaligned = new List<string>();
        // The audio thread may stall on a loaded machine, but a whole round never takes this long.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            for (int round = 0; round < rounds && failure is null; round++)
            {
                mixer.BeginFrame();
                var voices = new VoiceHandle[4];
                for (int v = 0; v < voices.Length; v++)
                {
                    voices[v] = mixer.Play(clip, MixerGroup.Sounds);
                    mixer.SetVolume(voices[v], 0.5f);
                }
                mixer.SetGroupVolume(MixerGroup.Music, round / (float)rounds);
                mixer.EndFrame();

                // Run empty game frames until the audio thread has played the frame out.
                while (voices.Any(mixer.IsPlaying) && failure is null)
                {
                    if (clock.Elapsed > Deadline.Default) throw new TimeoutException($"round {round}: the audio thread did not play the frame out");
                    mixer.BeginFrame();
                    mixer.EndFrame();
                    Thread.SpinWait(50);
                }
                // A voice without a known start becomes -1, which the next line reports as
                // misaligned.
                var starts = voices.Select(h => mixer.TryGetStartSample(h, out long s) ? s : -1).ToArray();
                if (starts.Any(s => s < 0 || s != starts[0])) misaligned.Add($"round {round}: {string.Join(", ", starts)}");
            }
            // The voices can finish while other commands are still queued, so stopping the thread
            // without this wait could leave some unapplied.
            Deadline.SpinUntil(() => mixer.CommandsApplied >= mixer.CommandsIssued || failure is not null, "the audio thread applying every command");
        }
        finally
        {
            // Runs on failure as well, because the foreground audio thread would otherwise keep
            // rendering after the test.
            stop.Set();
            Assert.True(audio.Join(Deadline.Default), "the audio thread did not stop");
        }

        Assert.Null(failure);
        Assert.Empty(misaligned);
        // Four plays, four volumes and one group volume make nine per round, 3600 in total; empty
        // frames must add none.
        Assert.Equal(rounds * 9, mixer.CommandsIssued);
        Assert.Equal(mixer.CommandsIssued, mixer.CommandsApplied);
        // The last round sets 399 / 400, or 0.9975, compared to six decimals.
        Assert.Equal(1f - 1f / rounds, mixer.GetGroupVolume(MixerGroup.Music), 6);
    }
}
