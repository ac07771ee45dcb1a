/*
 * Turns single notes into samples by synthesis, mixing them into the caller's left and right
 * buffers. Render converts the onset to a frame and dispatches on the instrument kind; the chosen
 * renderer computes its clipped length, sets up local oscillators, envelopes and filters, then
 * runs one loop iteration per frame. No synthesis state survives between notes: what carries over
 * is the buffer content, which is added to, and the random generator, passed by reference. The
 * order of notes and of random draws within a renderer therefore shapes the exact output.
 */
namespace GrooveSquad.Game.Audio.Synthesis;

/// <summary>
/// The note renderers. Each adds one note into a track's stereo buffers from its start frame on; what rings past
/// the end of the buffer is dropped (the buffers are long enough for every tail that matters).
/// </summary>
internal static class Instruments
{
    /// <summary>
    /// Kept as a double so that expressions such as n / Fs yield fractional seconds and not an
    /// integer quotient.
    /// </summary>
    private const double Fs = SoundRecipeBook.SampleRate;
    private const double TwoPi = 2 * Math.PI;
    /// <summary>ln(0.001): an exponential that reaches -60 dB after its time constant.</summary>
    private const double Ln60 = -6.907755278982137;

    /// <summary>
    /// Equal temperament around note 69 at 440 Hz: 12 steps double the frequency, so 81 gives 880
    /// and 57 gives 220. Fractional notes work too.
    /// </summary>
    public static double Hz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>Per-sample multiplier that decays to -60 dB in <paramref name="seconds"/>.</summary>
    private static double Decay(double seconds) => seconds <= 0 ? 0 : Math.Exp(Ln60 / (seconds * Fs));

    /// <summary>
    /// Only the left buffer's length is checked, here and in the renderers, so the right one must
    /// be at least as long. Adding or removing a random draw in any renderer changes the noise of
    /// whatever is rendered later from the same generator.
    /// </summary>
    public static void Render(InstrumentSpec inst, in RenderNote note, int? previousPitch, ref Rng rng, float[] left, float[] right)
    {
        // Onset is in seconds and must not be negative, as the resulting frame is used directly as
        // a buffer index.
        int start = (int)Math.Round(note.Onset * Fs);
        // A note beginning past the end returns before any random draw, leaving the generator
        // where it was.
        if (start >= left.Length) return;
        switch (inst.Type)
        {
            case "kick": Kick(inst, note, ref rng, left, right, start); break;
            case "noise": Noise(inst, note, ref rng, left, right, start); break;
            case "synth": Synth(inst, note, previousPitch, ref rng, left, right, start); break;
            case "fm": Fm(inst, note, ref rng, left, right, start); break;
            case "pluck": Pluck(inst, note, ref rng, left, right, start); break;
            case "voice": Voice(inst, note, ref rng, left, right, start); break;
            case "beatbox": Beatbox(inst, note, ref rng, left, right, start); break;
            case "vinyl": Vinyl(inst, note, ref rng, left, right, start); break;
            default: throw new InvalidOperationException($"unknown instrument kind '{inst.Type}'");
        }
    }

    /// <summary>
    /// Clips a duration to the room left in the buffer. With 1000 frames and a start of 900, a
    /// 300-frame sound gets 100; a start beyond the end gives zero, so the render loop doesn't run.
    /// </summary>
    private static int Length(int start, double seconds, float[] buffer) =>
        Math.Max(0, Math.Min(buffer.Length - start, (int)Math.Ceiling(seconds * Fs)));

    /// <summary>Attack ramp shared by the percussive voices: long enough that no hit starts with a step.</summary>
    private static double Ramp(int n, int frames) => n >= frames ? 1.0 : (double)n / frames;

    // ---- drums --------------------------------------------------------------------------------------------------

    /// <summary>
    /// A kick: a sine swept down from its start pitch, a noise click, and for small speakers a beater (a short
    /// band of noise and a tick around <c>beaterFreq</c>) and overtones (the second and third harmonic of the sweep,
    /// dying faster), all through a soft saturation.
    /// </summary>
    private static void Kick(InstrumentSpec p, in RenderNote note, ref Rng rng, float[] l, float[] r, int start)
    {
        // The floor on the pitch decay keeps the division in the sweep's exponent away from zero.
        double f0 = p["pitchStart"], f1 = p["pitchEnd"], pd = Math.Max(0.002, p["pitchDecay"]);
        // The drive setting becomes a gain ahead of the tanh: the default 0.3 gives 1 + 4 * 0.3 =
        // 2.2.
        double amp = note.Velocity, ampMul = Decay(p["decay"]), click = p["click"], drive = 1 + 4 * p["drive"];
        double beater = p["beater"], beaterHz = p["beaterFreq"], overtone = p["overtone"], harmonics = p["harmonics"];
        // Dividing by tanh(drive) maps an input of 1 back to an output of 1, so more drive alters
        // the shape and not the peak of the plain sine.
        double norm = Math.Tanh(drive);
        // A hard-driven copy of the body above a few hundred hertz: the harmonics a small speaker plays, from which
        // the ear puts back the fundamental it cannot.
        var upper = new Svf();
        upper.Set(p["harmonicsFreq"], 0.7, Fs);
        // The body envelope has fallen to 0.001 by this length, so stopping here leaves no audible
        // step.
        int len = Length(start, p["decay"], l);
        double phase = 0, env = 1, clickEnv = 1, clickMul = Decay(0.012);
        double beaterEnv = 1, beaterMul = Decay(0.008), toneEnv = 1, toneMul = Decay(p["decay"] * 0.45), tickPhase = 0;
        var hp = new Svf();
        hp.Set(3000, 0.7, Fs);
        var band = new Svf();
        band.Set(beaterHz, 1.4, Fs);
        for (int n = 0; n < len; n++)
        {
            double t = n / Fs;
            // With the defaults the pitch starts at 160 Hz, is near 89 Hz after 0.045 s (48 + 112
            // / e), and settles towards 48 Hz.
            double f = f1 + (f0 - f1) * Math.Exp(-t / pd);
            // Phase is accumulated from the momentary frequency. Computing sin(2π·f·t) directly
            // would give a wrong pitch while f is moving.
            phase += f / Fs;
            double y = Math.Sin(TwoPi * phase) * env;
            if (overtone > 0)
                y += (Math.Sin(TwoPi * 2 * phase) * 0.7 + Math.Sin(TwoPi * 3 * phase) * 0.45) * overtone * toneEnv;
            // Tanh of eight times the sine is almost a square wave, rich in odd harmonics; the
            // high-pass then takes out most of the fundamental, which the body already supplies.
            if (harmonics > 0)
                y += upper.High(Math.Tanh(Math.Sin(TwoPi * phase) * 8)) * env * toneEnv * harmonics;
            // The noise is drawn even when click is zero, so changing that setting doesn't shift
            // the random sequence. The beater's draw below happens only when the beater is on.
            y += hp.High(rng.NextSigned()) * clickEnv * click;
            if (beater > 0)
            {
                tickPhase += beaterHz / Fs;
                y += (band.Band(rng.NextSigned()) * 2.5 + Math.Sin(TwoPi * tickPhase) * 0.6) * beaterEnv * beater;
            }
            // The ramp comes after the saturation, so the first sample is exactly zero and the
            // fade-in isn't bent by the tanh.
            y = Math.Tanh(y * drive) / norm * amp * Ramp(n, 48);
            env *= ampMul;
            clickEnv *= clickMul;
            beaterEnv *= beaterMul;
            toneEnv *= toneMul;
            l[start + n] += (float)y;
            r[start + n] += (float)y;
        }
    }

