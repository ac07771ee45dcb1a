namespace GrooveSquad.Game.Audio.Synthesis;

/// <summary>
/// Renders a clip from its recipe and masters it: tracks with their sends, echo and reverb, then the loop fold,
/// DC removal, loudness matching and a peak ceiling. Single-threaded and seeded, so the same recipe always gives
/// the same samples.
/// </summary>
internal static class ClipRenderer
{
    /// <summary>Peaks may stand this far above a clip's loudness before the limiter holds them down.</summary>
    internal const double CrestDb = 12;

    /// <summary>A clip on its own: a one-shot, or a loop that follows itself (a sound heard in both verses).</summary>
    public static float[] Render(ClipRecipe clip)
    {
        if (clip.Loop) return (float[])RenderCycle(clip, null).First.Clone();
        var raw = RenderUnfolded(clip);
        MasterOneShot(clip, raw);
        return raw;
    }

    /// <summary>
    /// A sound's verse clips, each its verse rendered from silence plus its ring-out. They are mastered together
    /// as the loop plays them in steady state (verse 1 over the ring-out of verse 2 and the other way round; a
    /// clip without a partner over its own), one gain and one peak ceiling for the sound.
    /// </summary>
    /// <remarks>The clips are this thread's scratch buffers, valid until its next render: take what is needed at once.</remarks>
    internal static (float[] First, float[]? Second) RenderCycle(ClipRecipe first, ClipRecipe? second)
    {
        if (second is not null && second.Frames != first.Frames)
            throw new InvalidOperationException($"'{first.Name}' and '{second.Name}' differ in length; verses of one sound must be equally long");
        var a = Trim(first, RenderUnfoldedScratch(first), Scratch.Slot.First);
        var b = second is null ? null : Trim(second, RenderUnfoldedScratch(second), Scratch.Slot.Second);
        double target = second is null ? first.TargetLoudness : (first.TargetLoudness + second.TargetLoudness) / 2;
        double ceiling = Math.Pow(10, (target + CrestDb) / 20);
        for (int pass = 0; pass < 4; pass++)
        {
            double loud = Lufs.Integrated(SteadyCycle(a, b, first.Frames, Scratch.Floats(Scratch.Slot.Cycle, CycleLength(a, b, first.Frames))));
            if (double.IsNegativeInfinity(loud)) break;
            double gain = Math.Pow(10, (target - loud) / 20);
            Dynamics.Scale(a, gain);
            if (b is not null) Dynamics.Scale(b, gain);
            // The last pass only gives back the loudness the limiting took off peaky sounds.
            if (pass == 3) break;
            Dynamics.Limit(a, ceiling, 240, circular: false);
            if (b is not null) Dynamics.Limit(b, ceiling, 240, circular: false);
        }
        Dynamics.RemoveMeanInside(a);
        if (b is not null) Dynamics.RemoveMeanInside(b);
        return (a, b);
    }

    /// <summary>The verses as heard once the loop runs: each verse plus the ring-out of the one before it.</summary>
    internal static float[] SteadyCycle(float[] first, float[]? second, int verseFrames) =>
        SteadyCycle(first, second, verseFrames, new float[CycleLength(first, second, verseFrames)]);

    private static int CycleLength(float[] first, float[]? second, int verseFrames) => second is null ? verseFrames * 2 : verseFrames * 4;

    /// <summary>The same into <paramref name="cycle"/>, cleared and of <see cref="CycleLength"/>.</summary>
    private static float[] SteadyCycle(float[] first, float[]? second, int verseFrames, float[] cycle)
    {
        int verse = verseFrames * 2;
        var other = second ?? first;
        Array.Copy(first, cycle, verse);
        for (int i = verse; i < other.Length; i++) cycle[i - verse] += other[i];
        if (second is null) return cycle;
        Array.Copy(second, 0, cycle, verse, verse);
        for (int i = verse; i < first.Length; i++) cycle[i] += first[i];
        return cycle;
    }

