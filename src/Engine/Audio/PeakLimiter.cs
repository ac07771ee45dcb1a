using System.Numerics;
using System.Runtime.InteropServices;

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

    private readonly float[] _delayLine;
    private int _delayPos;

    // Monotonic queue of (required gain, frame index) for the sliding minimum.
    private readonly float[] _minValue;
    private readonly long[] _minIndex;
    private readonly int _minMask;
    private int _minHead;
    private int _minCount;

    private readonly float[] _box;
    private int _boxPos;
    private double _boxSum;
    private int _boxReduced;

    private float _envelope = 1f;
    private long _index;

    public PeakLimiter(float threshold, int lookAheadFrames, double releaseSeconds, int sampleRate)
    {
        _threshold = threshold;
        _delay = lookAheadFrames;
        _window = lookAheadFrames + 1;
        _release = (float)(1.0 - Math.Exp(-1.0 / (releaseSeconds * sampleRate)));
        _delayLine = new float[_delay * 2];
        int queue = 1;
        while (queue < _window + 1) queue <<= 1;
        _minMask = queue - 1;
        _minValue = new float[queue];
        _minIndex = new long[queue];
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

    private bool Relaxed => _boxReduced == 0 && _envelope == 1f && (_minCount == 0 || _minValue[_minHead] == 1f);

    /// <summary>Replaces the mixed frames in <paramref name="buffer"/> with limited, delayed output.</summary>
    public void Process(Span<float> buffer, ref float prePeak, ref float postPeak)
    {
        if (Relaxed && TryPeakBelowThreshold(buffer, out float peak))
        {
            float outPeak = PassThrough(buffer);
            if (peak > prePeak) prePeak = peak;
            if (outPeak > postPeak) postPeak = outPeak;
            return;
        }
        ProcessFrames(buffer, ref prePeak, ref postPeak);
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

    private float PassThrough(Span<float> buffer)
    {
        int frames = buffer.Length / 2;
        var line = _delayLine;
        int pos = _delayPos;
        float peak = 0f;
        for (int f = 0; f < frames; f++)
        {
            int b = f * 2, d = pos * 2;
            float l = buffer[b], r = buffer[b + 1];
            float ol = line[d], or = line[d + 1];
            buffer[b] = ol;
            buffer[b + 1] = or;
            peak = MathF.Max(peak, MathF.Max(MathF.Abs(ol), MathF.Abs(or)));
            line[d] = l;
            line[d + 1] = r;
            if (++pos == _delay) pos = 0;
        }
        _delayPos = pos;
        _index += frames;
        // Every required gain in the window is 1 now: one entry stands for all of them.
        _minHead = 0;
        _minCount = 1;
        _minValue[0] = 1f;
        _minIndex[0] = _index - 1;
        return peak;
    }

    private void ProcessFrames(Span<float> buffer, ref float prePeak, ref float postPeak)
    {
        int frames = buffer.Length / 2;
        int mask = _minMask;
        for (int f = 0; f < frames; f++)
        {
            int b = f * 2;
            float l = buffer[b], r = buffer[b + 1];
            float p = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            if (!float.IsFinite(p))
            {
                l = 0f;
                r = 0f;
                p = 0f;
                NonFiniteFrames++;
            }
            if (p > prePeak) prePeak = p;
            float need = p > _threshold ? _threshold / p : 1f;

            // Sliding minimum of the required gain over the last D+1 frames.
            while (_minCount > 0)
            {
                int back = (_minHead + _minCount - 1) & mask;
                if (_minValue[back] < need) break;
                _minCount--;
            }
            int tail = (_minHead + _minCount) & mask;
            _minValue[tail] = need;
            _minIndex[tail] = _index;
            _minCount++;
            while (_minIndex[_minHead] <= _index - _window)
            {
                _minHead = (_minHead + 1) & mask;
                _minCount--;
            }
            float w = _minValue[_minHead];

            // Instant attack, exponential release; never above the minimum, which keeps the guarantee.
            if (w < _envelope) _envelope = w;
            else if (w > _envelope)
            {
                _envelope += (w - _envelope) * _release;
                if (w - _envelope < 1e-6f) _envelope = w;
            }

            float old = _box[_boxPos];
            if (old < 1f) _boxReduced--;
            _box[_boxPos] = _envelope;
            if (_envelope < 1f) _boxReduced++;
            if (++_boxPos == _window) _boxPos = 0;
            _boxSum += _envelope - old;
            float gain;
            if (_boxReduced == 0)
            {
                // Re-anchor the running sum so rounding never leaves a gain a hair off 1.
                _boxSum = _window;
                gain = 1f;
            }
            else gain = (float)(_boxSum / _window);

            int d = _delayPos * 2;
            float ol = _delayLine[d] * gain, or = _delayLine[d + 1] * gain;
            _delayLine[d] = l;
            _delayLine[d + 1] = r;
            if (++_delayPos == _delay) _delayPos = 0;

            ol = Math.Clamp(ol, -1f, 1f);
            or = Math.Clamp(or, -1f, 1f);
            buffer[b] = ol;
            buffer[b + 1] = or;
            float po = MathF.Max(MathF.Abs(ol), MathF.Abs(or));
            if (po > postPeak) postPeak = po;
            _index++;
        }
    }
}
