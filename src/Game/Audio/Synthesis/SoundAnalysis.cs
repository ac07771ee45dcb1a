using GrooveSquad.Engine.Audio;

namespace GrooveSquad.Game.Audio.Synthesis;

/// <summary>
/// Measurements of the baked sounds as the stage plays them: loudness of one sound and of seven together, the
/// joins between verses, the low end through a small speaker and the harmony between sounds. Shared by the tests
/// and the sound report tool so both judge a recipe change by the same figures.
/// </summary>
internal static class SoundAnalysis
{
    private const int Rate = SoundRecipeBook.SampleRate;
    public const double SmallSpeakerHz = 250;

    /// <summary>The sounds of every theme in stage order, paired the way the baker pairs verse clips.</summary>
    public static IReadOnlyList<StageSound> Sounds(SoundRecipeBook book) =>
        SoundBaker.Cycles(book).Select(c => new StageSound(c.First.Theme, c.First.Name, (c.Second ?? c.First).Name, c.First.Role, c.First.Frames)).ToList();

    /// <summary>
    /// One verse of a sound as heard once the loop runs: the verse clip plus whatever of the clip before it still
    /// sounds (its ring-out, for clips longer than a verse).
    /// </summary>
    public static float[] Heard(StageSound sound, int verse, IReadOnlyDictionary<string, AudioClip> clips) =>
        HeardVerse(clips[sound.Clip(verse)].ToFloats(), clips[sound.Clip(3 - verse)].ToFloats(), sound.VerseFrames * 2);

    private static float[] HeardVerse(float[] clip, float[]? before, int verseSamples)
    {
        var result = clip[..verseSamples];
        if (before is not null)
            for (int i = verseSamples; i < before.Length && i < 2 * verseSamples; i++) result[i - verseSamples] += before[i];
        return result;
    }

    /// <summary>Loudness of one sound over a whole cycle (verse 1 then verse 2), as a lone character plays it.</summary>
    public static double CycleLufs(StageSound sound, IReadOnlyDictionary<string, AudioClip> clips)
    {
        var a = Heard(sound, 1, clips);
        var b = Heard(sound, 2, clips);
        return Lufs.Integrated(sound.Verse1 == sound.Verse2 ? a : [.. a, .. b]);
    }

    /// <summary>The verses of <paramref name="sounds"/> as heard in a running loop, summed at unit volume, all started on one sample.</summary>
    public static float[] Mix(IEnumerable<StageSound> sounds, int verse, IReadOnlyDictionary<string, AudioClip> clips)
    {
        float[]? mix = null;
        foreach (var s in sounds)
        {
            var data = Heard(s, verse, clips);
            mix ??= new float[data.Length];
            for (int i = 0; i < data.Length; i++) mix[i] += data[i];
        }
        return mix ?? [];
    }

    /// <summary>Seeded draws of seven different sounds of a theme, as a player might fill the stage.</summary>
    public static IReadOnlyList<StageSound[]> SevenMixes(IReadOnlyList<StageSound> themeSounds, int count, int seed)
    {
        var rng = new Random(seed);
        var result = new List<StageSound[]>();
        for (int i = 0; i < count; i++)
            result.Add(themeSounds.OrderBy(_ => rng.Next()).Take(7).ToArray());
        return result;
    }

    /// <summary>The peaks of a mix played through the mixer with its default settings, before and after the master limiter.</summary>
    public static (float Pre, float Post) MixerPeaks(float[] mix)
    {
        var mixer = new AudioMixer();
        mixer.BeginFrame();
        mixer.PlayAt(new AudioClip("mix", Rate, mix), MixerGroup.Sounds, 0);
        mixer.EndFrame();
        var block = new float[2048];
        for (long done = 0; done < mix.Length / 2 + 4096; done += block.Length / 2) mixer.Render(block);
        return mixer.PeakLevels;
    }

    /// <summary>Loss in LU of a clip through a 250 Hz high-pass against full range.</summary>
    public static double HighPassLoss(float[] clip) => Lufs.Integrated(clip) - Lufs.ThroughHighPass(clip, SmallSpeakerHz);

