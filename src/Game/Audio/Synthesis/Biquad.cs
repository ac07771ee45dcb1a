/*
 * Filters one channel of samples with a second-order recursive filter. A static design method
 * turns a frequency, the sample rate and a width or gain into coefficients, and the caller then
 * feeds samples in order through Process. State carries over from sample to sample, so each
 * channel needs its own filter, as ClipRenderer does for left and right.
 */
namespace GrooveSquad.Game.Audio.Synthesis;

/// <summary>Direct-form biquad with the usual cookbook designs; used where coefficients stay put.</summary>
internal struct Biquad
{
    /// <summary>
    /// The coefficients are stored already divided by a0, which spares Process a division. _z1 and
    /// _z2 start at zero, and a copy of the struct carries its own state from then on.
    /// </summary>
    private double _b0, _b1, _b2, _a1, _a2, _z1, _z2;

    public static Biquad LowPass(double f, double q, double fs)
    {
        // At f = fs / 4 and q = 0.5, c is 0 and alpha 1, so a0 is 2 and the b values are 0.25,
        // 0.5, 0.25: a constant input passes at gain 1.
        double w = 2 * Math.PI * f / fs, c = Math.Cos(w), alpha = Math.Sin(w) / (2 * q), a0 = 1 + alpha;
        return new Biquad { _b0 = (1 - c) / 2 / a0, _b1 = (1 - c) / a0, _b2 = (1 - c) / 2 / a0, _a1 = -2 * c / a0, _a2 = (1 - alpha) / a0 };
    }

    public static Biquad HighPass(double f, double q, double fs)
    {
        // The b values sum to zero, so a constant offset dies away.
        double w = 2 * Math.PI * f / fs, c = Math.Cos(w), alpha = Math.Sin(w) / (2 * q), a0 = 1 + alpha;
        return new Biquad { _b0 = (1 + c) / 2 / a0, _b1 = -(1 + c) / a0, _b2 = (1 + c) / 2 / a0, _a1 = -2 * c / a0, _a2 = (1 - alpha) / a0 };
    }

    public static Biquad HighShelf(double f, double gainDb, double fs)
    {
        // Dividing by 40 makes a the square root of the amplitude gain; the shelf reaches a * a,
        // about 3.98 for 12 dB.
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

    public static Biquad LowShelf(double f, double gainDb, double fs)
    {
        double a = Math.Pow(10, gainDb / 40), w = 2 * Math.PI * f / fs, c = Math.Cos(w), s = Math.Sin(w);
        double alpha = s / 2 * Math.Sqrt(2), sq = 2 * Math.Sqrt(a) * alpha;
        double a0 = (a + 1) + (a - 1) * c + sq;
        return new Biquad
        {
            _b0 = a * ((a + 1) - (a - 1) * c + sq) / a0,
            _b1 = 2 * a * ((a - 1) - (a + 1) * c) / a0,
            _b2 = a * ((a + 1) - (a - 1) * c - sq) / a0,
            _a1 = -2 * ((a - 1) + (a + 1) * c) / a0,
            _a2 = ((a + 1) + (a - 1) * c - sq) / a0,
        };
    }

    public static Biquad Peaking(double f, double q, double gainDb, double fs)
    {
        // At 0 dB a is 1, both halves of the filter match and the signal passes unchanged.
        double a = Math.Pow(10, gainDb / 40), w = 2 * Math.PI * f / fs, c = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
        double a0 = 1 + alpha / a;
        return new Biquad
        {
            _b0 = (1 + alpha * a) / a0,
            _b1 = -2 * c / a0,
            _b2 = (1 - alpha * a) / a0,
            _a1 = -2 * c / a0,
            _a2 = (1 - alpha / a) / a0,
        };
    }

    public double Process(double x)
    {
        double y = _b0 * x + _z1;
        // _z1 needs the previous _z2, so it must be updated first.
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return y;
    }
}
