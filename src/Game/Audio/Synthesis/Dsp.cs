namespace GrooveSquad.Game.Audio.Synthesis;

/// <summary>Small seeded generator (SplitMix64): the same seed gives the same noise on every machine and run.</summary>
internal struct Rng
{
    private ulong _state;

    public Rng(ulong seed) => _state = seed ^ 0x9E3779B97F4A7C15UL;

    public ulong NextULong()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [-1, 1).</summary>
    public float NextSigned() => (float)(NextDouble() * 2.0 - 1.0);

    /// <summary>FNV-1a over the text: a seed that does not change between runs (unlike string.GetHashCode).</summary>
    public static ulong StableHash(string text)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in text)
        {
            h ^= c;
            h *= 1099511628211UL;
        }
        return h;
    }
}

/// <summary>Topology-preserving state-variable filter; stays stable while its cutoff moves every few samples.</summary>
internal struct Svf
{
    private double _ic1, _ic2, _g, _k, _a1, _a2, _a3;

    public void Set(double cutoffHz, double q, double sampleRate)
    {
        double fc = Math.Clamp(cutoffHz, 10.0, sampleRate * 0.49);
        _g = Math.Tan(Math.PI * fc / sampleRate);
        _k = 1.0 / Math.Max(0.05, q);
        _a1 = 1.0 / (1.0 + _g * (_g + _k));
        _a2 = _g * _a1;
        _a3 = _g * _a2;
    }

    /// <summary>One sample in; low, band and high outputs.</summary>
    public void Process(double x, out double low, out double band, out double high)
    {
        double v3 = x - _ic2;
        double v1 = _a1 * _ic1 + _a2 * v3;
        double v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        low = v2;
        band = v1;
        high = x - _k * v1 - v2;
    }

    public double Low(double x) { Process(x, out var l, out _, out _); return l; }
    public double Band(double x) { Process(x, out _, out var b, out _); return b; }
    public double High(double x) { Process(x, out _, out _, out var h); return h; }
}

/// <summary>Direct-form biquad with the usual cookbook designs; used where coefficients stay put.</summary>
internal struct Biquad
{
    private double _b0, _b1, _b2, _a1, _a2, _z1, _z2;

    public static Biquad LowPass(double f, double q, double fs)
    {
        double w = 2 * Math.PI * f / fs, c = Math.Cos(w), alpha = Math.Sin(w) / (2 * q), a0 = 1 + alpha;
        return new Biquad { _b0 = (1 - c) / 2 / a0, _b1 = (1 - c) / a0, _b2 = (1 - c) / 2 / a0, _a1 = -2 * c / a0, _a2 = (1 - alpha) / a0 };
    }

    public static Biquad HighPass(double f, double q, double fs)
    {
        double w = 2 * Math.PI * f / fs, c = Math.Cos(w), alpha = Math.Sin(w) / (2 * q), a0 = 1 + alpha;
        return new Biquad { _b0 = (1 + c) / 2 / a0, _b1 = -(1 + c) / a0, _b2 = (1 + c) / 2 / a0, _a1 = -2 * c / a0, _a2 = (1 - alpha) / a0 };
    }

    public static Biquad HighShelf(double f, double gainDb, double fs)
    {
        double a = Math.Pow(10, gainDb / 40), w = 2 * Math.PI * f / fs, c = Math.Cos(w), s = Math.Sin(w);
        double alpha = s / 2 * Math.Sqrt(2), sq = 2 * Math.Sqrt(a) * alpha;
        double a0 = (a + 1) - (a - 1) * c + sq;
        return new Biquad
        {
            _b0 = a * ((a + 1) + (a - 1) * c + sq) / a0,
            _b1 = -2 * a * ((a - 1) + (a + 1) * c) / a0,
            _b2 = a * ((a + 1) + (a - 1) * c - sq) / a0,
            _a1 = 2 * ((a - 1) - (a + 1) * c) / a0,
            _a2 = ((a + 1) - (a - 1) * c - sq) / a0,
        };
    }

    public double Process(double x)
    {
        double y = _b0 * x + _z1;
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return y;
    }
}

/// <summary>Stereo room reverb: eight damped combs and four all-passes per side, tuned for 48 kHz.</summary>
internal sealed class Reverb
{
    private static readonly int[] CombTuning = [1214, 1293, 1390, 1476, 1548, 1623, 1695, 1760];
    private static readonly int[] AllPassTuning = [605, 480, 371, 245];
    private const int Spread = 25;

    private readonly float[][] _combs = new float[16][];
    private readonly int[] _combPos = new int[16];
    private readonly float[] _combStore = new float[16];
    private readonly float[][] _allPasses = new float[8][];
    private readonly int[] _apPos = new int[8];
    private readonly float _feedback, _damp;

