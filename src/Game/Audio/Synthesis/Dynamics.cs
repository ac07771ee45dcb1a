namespace GrooveSquad.Game.Audio.Synthesis;

/// <summary>Level analysis and gain shaping on finished loops.</summary>
internal static class Dynamics
{
    /// <summary>
    /// Loudness of a loop in dB: mean square after a rough ear weighting (low cut, presence lift), so a sub bass
    /// and a hi-hat at the same figure sound about equally loud. The filters run over the loop twice so the seam
    /// is measured in steady state.
    /// </summary>
    public static double Loudness(float[] stereo, int sampleRate)
    {
        int frames = stereo.Length / 2;
        if (frames == 0) return double.NegativeInfinity;
        double sum = 0;
        for (int ch = 0; ch < 2; ch++)
        {
            var hp = Biquad.HighPass(60, 0.5, sampleRate);
            var shelf = Biquad.HighShelf(1500, 4, sampleRate);
            for (int pass = 0; pass < 2; pass++)
            {
                for (int n = 0; n < frames; n++)
                {
                    double y = shelf.Process(hp.Process(stereo[2 * n + ch]));
                    if (pass == 1) sum += y * y;
                }
            }
        }
        double ms = sum / (2.0 * frames);
        return ms <= 1e-20 ? double.NegativeInfinity : 10 * Math.Log10(ms);
    }

    public static float Peak(float[] samples)
    {
        float p = 0;
        foreach (var s in samples) p = Math.Max(p, Math.Abs(s));
        return p;
    }

    public static void Scale(float[] samples, double gain)
    {
        float g = (float)gain;
        for (int i = 0; i < samples.Length; i++) samples[i] *= g;
    }

    public static void RemoveMean(float[] stereo)
    {
        int frames = stereo.Length / 2;
        if (frames == 0) return;
        for (int ch = 0; ch < 2; ch++)
        {
            double sum = 0;
            for (int n = 0; n < frames; n++) sum += stereo[2 * n + ch];
            float mean = (float)(sum / frames);
            for (int n = 0; n < frames; n++) stereo[2 * n + ch] -= mean;
        }
    }

    /// <summary>
    /// Takes out the mean of each channel as a raised-cosine bump as long as the clip, zero at both ends: the
    /// level a low line leaves over a finite clip goes, and the edges, where a verse meets the next, stay as they are.
    /// </summary>
    public static void RemoveMeanInside(float[] stereo)
    {
        int frames = stereo.Length / 2;
        if (frames < 2) return;
        for (int ch = 0; ch < 2; ch++)
        {
            double sum = 0;
            for (int n = 0; n < frames; n++) sum += stereo[2 * n + ch];
            // The bump averages 1/2 over the clip, so twice the mean at its crest.
            double crest = 2 * sum / frames;
            for (int n = 0; n < frames; n++)
                stereo[2 * n + ch] -= (float)(crest * (0.5 - 0.5 * Math.Cos(2 * Math.PI * n / (frames - 1))));
        }
    }

    /// <summary>
    /// Keeps every sample at or below the ceiling with a smooth gain curve. The needed gain is min-filtered over
    /// ±window and then box-averaged over a window, which never exceeds the needed gain at any sample. With
    /// <paramref name="circular"/> the windows wrap, so a loop stays seamless.
    /// </summary>
    public static void Limit(float[] stereo, double ceiling, int window, bool circular)
    {
        int frames = stereo.Length / 2;
        if (frames == 0) return;
        // Scratch buffers (a bake limits every clip several times): the needed gain, its held minimum and the
        // prefix sums of that.
        // Gains in float, each rounded down, so the guard below still keeps every sample at the ceiling.
        var need = Scratch.Floats(Scratch.Slot.Need, frames);
        var held = Scratch.Floats(Scratch.Slot.Held, frames);
        var prefix = Scratch.Doubles(Scratch.DoubleSlot.Sums, frames + 1);
        {
            bool any = false;
            for (int n = 0; n < frames; n++)
            {
                double a = Math.Max(Math.Abs(stereo[2 * n]), Math.Abs(stereo[2 * n + 1]));
                if (a > ceiling)
                {
                    double exact = ceiling / a;
                    float down = (float)exact;
                    need[n] = down > exact ? MathF.BitDecrement(down) : down;
                }
                else need[n] = 1f;
                any |= a > ceiling;
            }
            if (!any) return;
            window = Math.Clamp(window, 1, Math.Max(1, frames / 4));
            SlidingMin(need.AsSpan(0, frames), window, circular, held);
            // Box average of width window+1 centred on each sample (within ±window/2 of it).
            int half = window / 2;
            prefix[0] = 0;
            for (int n = 0; n < frames; n++) prefix[n + 1] = prefix[n] + held[n];
            for (int n = 0; n < frames; n++)
            {
                double g;
                int lo = n - half, hi = n + half;
                if (circular)
                    g = RangeSum(prefix, frames, lo, hi) / (hi - lo + 1);
                else
                {
                    lo = Math.Max(0, lo); hi = Math.Min(frames - 1, hi);
                    g = (prefix[hi + 1] - prefix[lo]) / (hi - lo + 1);
                }
                g = Math.Min(g, need[n]); // guards the last ulp of the average
                stereo[2 * n] = (float)(stereo[2 * n] * g);
                stereo[2 * n + 1] = (float)(stereo[2 * n + 1] * g);
            }
        }
    }

    private static double RangeSum(double[] prefix, int n, int lo, int hi)
    {
        double s = 0;
        while (lo < 0) { lo += n; hi += n; }
        while (lo <= hi)
        {
            int a = lo % n, end = Math.Min(hi, lo - a + n - 1);
            int b = a + (end - lo);
            s += prefix[b + 1] - prefix[a];
            lo = end + 1;
        }
        return s;
    }

    private static void SlidingMin(ReadOnlySpan<float> x, int radius, bool circular, float[] result)
    {
        int n = x.Length;
        // Van Herk / Gil-Werman style with blocks of 2r+1 over an extended (wrapped or clamped) index range.
        int w = 2 * radius + 1, total = n + 2 * radius;
        var pre = Scratch.Floats(Scratch.Slot.Pre, total);
        var suf = Scratch.Floats(Scratch.Slot.Suffix, total);
        for (int i = 0; i < total; i++)
            pre[i] = i % w == 0 ? At(x, i, radius, circular) : Math.Min(pre[i - 1], At(x, i, radius, circular));
        for (int i = total - 1; i >= 0; i--)
            suf[i] = i == total - 1 || (i + 1) % w == 0 ? At(x, i, radius, circular) : Math.Min(suf[i + 1], At(x, i, radius, circular));
        for (int i = 0; i < n; i++) result[i] = Math.Min(suf[i], pre[i + w - 1]);
    }

    private static float At(ReadOnlySpan<float> x, int i, int radius, bool circular)
    {
        int n = x.Length;
        int j = i - radius;
        if (circular) { j %= n; if (j < 0) j += n; return x[j]; }
        return j < 0 || j >= n ? 1f : x[j];
    }
}