    private static void Noise(InstrumentSpec p, in RenderNote note, ref Rng rng, float[] l, float[] r, int start)
    {
        string shape = p.Text("shape"), type = p.Text("filter");
        // A freqEnd of zero means no sweep: both ends become the same frequency and the retuning
        // in the loop is skipped.
        double f0 = p["freq"], f1 = p["freqEnd"] > 0 ? p["freqEnd"] : f0, q = p["q"];
        double dur = Math.Max(note.Duration, 0.01);
        // A hit lasts attack plus decay whatever the note's length. Swell and fall follow the note
        // and get 30 ms more for the closing fade.
        double seconds = shape == "hit" ? p["attack"] + p["decay"] : dur + 0.03;
        int len = Length(start, seconds, l);
        // At least 24 frames of attack, so that even a zero setting can't start with a step.
        int attack = Math.Max(24, (int)(p["attack"] * Fs));
        int bursts = Math.Max(1, (int)p["bursts"]);
        int gap = (int)(p["burstGap"] * Fs);
        double decayMul = Decay(p["decay"]), env = 1;
        double bodyHz = p["body"], bodyMix = p["bodyMix"], bodyMul = Decay(p["bodyDecay"]), bodyEnv = 1, bodyPhase = 0;
        var filter = new Svf();
        filter.Set(f0, q, Fs);
        int durFrames = (int)(dur * Fs);
        for (int n = 0; n < len; n++)
        {
            // The filter is retuned every eighth frame to save work. The sweep is geometric, so
            // equal times cover equal musical intervals: halfway from 1000 to 4000 Hz it stands at
            // 2000. It ends with the note's duration, for a hit as well.
            if (f1 != f0 && (n & 7) == 0)
            {
                double k = Math.Min(1.0, (double)n / Math.Max(1, durFrames));
                filter.Set(f0 * Math.Pow(f1 / f0, k), q, Fs);
            }
            double x = rng.NextSigned();
            filter.Process(x, out var lo, out var bp, out var hi);
            // Dividing the band output by q offsets the peak gain that grows with q; the 0.3 floor
            // keeps very small values from inflating the level.
            double y = type switch { "lowpass" => lo, "bandpass" => bp / Math.Max(0.3, q) * 1.5, _ => hi };
            double a;
            if (shape == "hit")
            {
                // The last burst is the main hit and the earlier ones are short flicks before it.
                // With bursts 3 and burstGap 0.011, flicks start at 0 and 11 ms and the main hit
                // at 22 ms.
                int main = (bursts - 1) * gap;
                if (n < main)
                {
                    int inBurst = n % Math.Max(1, gap);
                    // Each flick restarts from its own position and dies with a 4 ms time
                    // constant; the main envelope stays at 1 until the flicks are over.
                    a = Ramp(inBurst, 24) * Math.Exp(-inBurst / (0.004 * Fs));
                }
                else
                {
                    a = Ramp(n - main, attack) * env;
                    env *= decayMul;
                }
            }
            else
            {
                double k = Math.Min(1.0, (double)n / Math.Max(1, durFrames));
                // k runs from 0 to 1 over the note. Halfway, a swell has reached only 0.125, while
                // a fall has already dropped to 0.25.
                a = shape == "swell" ? k * k * k : (1 - k) * (1 - k);
                a *= Ramp(n, attack);
                // Past the note's end a swell, then at full level, closes linearly over 30 ms to
                // avoid a click. A fall has already reached zero and stays there.
                if (n > durFrames) a = (shape == "swell" ? 1.0 : 0.0) * Math.Max(0, 1 - (n - durFrames) / (0.03 * Fs));
            }
            y *= a;
            // The body is added after the noise has been shaped, so it follows its own decay and
            // not the bursts, swell or fall.
            if (bodyHz > 0 && bodyMix > 0)
            {
                bodyPhase += bodyHz / Fs;
                y += Math.Sin(TwoPi * bodyPhase) * bodyEnv * bodyMix * Ramp(n, 48);
                bodyEnv *= bodyMul;
            }
            float v = (float)(y * note.Velocity);
            l[start + n] += v;
            r[start + n] += v;
        }
    }