    /// <summary>
    /// Every join a sound makes in play, against what should sound there: each verse's notes rendered from
    /// silence plus the ring-out of the verse that really precedes it (none from silence). The dip is the
    /// quietest 2 ms within 6 ms of the join against that reference; "foreign" is how much of a ring-out that does
    /// not belong there the start of the verse holds (its share found by least squares, so the limiter's small
    /// changes do not count, and taken as no more than the level it would have been played at), relative to the
    /// reference over the first half second.
    /// </summary>
    public static IReadOnlyList<JoinFigures> Joins(SoundRecipeBook book, StageSound sound, IReadOnlyDictionary<string, AudioClip> clips)
    {
        bool single = sound.Verse1 == sound.Verse2;
        var raw1 = ClipRenderer.RenderUnfolded(book.GetClip(sound.Verse1));
        var raw2 = single ? raw1 : ClipRenderer.RenderUnfolded(book.GetClip(sound.Verse2));
        int n = book.GetClip(sound.Verse1).Frames * 2;
        var c1 = clips[sound.Verse1].ToFloats();
        var c2 = clips[sound.Verse2].ToFloats();
        var ring1 = raw1[n..(2 * n)];
        var ring2 = raw2[n..(2 * n)];
        var result = new List<JoinFigures>();
        if (single)
        {
            result.Add(Join(sound, JoinOrder.Loop, 1, n, (c1, raw1), (c1, raw1), (c1, raw1), []));
            result.Add(Join(sound, JoinOrder.FromSilence, 1, n, null, null, (c1, raw1), [ring1]));
        }
        else
        {
            result.Add(Join(sound, JoinOrder.OneToTwo, 2, n, (c2, raw2), (c1, raw1), (c2, raw2), [ring2]));
            result.Add(Join(sound, JoinOrder.TwoToOne, 1, n, (c1, raw1), (c2, raw2), (c1, raw1), [ring1]));
            result.Add(Join(sound, JoinOrder.FromSilence, 1, n, null, null, (c1, raw1), [ring1, ring2]));
            result.Add(Join(sound, JoinOrder.FromSilence, 2, n, null, null, (c2, raw2), [ring1, ring2]));
        }
        return result;
    }

    /// <summary>
    /// One join: the clip before the previous verse (for its ring-out into it), the previous verse's clip and the
    /// next one, each with its render from silence; the played clips sound for their whole length, so a clip
    /// longer than a verse rings on over the next.
    /// </summary>
    private static JoinFigures Join(StageSound sound, JoinOrder order, int verse, int n,
        (float[] Clip, float[] Raw)? beforePrev, (float[] Clip, float[] Raw)? prev, (float[] Clip, float[] Raw) next, float[][] wrongTails)
    {
        int head = Rate / 2;
        int frames = n / 2;
        var heard = HeardVerse(next.Clip, prev?.Clip, n);
        var should = HeardVerse(next.Raw, prev?.Raw, n);
        double g = Fit(heard, should, head, frames);
        double refHead = Energy(should, 0, head) * g * g;

        double foreign = double.NegativeInfinity;
        foreach (var wrong in wrongTails)
        {
            double rw = 0, ww = 0;
            for (int i = 0; i < head * 2; i++)
            {
                double residual = heard[i] - g * should[i];
                rw += residual * wrong[i];
                ww += (double)wrong[i] * wrong[i];
            }
            if (ww <= 0 || refHead <= 0) continue;
            // A ring-out that does not belong can be there at about the level it was played at (the clip's gain
            // g), and never inverted: a larger or negative share is the limiter's imprint on a peaky sound lining
            // up with the tail by chance, not a tail.
            double c = Math.Clamp(rw / ww, 0, 2 * Math.Max(g, 0));
            if (c <= 0) continue;
            foreign = Math.Max(foreign, 10 * Math.Log10(Math.Max(c * c * ww, 1e-30) / refHead));
        }

        // The seam as heard and as it should be: the end of the previous verse (or silence), then this one.
        int around = Rate / 50;
        var seamHeard = new float[around * 4];
        var seamShould = new float[around * 4];
        if (prev is { } p)
        {
            var prevHeard = HeardVerse(p.Clip, beforePrev?.Clip, n);
            var prevShould = HeardVerse(p.Raw, beforePrev?.Raw, n);
            double gp = Fit(prevHeard, prevShould, head, frames - head);
            for (int i = 0; i < around * 2; i++)
            {
                seamHeard[i] = prevHeard[n - around * 2 + i];
                seamShould[i] = (float)(gp * prevShould[n - around * 2 + i]);
            }
        }
        for (int i = 0; i < around * 2; i++)
        {
            seamHeard[around * 2 + i] = heard[i];
            seamShould[around * 2 + i] = (float)(g * should[i]);
        }
        double step = 0;
        for (int ch = 0; ch < 2; ch++) step = Math.Max(step, Math.Abs(seamHeard[around * 2 + ch] - seamHeard[around * 2 - 2 + ch]));
        double dip = Dip(seamHeard, seamShould, around, prev is null);
        return new JoinFigures(sound.Name, order, verse, dip, step <= 0 ? -200 : 20 * Math.Log10(step), foreign);
    }

