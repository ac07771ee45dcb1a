namespace GrooveSquad.Game.Audio.Synthesis;

/// <summary>
/// A four-band equaliser of a recipe ("eq"): a low shelf, a mid bell, a presence bell and an air shelf, each
/// given in dB with an optional corner. A band at 0 dB is left out, so a recipe without one sounds as before.
/// </summary>
internal sealed record Equaliser(double Low, double LowHz, double Mid, double MidHz, double MidQ, double Presence, double PresenceHz, double Air, double AirHz)
{
    public static readonly Equaliser Flat = new(0, 150, 0, 400, 0.8, 0, 3000, 0, 8000);

    public bool IsFlat => Low == 0 && Mid == 0 && Presence == 0 && Air == 0;

    public static Equaliser Parse(RecipeJson o)
    {
        var eq = new Equaliser(
            o.Number("low", 0, -18, 18), o.Number("lowFreq", 150, 30, 1000),
            o.Number("mid", 0, -18, 18), o.Number("midFreq", 400, 100, 4000), o.Number("midQ", 0.8, 0.2, 8),
            o.Number("presence", 0, -18, 18), o.Number("presenceFreq", 3000, 800, 10_000),
            o.Number("air", 0, -18, 18), o.Number("airFreq", 8000, 2000, 16_000));
        o.RejectUnknown();
        return eq;
    }

    /// <summary>Filters one channel in place.</summary>
    public void Process(Span<float> mono, int rate) => Run(mono, 1, 0, rate);

    /// <summary>Filters both channels of interleaved stereo in place.</summary>
    public void ProcessStereo(Span<float> stereo, int rate)
    {
        Run(stereo, 2, 0, rate);
        Run(stereo, 2, 1, rate);
    }

    private void Run(Span<float> x, int stride, int offset, int rate)
    {
        if (IsFlat) return;
        Span<Biquad> bands = stackalloc Biquad[4];
        int count = 0;
        if (Low != 0) bands[count++] = Biquad.LowShelf(LowHz, Low, rate);
        if (Mid != 0) bands[count++] = Biquad.Peaking(MidHz, MidQ, Mid, rate);
        if (Presence != 0) bands[count++] = Biquad.Peaking(PresenceHz, 0.7, Presence, rate);
        if (Air != 0) bands[count++] = Biquad.HighShelf(AirHz, Air, rate);
        for (int n = offset; n < x.Length; n += stride)
        {
            double v = x[n];
            for (int b = 0; b < count; b++) v = bands[b].Process(v);
            x[n] = (float)v;
        }
    }
}