    // ---- tonal --------------------------------------------------------------------------------------------------

    private static double PolyBlep(double t, double dt)
    {
        // Smooths a waveform's jump over the samples either side of it, which reduces aliasing. t
        // is the phase from 0 to 1 and dt its step per sample. The correction runs from -1 at t =
        // 0 to 0 at t = dt; the next branch climbs from 0 to 1 just before the wrap.
        if (t < dt) { t /= dt; return t + t - t * t - 1.0; }
        if (t > 1.0 - dt) { t = (t - 1.0) / dt; return t * t + t + t + 1.0; }
        return 0.0;
    }

    /// <summary>
    /// Phase must already be wrapped to 0..1, and dt must match the step the caller advances by.
    /// triState is the triangle's memory, so each oscillator needs its own variable, kept for the
    /// whole note; pw matters only for the pulse.
    /// </summary>
    private static double Osc(string wave, double phase, double dt, double pw, ref double triState)
    {
        switch (wave)
        {
            case "sine": return Math.Sin(TwoPi * phase);
            // Just before the wrap the ramp is at 1 and the correction at 1; just after, both are
            // -1. Either way the result is 0, so the jump passes through its midpoint.
            case "saw": return 2 * phase - 1 - PolyBlep(phase, dt);
            case "triangle":
                {
                    // The triangle is a smoothed square summed over time. The factor 4 * dt makes
                    // half a cycle climb by 2, from -1 to 1, at any pitch, and the slight leak
                    // lets a starting offset die away.
                    double sq = (phase < 0.5 ? 1 : -1) + PolyBlep(phase, dt) - PolyBlep((phase + 0.5) % 1.0, dt);
                    triState = dt * 4 * sq + (1 - dt * 0.5) * triState;
                    return triState;
                }
            default:
                {
                    // The clamp keeps a pulse from narrowing to nothing or filling the cycle,
                    // which would leave a near-constant level.
                    double w = wave == "square" ? 0.5 : Math.Clamp(pw, 0.05, 0.95);
                    // The first correction treats the rising edge at phase 0; the second shifts
                    // the phase so that the falling edge at w also lands on 0.
                    double y = (phase < w ? 1 : -1) + PolyBlep(phase, dt) - PolyBlep((phase + 1 - w) % 1.0, dt);
                    return y;
                }
        }
    }

    /// <summary>ADSR with exponential decay and release; <paramref name="off"/> is the frame of the note's end.</summary>
    private struct Adsr
    {
        private readonly int _attack, _off;
        private readonly double _decayMul, _sustain, _releaseMul;
        /// <summary>
        /// _decayed runs from 1 towards 0 and tracks the decay alone. _level is the last value
        /// returned, which the release continues from.
        /// </summary>
        private double _level, _decayed;

        public Adsr(double attack, double decay, double sustain, double release, int off)
        {
            // A minimum of 48 frames prevents a click at the onset.
            _attack = Math.Max(48, (int)(attack * Fs));
            _off = off;
            _decayMul = Decay(Math.Max(0.001, decay));
            _sustain = Math.Clamp(sustain, 0, 1);
            _releaseMul = Decay(Math.Max(0.005, release));
            _decayed = 1;
            _level = 0;
        }

        /// <summary>
        /// Call once per frame with n rising from 0: decay and release multiply stored state, so a
        /// skipped or repeated call changes the timing.
        /// </summary>
        public double Next(int n)
        {
            if (n < _off)
            {
                // _decayed is still 1 during the attack, so the bracket equals 1 and the ramp
                // heads for full level whatever the sustain.
                if (n < _attack) _level = (double)n / _attack * (_sustain + (1 - _sustain) * _decayed);
                else
                {
                    _decayed *= _decayMul;
                    _level = _sustain + (1 - _sustain) * _decayed;
                }
            }
            else _level *= _releaseMul;
            // A note that ends during its attack releases from the level it had reached, without a
            // jump to the peak or to the sustain.
            return _level;
        }
    }