    private static double Energy(float[] x, int from, int to)
    {
        double e = 0;
        for (int i = from * 2; i < to * 2; i++) e += (double)x[i] * x[i];
        return e;
    }

    /// <summary>Least-squares gain of the reference onto the clip, over frames where ring-outs have died away.</summary>
    private static double Fit(float[] clip, float[] reference, int from, int to)
    {
        double xy = 0, yy = 0;
        for (int i = from * 2; i < to * 2; i++)
        {
            xy += (double)clip[i] * reference[i];
            yy += (double)reference[i] * reference[i];
        }
        return yy <= 0 ? 1 : xy / yy;
    }

    /// <summary>
    /// The worst ratio, in dB, of the heard level to the reference level over 2 ms windows within 6 ms of the seam
    /// (after it only, for a start from silence); windows where the reference is below -60 dBFS do not count.
    /// </summary>
    private static double Dip(float[] heard, float[] should, int center, bool afterOnly)
    {
        int w = Rate / 500;
        double Rms(float[] x, int from)
        {
            double e = 0;
            for (int k = from; k < from + w; k++) e += (double)x[2 * k] * x[2 * k] + (double)x[2 * k + 1] * x[2 * k + 1];
            return Math.Sqrt(e / (2 * w));
        }
        // Peaky sounds lose a few dB at their loudest hits to the clip's limiter; a gain fitted over the 20 ms
        // either side takes that out, so only a real dip (a fade, a missing ring-out) shows.
        double xy = 0, yy = 0;
        for (int i = (afterOnly ? center : 0) * 2; i < heard.Length; i++)
        {
            xy += (double)heard[i] * should[i];
            yy += (double)should[i] * should[i];
        }
        double local = yy <= 0 ? 1 : Math.Max(xy / yy, 1e-6);
        double worst = 0;
        for (int start = afterOnly ? center : center - 3 * w; start <= center + 2 * w; start += w / 4)
        {
            double r = Rms(should, start) * local;
            if (r < 1e-3) continue;
            worst = Math.Min(worst, 20 * Math.Log10(Math.Max(Rms(heard, start), 1e-9) / r));
        }
        return worst;
    }

    /// <summary>
    /// Pairs of pitched notes of two different sounds of a theme that sound together for at least an eighth
    /// (two steps) a semitone (or a minor ninth) apart, bar by bar of each verse. A pitched hit of a drum pattern
    /// (a tuned percussion) counts as sounding for those two steps, since it rings on past its own.
    /// </summary>
    public static IReadOnlyList<Clash> Clashes(SoundRecipeBook book, string theme)
    {
        var result = new List<Clash>();
        for (int verse = 1; verse <= 2; verse++)
        {
            var clips = book.VerseSet(theme, verse).Select(book.GetClip).ToList();
            if (clips.Count == 0) continue;
            double step = clips[0].StepSeconds;
            double bar = step * 16;
            var notes = clips.SelectMany(c => c.Tracks.Where(t => t.Instrument.IsTonal).SelectMany(t => t.Notes.Select(n =>
                (Clip: c.Name, Note: t.IsHits && n.Duration < 2 * step ? n with { Duration = 2 * step } : n)))).ToList();
            for (int i = 0; i < notes.Count; i++)
                for (int j = i + 1; j < notes.Count; j++)
                {
                    var (ca, a) = notes[i];
                    var (cb, b) = notes[j];
                    if (ca == cb) continue;
                    int interval = ((a.Pitch - b.Pitch) % 12 + 12) % 12;
                    if (interval is not (1 or 11)) continue;
                    double from = Math.Max(a.Onset, b.Onset), to = Math.Min(a.Onset + a.Duration, b.Onset + b.Duration);
                    if (to - from < 2 * step - 1e-9) continue;
                    result.Add(new Clash(theme, verse, (int)(from / bar) + 1, ca, a.Pitch, cb, b.Pitch, (to - from) / step));
                }
        }
        return result;
    }

