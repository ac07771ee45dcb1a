using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace GrooveSquad.Engine.Audio;

/// <summary>
/// Stereo-linked look-ahead peak limiter. The signal is delayed by D frames; the gain for each frame is the
/// moving average (over D+1 frames) of a release-smoothed running minimum (over D+1 frames) of the gain each
/// input frame needs. Every frame inside a box-average window is covered by every minimum that feeds it, so
/// the output peak never exceeds the threshold, and the gain glides down over D frames instead of stepping.
/// Below the threshold the gain is exactly 1 and samples pass unchanged.
/// </summary>
internal sealed class PeakLimiter
{
    private readonly float _threshold;
    private readonly int _delay;
    private readonly int _window;
    private readonly float _release;

    // The last D input frames, oldest first: the delay line.
    private float[] _tail;
    // Scratch for one block, grown on demand (only when a longer block arrives): the delayed input after the
    // tail, the gain each frame needs (after the last D of the previous block), their windowed minimum, and the
    // output gain per sample.
    private float[] _line = [];
    private float[] _need;
    private float[] _prefix = [], _suffix = [];
    private float[] _gain = [];
    private bool _historyReduced;

    private readonly float[] _box;
    private int _boxPos;
    private double _boxSum;
    private int _boxReduced;

    private float _envelope = 1f;

    public PeakLimiter(float threshold, int lookAheadFrames, double releaseSeconds, int sampleRate)
    {
        _threshold = threshold;
        _delay = lookAheadFrames;
        _window = lookAheadFrames + 1;
        _release = (float)(1.0 - Math.Exp(-1.0 / (releaseSeconds * sampleRate)));
        _tail = new float[_delay * 2];
        _need = new float[_delay];
        Array.Fill(_need, 1f);
        _box = new float[_window];
        Array.Fill(_box, 1f);
        _boxSum = _window;
    }

    /// <summary>Frames by which the output lags the input.</summary>
    public int Latency => _delay;

    /// <summary>Frames whose mix held NaN or infinity; they were replaced by silence.</summary>
    public long NonFiniteFrames { get; private set; }

    /// <summary>Current gain reduction factor (1 = none).</summary>
    public float CurrentGain => _boxReduced == 0 ? 1f : (float)(_boxSum / _window);

    private bool Relaxed => _boxReduced == 0 && _envelope == 1f && !_historyReduced;

    /// <summary>No gain reduction is under way or remembered: silence in gives silence out once the delay line is empty.</summary>
    public bool IsRelaxed => Relaxed;

    /// <summary>Sizes the scratch for blocks of up to <paramref name="frames"/>, so processing them allocates nothing.</summary>
    public void Reserve(int frames) => EnsureScratch(frames);

    /// <summary>Replaces the mixed frames in <paramref name="buffer"/> with limited, delayed output.</summary>
    public void Process(Span<float> buffer, ref float prePeak, ref float postPeak)
    {
        if (buffer.Length < 2) return;
        buffer = buffer[..(buffer.Length & ~1)];
        if (Relaxed && TryPeakBelowThreshold(buffer, out float peak))
        {
            float outPeak = PassThrough(buffer);
            if (peak > prePeak) prePeak = peak;
            if (outPeak > postPeak) postPeak = outPeak;
            return;
        }
        ProcessBlock(buffer, ref prePeak, ref postPeak);
    }

    private bool TryPeakBelowThreshold(ReadOnlySpan<float> buffer, out float peak)
    {
        // NaN fails every comparison, so damaged frames always take the full path.
        int i = 0;
        var max = Vector<float>.Zero;
        var limit = new Vector<float>(_threshold);
        if (Vector.IsHardwareAccelerated && buffer.Length >= Vector<float>.Count)
        {
            var vectors = MemoryMarshal.Cast<float, Vector<float>>(buffer);
            foreach (var v in vectors)
            {
                var a = Vector.Abs(v);
                if (!Vector.LessThanOrEqualAll(a, limit))
                {
                    peak = 0f;
                    return false;
                }
                max = Vector.Max(max, a);
            }
            i = vectors.Length * Vector<float>.Count;
        }
        float m = 0f;
        for (int k = 0; k < Vector<float>.Count; k++) m = MathF.Max(m, max[k]);
        for (; i < buffer.Length; i++)
        {
            float a = MathF.Abs(buffer[i]);
            if (!(a <= _threshold))
            {
                peak = 0f;
                return false;
            }
            if (a > m) m = a;
        }
        peak = m;
        return true;
    }

