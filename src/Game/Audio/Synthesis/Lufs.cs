namespace GrooveSquad.Game.Audio.Synthesis;

/// <summary>
/// Integrated loudness after ITU-R BS.1770: K-weighting, 400 ms blocks every 100 ms, the absolute gate at
/// -70 LUFS and the relative gate 10 LU below. A loop is measured as it is heard repeating: the filters are warmed
/// up on one pass and the blocks wrap around its end.
/// </summary>
internal static class Lufs
{
    private const int Rate = SoundRecipeBook.SampleRate;

    /// <summary>Integrated loudness of interleaved stereo at 48 kHz; negative infinity for silence.</summary>
    public static double Integrated(ReadOnlySpan<float> stereo, bool loop = true)
    {
        int frames = stereo.Length / 2;
        if (frames == 0) return double.NegativeInfinity;
        int block = Rate * 4 / 10, hop = Rate / 10;
        // Scratch buffers: a bake measures thousands of mixes, each as long as a verse.
        // Prefix sums of the K-weighted power make each block a subtraction; a loop's blocks run past its end onto its start.
        var prefix = Scratch.Doubles(Scratch.DoubleSlot.Sums, frames + 1);
        int count = loop || frames < block ? Math.Max(1, frames / hop) : (frames - block) / hop + 1;
        var blocks = Scratch.Doubles(Scratch.DoubleSlot.Blocks, count);
        {
            var power = prefix.AsSpan(1, frames);
            KWeightedPower(stereo, loop, power);
            prefix[0] = 0;
            for (int n = 0; n < frames; n++) prefix[n + 1] = prefix[n] + power[n];
            if (loop || frames < block)
            {
                for (int b = 0; b < count; b++) blocks[b] = CircularSum(prefix, frames, b * hop, Math.Min(block, frames)) / Math.Min(block, frames);
            }
            else
            {
                for (int b = 0, start = 0; b < count; b++, start += hop) blocks[b] = (prefix[start + block] - prefix[start]) / block;
            }
            return Gate(blocks.AsSpan(0, count));
        }
    }

    private static double CircularSum(double[] prefix, int frames, int start, int length)
    {
        int end = start + length;
        if (end <= frames) return prefix[end] - prefix[start];
        return prefix[frames] - prefix[start] + prefix[end - frames];
    }

    private static double Gate(ReadOnlySpan<double> blocks)
    {
        const double absolute = -70;
        double sum = 0;
        int n = 0;
        foreach (var z in blocks)
            if (ToLufs(z) > absolute) { sum += z; n++; }
        if (n == 0) return double.NegativeInfinity;
        double relative = ToLufs(sum / n) - 10;
        sum = 0;
        n = 0;
        foreach (var z in blocks)
            if (ToLufs(z) > absolute && ToLufs(z) > relative) { sum += z; n++; }
        return n == 0 ? double.NegativeInfinity : ToLufs(sum / n);
    }

    private static double ToLufs(double meanSquare) => meanSquare <= 0 ? double.NegativeInfinity : -0.691 + 10 * Math.Log10(meanSquare);

    /// <summary>Per frame, the sum over both channels of the squared K-weighted signal.</summary>
    private static void KWeightedPower(ReadOnlySpan<float> stereo, bool loop, Span<double> power)
    {
        int frames = stereo.Length / 2;
        power.Clear();
        for (int ch = 0; ch < 2; ch++)
        {
            var shelf = new Iir2(1.53512485958697, -2.69169618940638, 1.19839281085285, -1.69065929318241, 0.73248077421585);
            var rlb = new Iir2(1.0, -2.0, 1.0, -1.99004745483398, 0.99007225036621);
            for (int pass = loop ? 0 : 1; pass < 2; pass++)
            {
                for (int n = 0; n < frames; n++)
                {
                    double y = rlb.Process(shelf.Process(stereo[2 * n + ch]));
                    if (pass == 1) power[n] += y * y;
                }
            }
        }
    }

    /// <summary>Loudness of a signal after a high-pass at <paramref name="cutoffHz"/> (fourth order), the way a small speaker hears it.</summary>
    public static double ThroughHighPass(ReadOnlySpan<float> stereo, double cutoffHz)
    {
        var filtered = HighPass(stereo, cutoffHz);
        return Integrated(filtered);
    }

    /// <summary>Fourth-order Butterworth high-pass of a loop (two warm-up passes so the start sees the end).</summary>
    public static float[] HighPass(ReadOnlySpan<float> stereo, double cutoffHz)
    {
        int frames = stereo.Length / 2;
        var result = new float[stereo.Length];
        for (int ch = 0; ch < 2; ch++)
        {
            var a = Biquad.HighPass(cutoffHz, 0.54119610, Rate);
            var b = Biquad.HighPass(cutoffHz, 1.30656296, Rate);
            for (int pass = 0; pass < 2; pass++)
                for (int n = 0; n < frames; n++)
                {
                    double y = b.Process(a.Process(stereo[2 * n + ch]));
                    if (pass == 1) result[2 * n + ch] = (float)y;
                }
        }
        return result;
    }

    private struct Iir2(double b0, double b1, double b2, double a1, double a2)
    {
        private double _z1, _z2;

        public double Process(double x)
        {
            double y = b0 * x + _z1;
            _z1 = b1 * x - a1 * y + _z2;
            _z2 = b2 * x - a2 * y;
            return y;
        }
    }
}