    /// <summary>
    /// How a sung clip speaks, from its render from silence: the share of its energy between 2.5 and 4 kHz (dB),
    /// and the median time from a note's step until the voice has risen half-way to its level (its mean over 50 to
    /// 150 ms); notes that hardly rise over the one before them do not count.
    /// </summary>
    public static (double PresenceDb, double OnsetMs) VoiceFigures(SoundRecipeBook book, string clipName)
    {
        var clip = book.GetClip(clipName);
        var raw = ClipRenderer.RenderUnfolded(clip)[..(clip.Frames * 2)];
        double total = 0, band = 0;
        for (int ch = 0; ch < 2; ch++)
        {
            var hp1 = Biquad.HighPass(2500, 0.54119610, Rate);
            var hp2 = Biquad.HighPass(2500, 1.30656296, Rate);
            var lp1 = Biquad.LowPass(4000, 0.54119610, Rate);
            var lp2 = Biquad.LowPass(4000, 1.30656296, Rate);
            for (int n = 0; n < raw.Length / 2; n++)
            {
                double x = raw[2 * n + ch];
                double y = lp2.Process(lp1.Process(hp2.Process(hp1.Process(x))));
                total += x * x;
                band += y * y;
            }
        }
        double presence = total <= 0 ? double.NegativeInfinity : 10 * Math.Log10(Math.Max(band, 1e-30) / total);

        var voiceParts = clip.Tracks.Where(t => t.Instrument.Type == "voice").Select(t => t.Part).ToHashSet();
        var onsets = new List<double>();
        int w = Rate / 1000;
        foreach (var note in clip.Notes.Where(n => voiceParts.Contains(n.Part)))
        {
            int at = (int)Math.Round(note.Onset * Rate);
            int span = Math.Min(Rate * 15 / 100, (int)(note.Duration * Rate));
            if (at + span >= raw.Length / 2) continue;
            var rms = new double[span / w];
            for (int b = 0; b < rms.Length; b++)
            {
                double e = 0;
                for (int n = at + b * w; n < at + (b + 1) * w; n++) e += raw[2 * n] * raw[2 * n] + raw[2 * n + 1] * raw[2 * n + 1];
                rms[b] = Math.Sqrt(e / (2 * w));
            }
            // Half-way from where the note begins (a previous note may still sound) to its level, the mean of its
            // 50 to 150 ms (a choir's voices beat against each other, so its single loudest moment says little).
            if (rms.Length < 100) continue;
            double level = rms[50..].Average(), floor = rms[0];
            if (level <= 0 || level < floor * 1.5) continue;
            int first = Array.FindIndex(rms, v => v >= floor + (level - floor) / 2);
            onsets.Add(first * 1000.0 / Rate * w);
        }
        onsets.Sort();
        return (presence, onsets.Count == 0 ? double.NaN : onsets[onsets.Count / 2]);
    }

    /// <summary>
    /// The verses of <paramref name="sounds"/> as the stage plays them, each in its slot's place in the stereo field
    /// (the first sound in the leftmost slot), summed at unit volume, all started on one sample.
    /// </summary>
    public static float[] StageMix(IReadOnlyList<StageSound> sounds, int verse, IReadOnlyDictionary<string, AudioClip> clips)
    {
        float[]? mix = null;
        for (int k = 0; k < sounds.Count; k++)
        {
            var data = Heard(sounds[k], verse, clips);
            mix ??= new float[data.Length];
            var (gl, gr) = AudioMixer.PanGains(Stage.StagePan.OfSlot(k));
            for (int i = 0; i < data.Length; i += 2)
            {
                mix[i] += data[i] * gl;
                mix[i + 1] += data[i + 1] * gr;
            }
        }
        return mix ?? [];
    }