    /// <summary>Delays the block by the look-ahead with block copies; every gain stays 1.</summary>
    private float PassThrough(Span<float> buffer)
    {
        int n = buffer.Length, d = _tail.Length;
        EnsureScratch(n / 2);
        var line = _line.AsSpan(0, d + n);
        _tail.CopyTo(line);
        buffer.CopyTo(line[d..]);
        line[..n].CopyTo(buffer);
        line[n..].CopyTo(_tail);
        // The samples that left were all below the threshold when they came in.
        return PeakOf(buffer);
    }

    private static float PeakOf(ReadOnlySpan<float> samples)
    {
        int i = 0;
        var max = Vector<float>.Zero;
        if (Vector.IsHardwareAccelerated)
        {
            var vectors = MemoryMarshal.Cast<float, Vector<float>>(samples);
            foreach (var v in vectors) max = Vector.Max(max, Vector.Abs(v));
            i = vectors.Length * Vector<float>.Count;
        }
        float m = 0f;
        for (int k = 0; k < Vector<float>.Count; k++) m = MathF.Max(m, max[k]);
        for (; i < samples.Length; i++) m = MathF.Max(m, MathF.Abs(samples[i]));
        return m;
    }

    /// <summary>
    /// The first frames' needs four at a time, as the scalar loop computes them (the louder channel's magnitude
    /// against the threshold, the same division); stops at the first group holding a sample that is not finite,
    /// and returns the frames done, so the scalar loop takes the rest.
    /// </summary>
    private int NeedsOfFourFrames(Span<float> input, Span<float> need, int frames, ref float pre)
    {
        var threshold = Vector128.Create(_threshold);
        var largest = Vector128.Create(float.MaxValue);
        var one = Vector128<float>.One;
        var peak = Vector128.Create(pre);
        ref float src = ref MemoryMarshal.GetReference(input);
        ref float dst = ref MemoryMarshal.GetReference(need);
        int f = 0;
        for (; f + 4 <= frames; f += 4)
        {
            var a = Vector128.Abs(Vector128.LoadUnsafe(ref src, (nuint)(2 * f)));
            var b = Vector128.Abs(Vector128.LoadUnsafe(ref src, (nuint)(2 * f + 4)));
            // NaN fails the comparison as infinity does.
            if (!Vector128.LessThanOrEqualAll(a, largest) || !Vector128.LessThanOrEqualAll(b, largest)) break;
            var left = Sse.Shuffle(a, b, 0b10_00_10_00);
            var right = Sse.Shuffle(a, b, 0b11_01_11_01);
            var p = Vector128.Max(left, right);
            peak = Vector128.Max(peak, p);
            Vector128.ConditionalSelect(Vector128.GreaterThan(p, threshold), threshold / p, one).StoreUnsafe(ref dst, (nuint)f);
        }
        float m = pre;
        for (int k = 0; k < 4; k++) m = MathF.Max(m, peak[k]);
        pre = m;
        return f;
    }

    /// <summary>The smaller of two gains: positive and finite, where a plain minimum instruction is exact.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Min(float a, float b) =>
        Sse.IsSupported ? Sse.MinScalar(Vector128.CreateScalarUnsafe(a), Vector128.CreateScalarUnsafe(b)).ToScalar() : MathF.Min(a, b);

    private void EnsureScratch(int frames)
    {
        int d = _delay;
        if (_line.Length >= (d + frames) * 2) return;
        _line = new float[(d + frames) * 2];
        var need = new float[d + frames];
        _need.AsSpan(0, d).CopyTo(need);
        _need = need;
        _prefix = new float[d + frames];
        _suffix = new float[d + frames];
        _gain = new float[frames * 2];
    }

