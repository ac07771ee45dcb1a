using GrooveSquad.Engine.Audio;
using GrooveSquad.Game.Stage.View;

namespace GrooveSquad.Game.Mixes;

/// <summary>
/// Renders an arrangement without playing it: a mixer of its own, driven as the stage's loop drives the game's
/// (every verse on its grid sample, the verse before ringing out under it, the same cut-off), through the same
/// recording send, into a WAV file. The file holds whole cycles (verse 1, verse 2) after one verse 2 of lead-in
/// that is not kept, so its start carries the ring-out the loop carries and the file loops cleanly.
/// </summary>
public static class MixRenderer
{
    public static readonly int[] CycleChoices = [1, 2, 4, 8];

    private const int Block = 4096;

    /// <summary>Frames of a render of <paramref name="cycles"/> cycles.</summary>
    public static long FramesOf(float cycleTime, int cycles) => 2L * cycles * AudioMixer.SecondsToFrames(cycleTime);

    /// <summary>
    /// Renders <paramref name="cycles"/> cycles of <paramref name="voices"/> into <paramref name="file"/> (not completed
    /// here). <paramref name="progress"/> gets 0..1 now and then; once <paramref name="cancelled"/> answers true the render stops between blocks.
    /// </summary>
    /// <exception cref="IOException">The file could not be written.</exception>
    /// <exception cref="OperationCanceledException">The render was cancelled.</exception>
    /// <param name="bonus">A combo's bonus layer, played as the stage plays it: in the two verses from its first on.</param>
    public static void Render(IReadOnlyList<MixVoice> voices, float cycleTime, int cycles, DitheredWavFile file,
        Action<double>? progress = null, AudioMixerOptions? options = null, Func<bool>? cancelled = null, MixBonus? bonus = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(cycles, 1);
        long verse = AudioMixer.SecondsToFrames(cycleTime);
        if (verse <= 0) throw new ArgumentOutOfRangeException(nameof(cycleTime), cycleTime, "a verse must last");
        var mixer = new AudioMixer(options);
        var recorder = new AudioRecorder(Block * 4);
        mixer.Recorder = recorder;

        // Room for the first commands to arrive ahead of their sample, as the game's grid keeps.
        long lead = mixer.Options.LookAheadFrames + 2L * Block;
        int verses = 2 * cycles;
        long Start(int k) => lead + (k + 1) * verse;    // k = −1 is the lead-in verse 2
        long total = Start(verses) - Start(0);
        recorder.StartAt(Start(0));
        recorder.StopAt(Start(verses));

        var current = new VoiceHandle[voices.Count];
        var ringing = new VoiceHandle[voices.Count];
        var bonusVoice = VoiceHandle.None;
        var output = new float[Block * 2];
        var drain = new float[Block * 2];
        long written = 0;
        for (int k = -1; k <= verses; k++)
        {
            // Render up to a little before the verse, so its commands are stamped ahead of its sample.
            long until = k < verses ? Start(k) - mixer.Options.LookAheadFrames - Block : Start(verses) + Block;
            while (mixer.DspTime < until || (k == verses && !recorder.IsComplete))
            {
                if (cancelled?.Invoke() == true) throw new OperationCanceledException("the render was cancelled");
                int n = (int)Math.Clamp(until - mixer.DspTime, 1, Block);
                mixer.Render(output.AsSpan(0, n * 2));
                written += DrainInto(recorder, drain, file);
                progress?.Invoke(Math.Min(1.0, written / (double)total));
            }
            if (k == verses) break;
            bool verse1 = (k & 1) == 0;
            using (mixer.PlaysStartAt(Start(k), send: true))
            {
                if (bonus is { } b && k >= b.FirstVerse && k < b.FirstVerse + 3)
                {
                    // Each bonus verse cuts the one before off, and the cycle after it ends the layer.
                    mixer.Stop(bonusVoice);
                    bonusVoice = k < b.FirstVerse + 2
                        ? mixer.Play(b.Clip, MixerGroup.Sounds, 1f, false, false, 0, CharacterSoundController.VerseCutOff, 0f)
                        : VoiceHandle.None;
                }
                for (int v = 0; v < voices.Count; v++)
                {
                    // As a character's sound does: the verse before the last stops here, the last rings on.
                    mixer.Stop(ringing[v]);
                    ringing[v] = current[v];
                    current[v] = mixer.Play(verse1 ? voices[v].Verse1 : voices[v].Verse2, MixerGroup.Sounds, 1f, false, false, 0,
                        CharacterSoundController.VerseCutOff, voices[v].Pan);
                }
            }
        }
        written += DrainInto(recorder, drain, file);
        if (recorder.DroppedFrames > 0 || written != total)
            throw new IOException($"the render came out {written} frames long instead of {total}");
        progress?.Invoke(1.0);
    }

    private static long DrainInto(AudioRecorder recorder, float[] buffer, DitheredWavFile file)
    {
        long frames = 0;
        for (int n; (n = recorder.Read(buffer)) > 0;)
        {
            file.Write(buffer.AsSpan(0, n));
            frames += n / 2;
        }
        return frames;
    }
}