    /// <summary>
    /// Per frame: the pitch is worked out, the unison oscillators, sub and noise are summed, the
    /// low-pass is applied, the octave layer is added, and drive and level come last. The envelope
    /// multiplies after the drive, so the distortion keeps its character as the note fades.
    /// </summary>
    private static void Synth(InstrumentSpec p, in RenderNote note, int? previousPitch, ref Rng rng, float[] l, float[] r, int start)
    {
        string wave = p.Text("wave");
        int voices = (int)p["unison"];
        double detune = p["detune"], width = p["width"], sub = p["sub"], noise = p["noise"];
        double release = p["release"];
        int off = (int)(note.Duration * Fs);
        int len = Length(start, note.Duration + release, l);
        var env = new Adsr(p["attack"], p["decay"], p["sustain"], release, off);
        double baseHz = Hz(note.Pitch);
        // The glide starts at the previous note's distance in semitones: moving from 48 to 60
        // gives -12. Without a previous note, or with glide at zero, it is off.
        double glide = p["glide"], glideFrom = previousPitch is int pp && glide > 0 ? pp - note.Pitch : 0;
        double pitchEnv = p["pitchEnv"], pitchDecay = Math.Max(0.001, p["pitchDecay"]);
        double vibRate = p["vibratoRate"], vibDepth = p["vibratoDepth"], vibDelay = p["vibratoDelay"];
        double cutoff = p["cutoff"], res = p["resonance"], envAmount = p["envAmount"], filterDecay = Math.Max(0.001, p["filterDecay"]);
        // Scales the cutoff with the note relative to middle C. At keyTrack 1 an octave higher
        // doubles it; at 0 the factor is 1 for every note.
        double keyTrack = Math.Pow(baseHz / 261.63, p["keyTrack"]);
        double lfoRate = p["lfoRate"], lfoCutoff = p["lfoCutoff"], tremolo = p["tremolo"], drive = p["drive"];
        double pw = p["pulseWidth"];
        double onsetSeconds = note.Onset;
        // A saw an octave up, under its own low-pass: the harmonics that let a low line through a small speaker.
        double octave = p["octave"];
        // octaveTri is there only to satisfy the oscillator's signature; the saw branch doesn't
        // touch it.
        double octavePhase = 0, octaveTri = 0;
        var octaveFilter = new Svf();
        octaveFilter.Set(p["octaveCutoff"], 0.7, Fs);

        var phases = new double[voices];
        var tri = new double[voices];
        var gainsL = new double[voices];
        var gainsR = new double[voices];
        var ratios = new double[voices];
        for (int v = 0; v < voices; v++)
        {
            // Spreads the voices evenly from -1 to 1. Three voices with detune 10 sit at -10, 0
            // and +10 cents, and the same number places them in the stereo field.
            double spread = voices == 1 ? 0 : (double)v / (voices - 1) * 2 - 1;
            ratios[v] = Math.Pow(2, detune * spread / 1200.0);
            // Random start phases keep detuned voices from beginning in step as one loud peak. A
            // single voice starts at 0 and makes no draw.
            phases[v] = voices == 1 ? 0 : rng.NextDouble();
            double pan = spread * width;
            // Equal-power panning: the squares of the two gains add up to the same total at any
            // position. A single centred voice gets cos(π/4) * √2 = 1 on both sides, and the root
            // of the voice count holds the overall power steady.
            gainsL[v] = Math.Cos((pan + 1) * Math.PI / 4) / Math.Sqrt(voices) * Math.Sqrt(2);
            gainsR[v] = Math.Sin((pan + 1) * Math.PI / 4) / Math.Sqrt(voices) * Math.Sqrt(2);
        }
        double subPhase = 0;
        var fl = new Svf();
        var fr = new Svf();
        // A cutoff at its default of 18000 counts as fully open and bypasses the filters. keyTrack
        // alone doesn't switch them on.
        bool filtered = cutoff < 17999 || envAmount != 0 || lfoCutoff != 0;
        double driveNorm = drive > 0 ? Math.Tanh(1 + 4 * drive) : 1;
        for (int n = 0; n < len; n++)
        {
            double t = n / Fs;
            double semis = pitchEnv * Math.Exp(-t / pitchDecay);
            // The time constant is a third of the glide, so after the full glide time about 5% is
            // left: 0.6 semitones of an octave.
            if (glideFrom != 0) semis += glideFrom * Math.Exp(-t / (glide / 3));
            if (vibDepth > 0)
            {
                // Vibrato waits for its delay, then fades in over a quarter of a second. With a
                // delay of 0.2 it is at half depth at 0.325 s.
                double ramp = Math.Clamp((t - vibDelay) / 0.25, 0, 1);
                semis += vibDepth / 100.0 * ramp * Math.Sin(TwoPi * vibRate * t);
            }
            double f = baseHz * Math.Pow(2, semis / 12.0);
            double sl = 0, sr = 0;
            for (int v = 0; v < voices; v++)
            {
                double dt = f * ratios[v] / Fs;
                double y = Osc(wave, phases[v], dt, pw, ref tri[v]);
                phases[v] += dt;
                // Subtracting the floor brings the phase back into range even if one step covers
                // more than a whole cycle.
                if (phases[v] >= 1) phases[v] -= Math.Floor(phases[v]);
                sl += y * gainsL[v];
                sr += y * gainsR[v];
            }
            if (sub > 0)
            {
                // Half the note's frequency, so one octave down. The phase can grow unwrapped
                // because only a sine reads it.
                subPhase += f / 2 / Fs;
                double s = Math.Sin(TwoPi * subPhase) * sub;
                sl += s; sr += s;
            }
            if (noise > 0)
            {
                double z = rng.NextSigned() * noise;
                sl += z; sr += z;
            }
            double upper = 0;
            if (octave > 0)
            {
                double dt = 2 * f / Fs;
                // Kept apart from the main sum so that a low main cutoff can't remove it.
                upper = octaveFilter.Low(Osc("saw", octavePhase, dt, 0.5, ref octaveTri)) * octave;
                octavePhase += dt;
                if (octavePhase >= 1) octavePhase -= Math.Floor(octavePhase);
            }
            if (filtered)
            {
                // Coefficients are refreshed every eighth frame. Frame 0 is included, so both
                // filters are tuned before their first sample.
                if ((n & 7) == 0)
                {
                    // Filter movement is counted in octaves: an envAmount of 2 opens the cutoff to
                    // four times its value at the onset.
                    double oct = envAmount * Math.Exp(-t / filterDecay);
                    // The LFO runs on track time and not note time, so successive notes pick up
                    // the same wave where it stands.
                    if (lfoCutoff != 0) oct += lfoCutoff * Math.Sin(TwoPi * lfoRate * (onsetSeconds + t));
                    double fc = cutoff * keyTrack * Math.Pow(2, oct);
                    fl.Set(fc, res, Fs);
                    fr.Set(fc, res, Fs);
                }
                sl = fl.Low(sl);
                sr = fr.Low(sr);
            }
            sl += upper;
            sr += upper;
            double a = env.Next(n) * note.Velocity;
            // Swings the level between 1 and 1 - tremolo, at the LFO's rate and on track time.
            if (tremolo > 0) a *= 1 - tremolo * (0.5 + 0.5 * Math.Sin(TwoPi * lfoRate * (onsetSeconds + t)));
            if (drive > 0)
            {
                sl = Math.Tanh(sl * (1 + 4 * drive)) / driveNorm;
                sr = Math.Tanh(sr * (1 + 4 * drive)) / driveNorm;
            }
            l[start + n] += (float)(sl * a * 0.5);
            r[start + n] += (float)(sr * a * 0.5);
        }
    }