    private void ProcessBlock(Span<float> buffer, ref float prePeak, ref float postPeak)
    {
        int n = buffer.Length / 2, d = _delay, w = _window;
        EnsureScratch(n);
        var line = _line.AsSpan(0, (d + n) * 2);
        _tail.CopyTo(line);
        var input = line[(d * 2)..];
        buffer.CopyTo(input);

        // The gain each new frame needs, from its louder channel; frames that are not finite become silence.
        var need = _need.AsSpan(0, d + n);
        float pre = prePeak, threshold = _threshold;
        long nonFinite = 0;
        int f0 = Sse.IsSupported ? NeedsOfFourFrames(input, need[d..], n, ref pre) : 0;
        for (int f = f0; f < n; f++)
        {
            float p = MathF.Max(MathF.Abs(input[2 * f]), MathF.Abs(input[2 * f + 1]));
            if (!float.IsFinite(p))
            {
                input[2 * f] = 0f;
                input[2 * f + 1] = 0f;
                p = 0f;
                nonFinite++;
            }
            if (p > pre) pre = p;
            need[d + f] = p > threshold ? threshold / p : 1f;
        }
        prePeak = pre;
        NonFiniteFrames += nonFinite;

        // Minimum over each frame's window of w frames (van Herk / Gil-Werman): running minima forward and back
        // within aligned runs of w, so a window is the back minimum at its start and the forward one at its end.
        // Both minima of a run are taken in one loop: two independent chains the processor runs side by side.
        int len = d + n;
        var fwd = _prefix.AsSpan(0, len);
        var back = _suffix.AsSpan(0, len);
        for (int s = 0; s < len; s += w)
        {
            int e = Math.Min(s + w, len);
            float mf = 1f, mb = 1f;
            for (int j = s, k = e - 1; j < e; j++, k--)
            {
                mf = Min(mf, need[j]);
                fwd[j] = mf;
                mb = Min(mb, need[k]);
                back[k] = mb;
            }
        }

        // Instant attack, exponential release, never above the minimum; then the box average over w frames.
        // The state lives in locals for the loop, which the JIT keeps in registers.
        var gain = _gain.AsSpan(0, n * 2);
        var box = _box;
        float env = _envelope, release = _release;
        int boxPos = _boxPos, boxReduced = _boxReduced;
        double boxSum = _boxSum;
        for (int f = 0; f < n; f++)
        {
            int j = d + f;
            float min = Min(back[f], fwd[j]);
            // Attack and release in one selection, which keeps the loop's chain short: a minimum under the
            // envelope lies under the released value too (the release goes only part of the way), so the
            // envelope drops to it at once, as it does when the release comes within 1e-6 of it.
            float released = env + (min - env) * release;
            env = min - released < 1e-6f ? min : released;
            float old = box[boxPos];
            boxReduced += (env < 1f ? 1 : 0) - (old < 1f ? 1 : 0);
            box[boxPos] = env;
            if (++boxPos == w) boxPos = 0;
            boxSum += env - old;
            float g;
            if (boxReduced == 0)
            {
                // Re-anchor the running sum so rounding never leaves a gain a hair off 1.
                boxSum = w;
                g = 1f;
            }
            else g = (float)(boxSum / w);
            gain[2 * f] = g;
            gain[2 * f + 1] = g;
        }
        _envelope = env;
        _boxPos = boxPos;
        _boxReduced = boxReduced;
        _boxSum = boxSum;

        // The delayed frames times their gain, clipped to full scale, with the output peak.
        var delayed = line[..(n * 2)];
        int i = 0;
        float post = postPeak;
        if (Vector.IsHardwareAccelerated)
        {
            var src = MemoryMarshal.Cast<float, Vector<float>>(delayed);
            var gv = MemoryMarshal.Cast<float, Vector<float>>(gain);
            var dst = MemoryMarshal.Cast<float, Vector<float>>(buffer);
            var one = Vector<float>.One;
            var max = Vector<float>.Zero;
            for (int k = 0; k < src.Length; k++)
            {
                var v = Vector.Min(Vector.Max(src[k] * gv[k], -one), one);
                dst[k] = v;
                max = Vector.Max(max, Vector.Abs(v));
            }
            for (int k = 0; k < Vector<float>.Count; k++) post = MathF.Max(post, max[k]);
            i = src.Length * Vector<float>.Count;
        }
        for (; i < delayed.Length; i++)
        {
            float v = Math.Clamp(delayed[i] * gain[i], -1f, 1f);
            buffer[i] = v;
            post = MathF.Max(post, MathF.Abs(v));
        }
        postPeak = post;

        // Keep the last D input frames and their needs for the next block.
        line.Slice(n * 2, d * 2).CopyTo(_tail);
        need.Slice(n, d).CopyTo(need);
        _historyReduced = false;
        foreach (var x in need[..d]) if (x < 1f) { _historyReduced = true; break; }
    }
}
