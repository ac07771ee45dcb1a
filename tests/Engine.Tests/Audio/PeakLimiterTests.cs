using GrooveSquad.Engine.Audio;

namespace GrooveSquad.Engine.Tests.Audio;

public class PeakLimiterTests
{
    /// <summary>
    /// The limiter frame by frame as first written (a monotonic queue for the sliding minimum, a ring delay
    /// line): the block version must give the same output, gain for gain.
    /// </summary>
    private sealed class FrameByFrame(float threshold, int delay, double release, int rate)
    {
        private readonly int _window = delay + 1;
        private readonly float _release = (float)(1.0 - Math.Exp(-1.0 / (release * rate)));
        private readonly float[] _line = new float[delay * 2];
        private readonly Queue<(float Need, long Index)> _min = new();
        private readonly float[] _box = Enumerable.Repeat(1f, delay + 1).ToArray();
        private int _linePos, _boxPos, _boxReduced;
        private double _boxSum = delay + 1;
        private float _env = 1f;
        private long _index;

        public void Process(float[] buffer)
        {
            for (int b = 0; b < buffer.Length; b += 2)
            {
                float l = buffer[b], r = buffer[b + 1];
                float p = MathF.Max(MathF.Abs(l), MathF.Abs(r));
                if (!float.IsFinite(p)) { l = r = p = 0f; }
                float need = p > threshold ? threshold / p : 1f;
                // A sliding minimum the slow way: the queue holds the window, the minimum is searched.
                _min.Enqueue((need, _index));
                while (_min.Peek().Index <= _index - _window) _min.Dequeue();
                float w = _min.Min(e => e.Need);
                if (w < _env) _env = w;
                else if (w > _env)
                {
                    _env += (w - _env) * _release;
                    if (w - _env < 1e-6f) _env = w;
                }
                float old = _box[_boxPos];
                if (old < 1f) _boxReduced--;
                _box[_boxPos] = _env;
                if (_env < 1f) _boxReduced++;
                if (++_boxPos == _window) _boxPos = 0;
                _boxSum += _env - old;
                float gain;
                if (_boxReduced == 0) { _boxSum = _window; gain = 1f; }
                else gain = (float)(_boxSum / _window);
                int d = _linePos * 2;
                float ol = _line[d] * gain, or = _line[d + 1] * gain;
                _line[d] = l; _line[d + 1] = r;
                if (++_linePos == delay) _linePos = 0;
                buffer[b] = Math.Clamp(ol, -1f, 1f);
                buffer[b + 1] = Math.Clamp(or, -1f, 1f);
                _index++;
            }
        }
    }

    [Theory]
    [InlineData(800, 64)]   // the game's block and look-ahead
    [InlineData(7, 64)]     // blocks shorter than the look-ahead
    [InlineData(333, 5)]    // many windows inside one block
    public void Block_processing_gives_what_frame_by_frame_processing_gives(int block, int delay)
    {
        var rng = new Random(7);
        var limiter = new PeakLimiter(0.98f, delay, 0.1, 48000);
        var reference = new FrameByFrame(0.98f, delay, 0.1, 48000);
        float pre = 0, post = 0;
        // Quiet stretches (the pass-through path), bursts far over the threshold, and a damaged frame.
        for (int k = 0; k < 60; k++)
        {
            float level = k % 5 == 0 ? 0.3f : k % 3 == 0 ? 4f : 1.2f;
            var samples = new float[block * 2];
            for (int i = 0; i < samples.Length; i++) samples[i] = (float)(rng.NextDouble() * 2 - 1) * level;
            if (k == 17) samples[block / 2 * 2] = float.NaN;
            var expected = (float[])samples.Clone();
            reference.Process(expected);
            limiter.Process(samples, ref pre, ref post);
            for (int i = 0; i < samples.Length; i++)
                Assert.True(expected[i] == samples[i], $"block {k}, sample {i}: {samples[i]} instead of {expected[i]}");
        }
        Assert.True(post <= 1f);
        Assert.True(pre >= 4f * 0.9f);
        Assert.Equal(1, limiter.NonFiniteFrames);
    }
}