    public Reverb(double room, double damp)
    {
        _feedback = (float)(0.7 + 0.28 * Math.Clamp(room, 0, 1));
        _damp = (float)(Math.Clamp(damp, 0, 1) * 0.4);
        for (int i = 0; i < 8; i++)
        {
            _combs[i] = new float[CombTuning[i]];
            _combs[i + 8] = new float[CombTuning[i] + Spread];
        }
        for (int i = 0; i < 4; i++)
        {
            _allPasses[i] = new float[AllPassTuning[i]];
            _allPasses[i + 4] = new float[AllPassTuning[i] + Spread];
        }
    }

    /// <summary>Reads mono input and adds the wet stereo signal to the interleaved output.</summary>
    public void Process(float[] input, float[] stereoOut, float wet)
    {
        float gain = wet * 0.3f;
        for (int n = 0; n < input.Length; n++)
        {
            float x = input[n] * 0.05f;
            float l = 0, r = 0;
            for (int c = 0; c < 8; c++)
            {
                l += Comb(c, x);
                r += Comb(c + 8, x);
            }
            for (int a = 0; a < 4; a++)
            {
                l = AllPass(a, l);
                r = AllPass(a + 4, r);
            }
            stereoOut[2 * n] += l * gain;
            stereoOut[2 * n + 1] += r * gain;
        }
    }

    private float Comb(int i, float x)
    {
        var buf = _combs[i];
        int p = _combPos[i];
        float y = buf[p];
        _combStore[i] = y * (1 - _damp) + _combStore[i] * _damp;
        buf[p] = x + _combStore[i] * _feedback;
        _combPos[i] = p + 1 == buf.Length ? 0 : p + 1;
        return y;
    }

    private float AllPass(int i, float x)
    {
        var buf = _allPasses[i];
        int p = _apPos[i];
        float b = buf[p];
        buf[p] = x + b * 0.5f;
        _apPos[i] = p + 1 == buf.Length ? 0 : p + 1;
        return b - x;
    }
}

/// <summary>Ping-pong echo with a darkening feedback path.</summary>
internal static class PingPongDelay
{
    public static void Process(float[] input, float[] stereoOut, int delayFrames, double feedback, double mix)
    {
        if (delayFrames <= 0) return;
        var dl = new float[delayFrames];
        var dr = new float[delayFrames];
        float fb = (float)Math.Clamp(feedback, 0, 0.9), m = (float)mix;
        float lpL = 0, lpR = 0;
        int p = 0;
        for (int n = 0; n < input.Length; n++)
        {
            float outL = dl[p], outR = dr[p];
            lpL += 0.35f * (outL - lpL);
            lpR += 0.35f * (outR - lpR);
            dl[p] = input[n] + lpR * fb;
            dr[p] = lpL * fb;
            p = p + 1 == delayFrames ? 0 : p + 1;
            stereoOut[2 * n] += outL * m;
            stereoOut[2 * n + 1] += outR * m;
        }
    }
}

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
    /// Keeps every sample at or below the ceiling with a smooth gain curve. The needed gain is min-filtered over
    /// ±window and then box-averaged over a window, which never exceeds the needed gain at any sample. With
    /// <paramref name="circular"/> the windows wrap, so a loop stays seamless.
    /// </summary>
    public static void Limit(float[] stereo, double ceiling, int window, bool circular)
    {
        int frames = stereo.Length / 2;
        if (frames == 0) return;
        var need = new double[frames];
        bool any = false;
        for (int n = 0; n < frames; n++)
        {
            double a = Math.Max(Math.Abs(stereo[2 * n]), Math.Abs(stereo[2 * n + 1]));
            need[n] = a > ceiling ? ceiling / a : 1.0;
            any |= a > ceiling;
        }
        if (!any) return;
        window = Math.Clamp(window, 1, Math.Max(1, frames / 4));
        var held = SlidingMin(need, window, circular);
        // Box average of width window+1 centred on each sample (within ±window/2 of it).
        int half = window / 2;
        var prefix = new double[frames + 1];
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

    private static double[] SlidingMin(double[] x, int radius, bool circular)
    {
        int n = x.Length;
        var result = new double[n];
        // Van Herk / Gil-Werman style with blocks of 2r+1 over an extended (wrapped or clamped) index range.
        int w = 2 * radius + 1, total = n + 2 * radius;
        double At(int i)
        {
            int j = i - radius;
            if (circular) { j %= n; if (j < 0) j += n; return x[j]; }
            return j < 0 || j >= n ? 1.0 : x[j];
        }
        var pre = new double[total];
        var suf = new double[total];
        for (int i = 0; i < total; i++)
            pre[i] = i % w == 0 ? At(i) : Math.Min(pre[i - 1], At(i));
        for (int i = total - 1; i >= 0; i--)
            suf[i] = i == total - 1 || (i + 1) % w == 0 ? At(i) : Math.Min(suf[i + 1], At(i));
        for (int i = 0; i < n; i++) result[i] = Math.Min(suf[i], pre[i + w - 1]);
        return result;
    }
}