    private static void Fm(InstrumentSpec p, in RenderNote note, ref Rng rng, float[] l, float[] r, int start)
    {
        double f = Hz(note.Pitch), ratio = p["ratio"], index = p["index"], indexMul = Decay(Math.Max(0.001, p["indexDecay"]));
        double release = p["release"], sustain = p["sustain"];
        // Without sustain the tone is gone after its decay, so a long note is cut there. With the
        // defaults a 2 s note renders 0.8 s, and a 0.25 s note renders 0.33 s.
        double ring = sustain > 0 ? note.Duration + release : Math.Min(p["decay"], note.Duration + release);
        int off = (int)(note.Duration * Fs);
        int len = Length(start, ring, l);
        var env = new Adsr(p["attack"], p["decay"], sustain, release, off);
        double mallet = p["mallet"], malletEnv = 1, malletMul = Decay(0.015);
        double trem = p["tremolo"], tremRate = p["tremoloRate"];
        double idx = index, pc = 0, pm = 0;
        var bp = new Svf();
        // The mallet noise sits two octaves above the note, held to 9000 Hz for high notes.
        bp.Set(Math.Min(f * 4, 9000), 1.2, Fs);
        for (int n = 0; n < len; n++)
        {
            // The modulator shifts the carrier's phase by up to idx radians. As idx decays the
            // overtones thin out and the tone approaches a plain sine.
            double mod = Math.Sin(TwoPi * pm) * idx;
            double y = Math.Sin(TwoPi * pc + mod);
            pc += f / Fs;
            pm += f * ratio / Fs;
            if (pc >= 1) pc -= 1;
            // The modulator's step is multiplied by ratio and may exceed a whole cycle, hence the
            // floor here, where the carrier only subtracts 1.
            if (pm >= 1) pm -= Math.Floor(pm);
            idx *= indexMul;
            double a = env.Next(n);
            if (trem > 0) a *= 1 - trem * (0.5 + 0.5 * Math.Sin(TwoPi * tremRate * (note.Onset + n / Fs)));
            y *= a;
            // The mallet is added after the envelope and tremolo, so it strikes at full strength
            // even when the tone has a slow attack.
            if (mallet > 0)
            {
                y += bp.Band(rng.NextSigned()) * malletEnv * mallet * Ramp(n, 24);
                malletEnv *= malletMul;
            }
            float v = (float)(y * note.Velocity * 0.5);
            l[start + n] += v;
            r[start + n] += v;
        }
    }

    private static void Pluck(InstrumentSpec p, in RenderNote note, ref Rng rng, float[] l, float[] r, int start)
    {
        double f = Hz(note.Pitch);
        double period = Fs / f - 0.5; // the averaging loss filter adds half a sample of delay
        int size = (int)Math.Ceiling(period) + 2;
        var buf = new double[size];
        double bright = Math.Clamp(p["brightness"], 0, 1);
        // Brightness sets how much of the noise gets through a one-pole low-pass: 1 leaves it raw,
        // 0 keeps a coefficient of 0.15 for a dull strike.
        double lp = 0, coef = 0.15 + 0.85 * bright;
        for (int i = 0; i < size; i++)
        {
            lp += coef * (rng.NextSigned() - lp);
            buf[i] = lp;
        }
        // A constant offset would pass the averaging filter almost unchanged and circulate with
        // the string, so it is removed before the loop starts.
        double mean = buf.Average();
        for (int i = 0; i < size; i++) buf[i] -= mean;
        // The loss per trip round the string, chosen to reach -60 dB after decay seconds. At 100
        // Hz and 1.2 s that is 120 trips, each multiplying by 10^(-0.025), about 0.944.
        double loss = Math.Pow(10, -3.0 / (Math.Max(0.05, p["decay"]) * f));
        double release = p["release"];
        int off = (int)(note.Duration * Fs);
        int len = Length(start, Math.Min(p["decay"], note.Duration + release), l);
        double relMul = Decay(Math.Max(0.005, release)), relEnv = 1;
        double read = 0;
        int write = (int)Math.Ceiling(period) % size;
        double last = 0;
        for (int n = 0; n < len; n++)
        {
            int i0 = (int)read, i1 = (i0 + 1) % size;
            double frac = read - i0;
            double x = buf[i0] * (1 - frac) + buf[i1] * frac;
            // Averaging two neighbouring samples on every trip damps high partials faster than low
            // ones, which gives the plucked timbre.
            double y = loss * 0.5 * (x + last);
            last = x;
            buf[write] = y;
            write = (write + 1) % size;
            read += 1;
            if (read >= size) read -= size;
            // The release fades only the output; the string in the buffer goes on ringing at its
            // own rate.
            if (n >= off) relEnv *= relMul;
            float v = (float)(x * relEnv * note.Velocity * Ramp(n, 24));
            l[start + n] += v;
            r[start + n] += v;
        }
    }

    // ---- voices -------------------------------------------------------------------------------------------------

    private readonly record struct Formants(double F1, double F2, double F3, double F4, double A1, double A2, double A3, double A4);

