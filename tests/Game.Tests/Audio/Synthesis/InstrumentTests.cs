/*
 * Renders single notes directly through the synthesis code and measures them: tonal instruments
 * must land within 10 cents of their note, and the limiter must hold its ceiling without touching
 * quiet stretches. Instrument builds a spec from the schema's defaults plus overrides,
 * Instruments.Render fills a left and a right buffer, and Fundamental estimates the pitch from the
 * left one. The random generators have fixed seeds, so the signals repeat from run to run.
 */
using GrooveSquad.Game.Audio.Synthesis;

namespace GrooveSquad.Game.Tests.Audio.Synthesis;

public sealed class InstrumentTests
{
    private static InstrumentSpec Instrument(string type, params (string Key, double Value)[] overrides)
    {
        var kind = InstrumentSchema.Kinds[type];
        var numbers = kind.Numbers.ToDictionary(p => p.Key, p => p.Value);
        // The indexer adds a key that the kind lacks instead of throwing, so one list of overrides
        // can serve different kinds.
        foreach (var (k, v) in overrides) numbers[k] = v;
        return new InstrumentSpec
        {
            Name = type, Type = type, Numbers = numbers, Texts = kind.Texts.ToDictionary(p => p.Key, p => p.Value.Default), Json = "{}",
        };
    }

    /// <summary>Fundamental by autocorrelation over 60–1000 Hz, refined between lags.</summary>
    private static double Fundamental(float[] x, int from, int length)
    {
        int best = 0;
        double bestR = double.NegativeInfinity;
        var r = new double[1000];
        // At 48 kHz a lag of 48 samples is 1000 Hz and 800 is 60 Hz. The loop reads up to 799
        // samples past the window, so the buffer must extend that far.
        for (int lag = 48; lag < 800; lag++)
        {
            double s = 0;
            for (int n = from; n < from + length; n++) s += x[n] * x[n + lag];
            r[lag] = s;
            if (s > bestR) { bestR = s; best = lag; }
        }
        // The first strong peak, so an octave-down match does not win.
        for (int lag = 49; lag < best; lag++)
            if (r[lag] > 0.9 * bestR && r[lag] >= r[lag - 1] && r[lag] >= r[lag + 1]) { best = lag; break; }
        // Fits a parabola through the peak and its neighbours to find the lag between whole
        // samples. At 440 Hz the true lag is about 109.09, and the whole lag 109 alone would read
        // 440.37 Hz. Equal neighbours give no shift.
        double a = r[best - 1], b = r[best], c = r[best + 1];
        double shift = 0.5 * (a - c) / (a - 2 * b + c);
        return 48_000 / (best + shift);
    }

    public static TheoryData<string, string> Tonal => new()
    {
        { "synth", "saw" }, { "synth", "pulse" }, { "synth", "triangle" }, { "fm", "" }, { "pluck", "" }, { "voice", "" },
    };

    [Theory]
    [MemberData(nameof(Tonal))]
    public void Tonal_instruments_sound_at_their_notes_pitch(string type, string wave)
    {
        // Vibrato and scoop are switched off because they would bend the pitch being measured.
        var instrument = Instrument(type, ("vibratoDepth", 0), ("scoop", 0), ("decay", 2), ("sustain", type == "fm" ? 0.5 : 0.7));
        // The cast holds because Instrument fills Texts from ToDictionary.
        if (wave.Length > 0) ((Dictionary<string, string>)instrument.Texts)["wave"] = wave;
        foreach (int midi in new[] { 45, 57, 69 })
        {
            var l = new float[48_000];
            var r = new float[48_000];
            var rng = new Rng(1);
            Instruments.Render(instrument, new RenderNote(0, 0.8, midi, 0.8f, type == "voice" ? "ah" : ""), null, ref rng, l, r);
            // Measures from 0.2 to 0.4 seconds, after the onset has passed.
            double f = Fundamental(l, 9600, 9600);
            double expected = Instruments.Hz(midi);
            Assert.True(Math.Abs(1200 * Math.Log2(f / expected)) < 10, $"{type}/{wave} note {midi}: {f:0.0} Hz, expected {expected:0.0} Hz");
        }
    }

    [Fact]
    public void Limiter_holds_the_ceiling_and_keeps_the_loop_seamless()
    {
        var rng = new Rng(3);
        var s = new float[2 * 4800];
        for (int n = 0; n < 4800; n++)
        {
            // Bursts of 50 frames reach 2, far above the 0.5 ceiling; the frames between stay
            // within 0.2 and need no limiting.
            float burst = n % 1200 < 50 ? 2f : 0.2f;
            s[2 * n] = rng.NextSigned() * burst;
            s[2 * n + 1] = rng.NextSigned() * burst;
        }
        s[0] = 1.9f; s[^1] = -1.9f; // peaks right at the seam
        var quiet = (float[])s.Clone();
        Dynamics.Limit(s, 0.5, 120, circular: true);
        Assert.True(Dynamics.Peak(s) <= 0.5f + 1e-6f);
        // Far from the bursts the signal is left as it was.
        Assert.Equal(quiet[2 * 700], s[2 * 700]);
    }
}
