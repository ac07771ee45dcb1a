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

    public static float[] Render(ClipRecipe clip)
    {
        var raw = RenderRaw(clip);
        Master(clip, raw);
        return raw;
    }

    /// <summary>Tracks mixed and, for loops, the ring-out folded onto the start so the loop point is seamless.</summary>
    internal static float[] RenderRaw(ClipRecipe clip)
    {
        int frames = clip.Frames;
        // A loop renders a second verse of silence to catch every tail, then folds it back onto the start.
        int total = clip.Loop ? frames * 2 : frames;
        var dry = new float[total * 2];
        float[]? reverbIn = null;
        var l = new float[total];
        var r = new float[total];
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
                var mono = new float[total];
                float half = (float)(g * 0.5);
                for (int n = 0; n < total; n++) mono[n] = (l[n] + r[n]) * half;
                if (track.Delay > 0)
                    PingPongDelay.Process(mono, dry, (int)Math.Round(track.DelaySteps * clip.StepSeconds * SoundRecipeBook.SampleRate), track.Feedback, track.Delay);
                if (track.Reverb > 0)
                {
                    reverbIn ??= new float[total];
                    float send = (float)track.Reverb;
                    for (int n = 0; n < total; n++) reverbIn[n] += mono[n] * send;
                }
            }
        }
        if (reverbIn is not null)
            new Reverb(clip.ReverbRoom, clip.ReverbDamp).Process(reverbIn, dry, 1f);

        // Rumble below the music does nothing but eat headroom.
        for (int ch = 0; ch < 2; ch++)
        {
            var hp = Biquad.HighPass(25, 0.707, SoundRecipeBook.SampleRate);
            for (int n = 0; n < total; n++) dry[2 * n + ch] = (float)hp.Process(dry[2 * n + ch]);
        }

        if (!clip.Loop) return dry;
        var loop = new float[frames * 2];
        for (int i = 0; i < dry.Length; i++) loop[i % loop.Length] += dry[i];
        return loop;
    }

    internal static void Master(ClipRecipe clip, float[] samples)
    {
        if (!clip.Loop)
        {
            Dynamics.RemoveMean(samples);
            FadeEdges(samples, 48, 96);
            float peak = Dynamics.Peak(samples);
            if (peak > 0) Dynamics.Scale(samples, clip.TargetPeak!.Value / peak);
            return;
        }
        Dynamics.RemoveMean(samples);
        double target = clip.TargetLoudness;
        double ceiling = Math.Pow(10, (target + CrestDb) / 20);
        for (int pass = 0; pass < 3; pass++)
        {
            double loud = Dynamics.Loudness(samples, SoundRecipeBook.SampleRate);
            if (double.IsNegativeInfinity(loud)) return;
            Dynamics.Scale(samples, Math.Pow(10, (target - loud) / 20));
            Dynamics.Limit(samples, ceiling, 240, circular: true);
        }
        // The game starts every verse from the clip's first sample and stops the last one at the boundary, so a
        // loop starts and ends at silence; the folded ring-out stays in between.
        FadeEdges(samples, EdgeFadeIn, EdgeFadeOut);
        Dynamics.RemoveMean(samples);
    }

    internal const int EdgeFadeIn = 96, EdgeFadeOut = 192;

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