    /// <summary>The centres of the octave bands the balance is read in, 63 Hz to 8 kHz.</summary>
    public static readonly double[] OctaveCentres = [62.5, 125, 250, 500, 1000, 2000, 4000, 8000];

    /// <summary>The power spectrum of a stereo signal (both channels summed), averaged over Hann windows of 8192 frames.</summary>
    public static double[] PowerSpectrum(ReadOnlySpan<float> stereo)
    {
        const int size = 8192;
        var power = new double[size / 2 + 1];
        var re = new double[size];
        var im = new double[size];
        int frames = stereo.Length / 2;
        int windows = 0;
        for (int start = 0; start + size <= frames; start += size / 2)
        {
            for (int ch = 0; ch < 2; ch++)
            {
                for (int n = 0; n < size; n++)
                {
                    double w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * n / size);
                    re[n] = stereo[2 * (start + n) + ch] * w;
                    im[n] = 0;
                }
                Fft(re, im);
                for (int b = 0; b <= size / 2; b++) power[b] += re[b] * re[b] + im[b] * im[b];
            }
            windows++;
        }
        if (windows > 0)
            for (int b = 0; b < power.Length; b++) power[b] /= windows;
        return power;
    }

    /// <summary>The energy of <paramref name="spectrum"/> (from <see cref="PowerSpectrum"/>) between two frequencies.</summary>
    public static double BandEnergy(double[] spectrum, double fromHz, double toHz)
    {
        double binHz = (double)Rate / ((spectrum.Length - 1) * 2);
        double e = 0;
        for (int b = 1; b < spectrum.Length; b++)
        {
            double f = b * binHz;
            if (f >= fromHz && f < toHz) e += spectrum[b];
        }
        return e;
    }

    /// <summary>
    /// Each octave band's level (see <see cref="OctaveCentres"/>) against a pink line (equal energy in every
    /// octave, that is −3 dB per octave in density) set through the mean of the bands from 125 Hz to 8 kHz.
    /// </summary>
    public static double[] AgainstPink(double[] spectrum)
    {
        var levels = OctaveCentres.Select(c => 10 * Math.Log10(Math.Max(BandEnergy(spectrum, c / Math.Sqrt(2), c * Math.Sqrt(2)), 1e-30))).ToArray();
        double line = levels[1..].Average();
        return levels.Select(l => l - line).ToArray();
    }

    /// <summary>Voice presence: the energy at 2-5 kHz against that at 200 Hz-1 kHz, in dB.</summary>
    public static double Presence(double[] spectrum) =>
        10 * Math.Log10(Math.Max(BandEnergy(spectrum, 2000, 5000), 1e-30) / Math.Max(BandEnergy(spectrum, 200, 1000), 1e-30));

    /// <summary>The correlation of the left and right channels (1 for mono, 0 for unrelated channels).</summary>
    public static double Correlation(ReadOnlySpan<float> stereo)
    {
        double ll = 0, rr = 0, lr = 0;
        for (int i = 0; i + 1 < stereo.Length; i += 2)
        {
            ll += (double)stereo[i] * stereo[i];
            rr += (double)stereo[i + 1] * stereo[i + 1];
            lr += (double)stereo[i] * stereo[i + 1];
        }
        return ll <= 0 || rr <= 0 ? 1 : lr / Math.Sqrt(ll * rr);
    }

    /// <summary>Loudness of the mono fold-down ((L + R) / 2 on both speakers) against the stereo mix, in LU.</summary>
    public static double MonoFoldDown(ReadOnlySpan<float> stereo)
    {
        var mono = new float[stereo.Length];
        for (int i = 0; i + 1 < stereo.Length; i += 2) mono[i] = mono[i + 1] = (stereo[i] + stereo[i + 1]) / 2;
        return Lufs.Integrated(mono) - Lufs.Integrated(stereo);
    }

    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double angle = -2 * Math.PI / len;
            double wr = Math.Cos(angle), wi = Math.Sin(angle);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = i + k + len / 2;
                    double tr = re[b] * cr - im[b] * ci, ti = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                    (cr, ci) = (cr * wr - ci * wi, cr * wi + ci * wr);
                }
            }
        }
    }

    /// <summary>Note name of a MIDI pitch ("G#4").</summary>
    public static string NoteName(int pitch) =>
        new[] { "C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B" }[pitch % 12] + (pitch / 12 - 1);
}