    // A fixed table, never written after it is made.
    private static readonly Dictionary<char, Formants> Vowels = new()
    {
        ['a'] = new(800, 1150, 2900, 3900, 1.0, 0.5, 0.06, 0.08),
        ['e'] = new(400, 1700, 2600, 3300, 1.0, 0.25, 0.1, 0.05),
        ['i'] = new(300, 2200, 3000, 3700, 1.0, 0.15, 0.1, 0.05),
        ['o'] = new(450, 800, 2830, 3500, 1.0, 0.35, 0.03, 0.02),
        ['u'] = new(325, 700, 2530, 3500, 1.0, 0.15, 0.02, 0.01),
        ['l'] = new(360, 1300, 2700, 3300, 0.6, 0.1, 0.03, 0.02),
        ['d'] = new(300, 1700, 2600, 3500, 0.4, 0.2, 0.05, 0.02),
    };

    /// <summary>How a syllable moves: from which formants, to which vowel, over how long, and whether it ends on another vowel.</summary>
    private static (char From, char To, double Glide, char? End, bool Burst) Syllable(string s) => s switch
    {
        "la" => ('l', 'a', 0.07, null, false),
        "ya" => ('i', 'a', 0.11, null, false),
        "doo" => ('d', 'u', 0.025, null, true),
        "oh" => ('o', 'o', 0.0, 'u', false),
        "ooh" => ('u', 'u', 0.0, null, false),
        _ => ('a', 'a', 0.0, null, false),
    };

    /// <summary>
    /// Blends frequencies and levels linearly, giving a at k = 0 and b at k = 1. It doesn't clamp
    /// k, so callers must keep it within that range.
    /// </summary>
    private static Formants Mix(Formants a, Formants b, double k) => new(
        a.F1 + (b.F1 - a.F1) * k, a.F2 + (b.F2 - a.F2) * k, a.F3 + (b.F3 - a.F3) * k, a.F4 + (b.F4 - a.F4) * k,
        a.A1 + (b.A1 - a.A1) * k, a.A2 + (b.A2 - a.A2) * k, a.A3 + (b.A3 - a.A3) * k, a.A4 + (b.A4 - a.A4) * k);

    /// <summary>
    /// A sung note: <c>unison</c> voices (a choir) spread over <c>detune</c> cents and <c>width</c> of the stereo
    /// field, each with its own vibrato, breath and up to 3 ms of its own timing.
    /// </summary>
    private static void Voice(InstrumentSpec p, in RenderNote note, ref Rng rng, float[] l, float[] r, int start)
    {
        // The count is held to 1..9; the lower bound also protects the division by voices - 1
        // below, together with the solo branch.
        int voices = Math.Clamp((int)p["unison"], 1, 9);
        if (voices == 1)
        {
            // A solo voice is centred at full gain, with no detune or lag, and skips the draws the
            // choir makes.
            VoiceOne(p, note, ref rng, l, r, start, 0, 1, 1, 0);
            return;
        }
        double detune = p["detune"], width = p["width"];
        for (int v = 0; v < voices; v++)
        {
            double spread = (double)v / (voices - 1) * 2 - 1;
            double pan = spread * width;
            double g = 1 / Math.Sqrt(voices) * Math.Sqrt(2);
            // A separate delay of up to 3 ms per singer keeps the onsets from coinciding.
            int lag = (int)(rng.NextDouble() * 0.003 * Fs);
            // A voice pushed past the end is skipped, but the loop goes on because the next lag
            // may be shorter.
            if (start + lag >= l.Length) continue;
            // With three voices and detune 12 the offsets are -12, 0 and +12 cents, each moved by
            // up to 3 more at random. The formants shift by -3%, 0 and +3%, so the singers differ
            // in timbre as well as pitch.
            VoiceOne(p, note, ref rng, l, r, start + lag, detune * spread + rng.NextSigned() * 3,
                g * Math.Cos((pan + 1) * Math.PI / 4), g * Math.Sin((pan + 1) * Math.PI / 4), 0.03 * spread);
        }
    }

