/*
 * Splits a signal into low, band and high outputs, one sample at a time. Set derives the
 * coefficients and leaves the two state values alone, so the cutoff can move mid-signal. Call it
 * before the first Process.
 */
namespace GrooveSquad.Game.Audio.Synthesis;

/// <summary>Topology-preserving state-variable filter; stays stable while its cutoff moves every few samples.</summary>
internal struct Svf
{
    private double _ic1, _ic2, _g, _k, _a1, _a2, _a3;

    public void Set(double cutoffHz, double q, double sampleRate)
    {
        // Tan grows without bound towards half the sample rate; at 48000 Hz the cutoff stops at
        // 23520.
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

    /// <summary>
    /// Each call advances the state, so use just one per sample.
    /// </summary>
    public double Low(double x) { Process(x, out var l, out _, out _); return l; }
    public double Band(double x) { Process(x, out _, out var b, out _); return b; }
    public double High(double x) { Process(x, out _, out _, out var h); return h; }
}