    /// <summary>Cuts a loop's render to its verse and ring-out; the ring-out, far down by then, fades out over its last 50 ms.</summary>
    private static float[] Trim(ClipRecipe clip, float[] unfolded, Scratch.Slot slot)
    {
        var result = Scratch.Floats(slot, clip.ClipFrames * 2);
        unfolded.AsSpan(0, result.Length).CopyTo(result);
        int fade = SoundRecipeBook.SampleRate / 20;
        int frames = clip.ClipFrames;
        for (int i = 0; i < fade; i++)
        {
            float k = (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fade));
            result[2 * (frames - 1 - i)] *= k;
            result[2 * (frames - 1 - i) + 1] *= k;
        }
        return result;
    }

    /// <summary>
    /// Tracks mixed as if the clip played once from silence; a loop is rendered two verses long, its second verse
    /// holding the ring-out (echoes, reverb, long releases) that spills into whatever plays next.
    /// </summary>
    internal static float[] RenderUnfolded(ClipRecipe clip) => (float[])RenderUnfoldedScratch(clip).Clone();

    /// <summary>The same in this thread's scratch buffer, valid until its next render.</summary>
    private static float[] RenderUnfoldedScratch(ClipRecipe clip)
    {
        int frames = clip.Frames;
        int total = clip.Loop ? frames * 2 : frames;
        var dry = Scratch.Floats(Scratch.Slot.Dry, total * 2);
        float[]? reverbIn = null;
        var l = Scratch.Floats(Scratch.Slot.Left, total);
        var r = Scratch.Floats(Scratch.Slot.Right, total);
        var rng = new Rng(Rng.StableHash(clip.Name));
        foreach (var track in clip.Tracks)
        {
            Array.Clear(l);
            Array.Clear(r);
            int? previous = null;
            foreach (var note in track.Notes)
            {
                Instruments.Render(track.Instrument, note, previous, ref rng, l, r);
                previous = note.Pitch;
            }
            if (track.Gate is { } gate) ApplyGate(gate, clip.StepSeconds, l, r);
            if (track.CrushBits > 0) Crush(track.CrushBits, track.CrushHold, l, r);
            track.Eq.Process(l, SoundRecipeBook.SampleRate);
            track.Eq.Process(r, SoundRecipeBook.SampleRate);
            double g = Math.Pow(10, track.GainDb / 20);
            double angle = (track.Pan + 1) * Math.PI / 4;
            float gl = (float)(g * Math.Cos(angle) * Math.Sqrt(2)), gr = (float)(g * Math.Sin(angle) * Math.Sqrt(2));
            for (int n = 0; n < total; n++)
            {
                dry[2 * n] += l[n] * gl;
                dry[2 * n + 1] += r[n] * gr;
            }
            if (track.Reverb > 0 || track.Delay > 0)
            {
                var mono = Scratch.Floats(Scratch.Slot.Mono, total);
                float half = (float)(g * 0.5);
                for (int n = 0; n < total; n++) mono[n] = (l[n] + r[n]) * half;
                if (track.Delay > 0)
                    PingPongDelay.Process(mono, dry, (int)Math.Round(track.DelaySteps * clip.StepSeconds * SoundRecipeBook.SampleRate), track.Feedback, track.Delay);
                if (track.Reverb > 0)
                {
                    reverbIn ??= Scratch.Floats(Scratch.Slot.ReverbIn, total);
                    float send = (float)track.Reverb;
                    for (int n = 0; n < total; n++) reverbIn[n] += mono[n] * send;
                }
            }
        }
        if (reverbIn is not null)
            new Reverb(clip.ReverbRoom, clip.ReverbDamp).Process(reverbIn, dry, 1f);

        clip.Eq.ProcessStereo(dry, SoundRecipeBook.SampleRate);
        // Rumble below the music does nothing but eat headroom.
        for (int ch = 0; ch < 2; ch++)
        {
            var hp = Biquad.HighPass(25, 0.707, SoundRecipeBook.SampleRate);
            for (int n = 0; n < total; n++) dry[2 * n + ch] = (float)hp.Process(dry[2 * n + ch]);
        }
        return dry;
    }

    private static void MasterOneShot(ClipRecipe clip, float[] samples)
    {
        Dynamics.RemoveMean(samples);
        FadeEdges(samples, 48, 96);
        float peak = Dynamics.Peak(samples);
        if (peak > 0) Dynamics.Scale(samples, clip.TargetPeak!.Value / peak);
    }

    private static void FadeEdges(float[] stereo, int fadeIn, int fadeOut)
    {
        int frames = stereo.Length / 2;
        for (int n = 0; n < Math.Min(fadeIn, frames); n++)
        {
            float k = (float)(0.5 - 0.5 * Math.Cos(Math.PI * n / fadeIn));
            stereo[2 * n] *= k;
            stereo[2 * n + 1] *= k;
        }
        for (int i = 0; i < Math.Min(fadeOut, frames); i++)
        {
            int n = frames - 1 - i;
            float k = (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fadeOut));
            stereo[2 * n] *= k;
            stereo[2 * n + 1] *= k;
        }
    }

    /// <summary>A rhythmic on/off gate on the step grid, smoothed over about 3 ms so it never clicks.</summary>
    private static void ApplyGate(bool[] gate, double stepSeconds, float[] l, float[] r)
    {
        double stepFrames = stepSeconds * SoundRecipeBook.SampleRate;
        double level = 0, coef = 1 - Math.Exp(-1.0 / (0.003 * SoundRecipeBook.SampleRate));
        for (int n = 0; n < l.Length; n++)
        {
            int step = (int)(n / stepFrames);
            double posInStep = n / stepFrames - step;
            // The step closes a little early so each open step is a distinct pulse.
            double target = gate[step % gate.Length] && posInStep < 0.8 ? 1 : 0;
            level += (target - level) * coef;
            l[n] *= (float)level;
            r[n] *= (float)level;
        }
    }

    /// <summary>Lo-fi: holds every sample for <paramref name="hold"/> frames and rounds it to <paramref name="bits"/> bits.</summary>
    private static void Crush(int bits, int hold, float[] l, float[] r)
    {
        float peak = Math.Max(Dynamics.Peak(l), Dynamics.Peak(r));
        if (peak <= 0) return;
        float steps = (1 << (bits - 1)) / peak;
        float hl = 0, hr = 0;
        for (int n = 0; n < l.Length; n++)
        {
            if (n % hold == 0)
            {
                hl = MathF.Round(l[n] * steps) / steps;
                hr = MathF.Round(r[n] * steps) / steps;
            }
            l[n] = hl;
            r[n] = hr;
        }
    }
}