    /// <summary>
    /// One voice: a glottal source through four formant bands, a singer's formant around 3 kHz for presence, a
    /// consonant at the onset, and an envelope that speaks within a few milliseconds of the step.
    /// </summary>
    private static void VoiceOne(InstrumentSpec p, in RenderNote note, ref Rng rng, float[] l, float[] r, int start,
        double centsOffset, double gainL, double gainR, double formantOffset)
    {
        bool robot = p["robot"] > 0.5;
        var (from, to, glide, end, burst) = Syllable(note.Syllable);
        // The robot snaps between vowels in at most 25 ms, where a human "ya" takes 110.
        if (robot) glide = Math.Min(glide, 0.025);
        double release = p["release"];
        int off = (int)(note.Duration * Fs);
        int len = Length(start, note.Duration + release, l);
        // Half the level within about 5 ms of the step (the consonant carries the onset); the rest of the swell over the attack.
        int attack = Math.Max(48, (int)(p["attack"] * Fs));
        // The fast part of the onset never outlasts the full attack.
        int speak = Math.Min(attack, (int)(0.005 * Fs));
        double presence = p["presence"], consonant = p["consonant"];
        double bend = p["bend"], bendRate = p["bendRate"];
        double relMul = Decay(release), relEnv = 1;
        double f0 = Hz(note.Pitch);
        double vibRate = p["vibratoRate"], vibDepth = robot ? 0 : p["vibratoDepth"], vibDelay = p["vibratoDelay"];
        double scoop = robot ? 0 : p["scoop"];
        double breath = p["breath"], shift = p["formantShift"] * (1 + formantOffset), qMul = robot ? 1.6 : 1.0;
        // Coefficient of the low-pass on the source, from 0.05 (dark) to 0.55 (bright); the
        // default brightness gives 0.3.
        double tilt = 0.05 + 0.5 * Math.Clamp(p["brightness"], 0, 1);
        // Bandwidths in hertz for the four formants. Centre divided by bandwidth gives each
        // filter's Q: a first formant at 800 Hz has 800 / 80 = 10.
        var bw = new[] { 80.0, 90, 120, 130 };
        var bank = new Svf[4];
        double phase = 0, phase2 = 0, src = 0, jitter = 0;
        // A random vibrato phase stops the voices of a choir from wavering in unison.
        double vibPhase = rng.NextDouble();
        Formants current = Vowels[from];
        var burstFilter = new Svf();
        burstFilter.Set(4000, 1.5, Fs);
        var presenceFilter = new Svf();
        presenceFilter.Set(3000 * Math.Sqrt(shift), 2.5, Fs);
        var consonantFilter = new Svf();
        consonantFilter.Set(from == 'l' ? 2600 : 3400, 1.2, Fs);
        // A plosive closes for a moment before its burst; other syllables open with a short breathy consonant.
        int closure = burst ? (int)(0.003 * Fs) : 0;
        int consonantFrames = (int)((burst ? 0.012 : 0.02) * Fs);
        for (int n = 0; n < len; n++)
        {
            double t = n / Fs;
            // Formants, filters and pitch jitter update every 16 frames. The first pass at frame 0
            // must come before any filtering, as it is what tunes the bank.
            if ((n & 15) == 0)
            {
                var target = Vowels[to];
                // For "la", halfway through its 0.07 s glide, the first formant stands at 580 Hz,
                // midway between 360 and 800.
                var f = glide > 0 ? Mix(Vowels[from], target, Math.Min(1, t / glide)) : target;
                // A syllable with an end vowel begins moving to it at 60% of the note and uses the
                // remaining 40%, or 50 ms if that is longer. A one-second "oh" turns towards 'u'
                // from 0.6 s.
                if (end is char e && t > note.Duration * 0.6)
                    f = Mix(target, Vowels[e], Math.Min(1, (t - note.Duration * 0.6) / Math.Max(0.05, note.Duration * 0.4)));
                current = f;
                bank[0].Set(f.F1 * shift, f.F1 * shift / bw[0] * qMul, Fs);
                bank[1].Set(f.F2 * shift, f.F2 * shift / bw[1] * qMul, Fs);
                bank[2].Set(f.F3 * shift, f.F3 * shift / bw[2] * qMul, Fs);
                bank[3].Set(f.F4 * shift, f.F4 * shift / bw[3] * qMul, Fs);
                // Each update moves 5% of the way to a new random target, giving a slow drift in
                // place of a rough buzz. The robot draws too, though its jitter is multiplied by
                // zero.
                jitter += (rng.NextSigned() * 0.6 - jitter) * 0.05;
            }
            // The pitch starts scoop cents low and slides up with a 50 ms time constant: with the
            // default 40 it is still about 15 cents under after 50 ms.
            double cents = centsOffset - scoop * Math.Exp(-t / 0.05) + jitter * (robot ? 0 : 4);
            // The robot's pitch moves in steps: a square wobble of a fraction of a semitone, then a fall at the note's end.
            if (robot && bend > 0)
            {
                cents += bend * (Math.Sin(TwoPi * bendRate * (note.Onset + t)) >= 0 ? 1 : -1);
                // After the note's end the pitch drops by three times bend over 50 ms, so a bend
                // of 50 falls 150 cents during the release.
                if (n > off) cents -= 3 * bend * Math.Min(1, (n - off) / (0.05 * Fs));
            }
            if (vibDepth > 0)
                cents += vibDepth * Math.Clamp((t - vibDelay) / 0.25, 0, 1) * Math.Sin(TwoPi * (vibRate * t + vibPhase));
            double hz = f0 * Math.Pow(2, cents / 1200);
            double dt = hz / Fs;
            double saw = 2 * phase - 1 - PolyBlep(phase, dt);
            phase += dt;
            if (phase >= 1) phase -= 1;
            double x;
            if (robot)
            {
                // The robot adds a square wave an octave below, advancing at half the step, for a
                // thicker and less human source.
                double sq = (phase2 < 0.5 ? 1 : -1) + PolyBlep(phase2, dt / 2) - PolyBlep((phase2 + 0.5) % 1.0, dt / 2);
                phase2 += dt / 2;
                if (phase2 >= 1) phase2 -= 1;
                x = 0.6 * saw + 0.5 * sq;
            }
            else
            {
                src += tilt * (saw - src); // glottal roll-off
                x = src * 2;
            }
            x += rng.NextSigned() * breath;
            double y;
            double k4 = presenceFilter.Band(x);
            double k0 = bank[0].Band(x), k1 = bank[1].Band(x), k2 = bank[2].Band(x), k3 = bank[3].Band(x);
            // Each band's peak gain is its Q; dividing by it leaves the vowel's own formant levels.
            y = (k0 * current.A1 * bw[0] / current.F1
                + k1 * current.A2 * bw[1] / current.F2
                + k2 * current.A3 * bw[2] / current.F3
                + k3 * current.A4 * bw[3] / current.F4) / (shift * qMul) * (robot ? 1.6 : 1.0);
            y += k4 * presence * 0.25;
            double a;
            // During the closure the level is zero. Afterwards three quarters of it arrives in the
            // short speak time and the rest over the attack.
            if (n < closure) a = 0;
            else a = 0.75 * Ramp(n - closure, speak) + 0.25 * Ramp(n - closure, attack);
            if (n >= off) relEnv *= relMul;
            a *= relEnv;
            // The burst noise starts inside the closure, where the zero level mutes it, and fades
            // with a 6 ms time constant once the closure opens.
            if (burst && n < closure + (int)(0.015 * Fs))
                y += burstFilter.Band(rng.NextSigned()) * 0.25 * Ramp(n, 24) * Math.Exp(-Math.Max(0, n - closure) / (0.006 * Fs));
            // Dividing by the level cancels the multiplication by a that follows, so the consonant
            // is heard while the vowel is still swelling. The 0.05 floor bounds the boost.
            if (n < consonantFrames && consonant > 0)
                y += consonantFilter.Band(rng.NextSigned()) * consonant * 0.3 * Ramp(n, 24) * (1 - (double)n / consonantFrames) / Math.Max(0.05, a);
            float v = (float)(y * a * note.Velocity * 1.5);
            l[start + n] += (float)(v * gainL);
            r[start + n] += (float)(v * gainR);
        }
    }

    private static void Beatbox(InstrumentSpec p, in RenderNote note, ref Rng rng, float[] l, float[] r, int start)
    {
        double tone = p["tone"], dec = p["decay"];
        // A note without a syllable plays as 'b'. The letter 's' has no arm of its own and uses
        // the last one.
        char sound = note.Syllable.Length > 0 ? note.Syllable[0] : 'b';
        // Each sound is a few layers: (kind, freq start, freq end, decay, level); kind t = thump, n = noise band, h = high noise.
        (char Kind, double F0, double F1, double Decay, double Level, double Q)[] layers = sound switch
        {
            'b' => [('t', 115, 52, 0.2, 1.0, 0), ('n', 700, 700, 0.025, 0.35, 0.7)],
            'k' => [('n', 2100, 1700, 0.07, 0.9, 1.4), ('t', 900, 500, 0.025, 0.3, 0), ('t', 190, 160, 0.06, 0.35, 0)],
            'p' => [('t', 160, 85, 0.07, 0.55, 0), ('n', 1700, 1500, 0.16, 0.8, 0.8)],
            't' => [('h', 3500, 3500, 0.01, 0.5, 0.7), ('n', 7500, 7500, 0.07, 0.7, 1.2)],
            _ => [('h', 3500, 3500, 0.01, 0.5, 0.7), ('n', 7000, 7600, 0.28, 0.6, 1.0)],
        };
        // Layers are rendered one after another over the same start frame. Noise layers draw from
        // the generator, so reordering them changes the exact samples.
        foreach (var layer in layers)
        {
            // The setting scales both the layer's length and its envelope, so the sound always
            // ends near -60 dB.
            double decay = layer.Decay * dec;
            int len = Length(start, decay, l);
            double env = 1, mul = Decay(decay), phase = 0;
            var f = new Svf();
            f.Set(layer.F0 * tone, Math.Max(0.3, layer.Q), Fs);
            for (int n = 0; n < len; n++)
            {
                double t = n / Fs;
                // Moves from F0 to F1 with a 30 ms time constant. At tone 1 the 'b' thump goes
                // from 115 Hz through about 75 Hz at 30 ms towards 52 Hz.
                double fr = layer.F1 * tone + (layer.F0 - layer.F1) * tone * Math.Exp(-t / 0.03);
                double y;
                if (layer.Kind == 't')
                {
                    phase += fr / Fs;
                    y = Math.Sin(TwoPi * phase);
                }
                else
                {
                    // Layers with a fixed frequency keep the tuning set before the loop; only
                    // moving ones are retuned, every eighth frame.
                    if (layer.F0 != layer.F1 && (n & 7) == 0) f.Set(fr, Math.Max(0.3, layer.Q), Fs);
                    f.Process(rng.NextSigned(), out _, out var b, out var h);
                    y = layer.Kind == 'h' ? h : b / Math.Max(0.3, layer.Q) * 1.5;
                }
                float v = (float)(y * env * layer.Level * note.Velocity * Ramp(n, 36));
                env *= mul;
                l[start + n] += v;
                r[start + n] += v;
            }
        }
    }

    private static void Vinyl(InstrumentSpec p, in RenderNote note, ref Rng rng, float[] l, float[] r, int start)
    {
        int fade = (int)(0.02 * Fs);
        int off = (int)(note.Duration * Fs);
        int len = Length(start, note.Duration + 0.02, l);
        // Converts crackles per second into a chance per frame, so the default of 25 gives about
        // 25 pops a second at irregular times.
        double rate = p["crackle"] / Fs, hiss = p["hiss"], rumble = p["rumble"];
        var hissFilter = new Svf();
        hissFilter.Set(5000, 0.5, Fs);
        var rumbleFilter = new Svf();
        rumbleFilter.Set(45, 0.7, Fs);
        var popFilter = new Svf();
        popFilter.Set(2500, 0.8, Fs);
        double pop = 0, popMul = Decay(0.002), popSign = 1;
        for (int n = 0; n < len; n++)
        {
            if (rng.NextDouble() < rate)
            {
                double a = rng.NextDouble();
                // Cubing the random number makes most pops quiet and a few loud: 0.5 gives 0.2875,
                // and the range is 0.1 to 1.6.
                pop = a * a * a * 1.5 + 0.1;
                popSign = rng.NextDouble() < 0.5 ? -1 : 1;
            }
            // The filter runs on every frame, pop or not, so its state stays continuous; the pop
            // level multiplies its output and falls by 60 dB in 2 ms.
            double y = popFilter.High(rng.NextSigned() * 0.3 + popSign) * pop;
            pop *= popMul;
            y += hissFilter.Band(rng.NextSigned()) * hiss;
            y += rumbleFilter.Low(rng.NextSigned()) * rumble * 4;
            double env = Math.Min(1.0, (double)n / fade);
            // Past the note's end a 20 ms fade-out replaces the fade-in value, matching the extra
            // 0.02 s in the length.
            if (n > off) env = Math.Max(0, 1 - (double)(n - off) / fade);
            float v = (float)(y * env * note.Velocity);
            l[start + n] += v;
            // The right side is slightly quieter and gets its own hiss draw, so the two channels
            // aren't identical.
            r[start + n] += v * 0.9f + (float)(rng.NextSigned() * hiss * 0.05 * env);
        }
    }
}
