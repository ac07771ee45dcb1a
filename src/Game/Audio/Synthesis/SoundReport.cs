using System.Globalization;
using System.Text;

namespace GrooveSquad.Game.Audio.Synthesis;

/// <summary>The text report of <see cref="SoundAnalysis"/> over every theme, printed by the sound report tool.</summary>
internal static class SoundReport
{
    /// <summary>
    /// Mixes asked for per theme; each draw is mixed once for verse 1 and once for verse 2, so
    /// raising this costs double.
    /// </summary>
    public const int Draws = 200;

    public static string Build(SoundRecipeBook book)
    {
        var clips = SoundBaker.BakeAll(book, null, null);
        var sounds = SoundAnalysis.Sounds(book);
        var sb = new StringBuilder();
        void Line(string text) => sb.Append(text).Append('\n');
        string F(double v) => double.IsNegativeInfinity(v) ? "none" : v.ToString("0.0", CultureInfo.InvariantCulture);
        double stageMedian = double.NaN;

        foreach (var theme in book.Themes)
        {
            var themeSounds = sounds.Where(s => s.Theme == theme).ToList();
            Line($"== {theme}: {themeSounds.Count} sounds");
            var one = themeSounds.Select(s => (s.Name, Lufs: SoundAnalysis.CycleLufs(s, clips))).OrderBy(x => x.Lufs).ToList();
            Line($"one sound      LUFS  quietest {F(one[0].Lufs)} ({one[0].Name}), median {F(one[one.Count / 2].Lufs)}, loudest {F(one[^1].Lufs)} ({one[^1].Name})");
            var draws = SoundAnalysis.SevenMixes(themeSounds, Draws, 2024);
            var all = new List<double>();
            var balance = new double[draws.Count][];
            var correlation = new double[draws.Count];
            var fold = new double[draws.Count];
            var mixLoss = new double[draws.Count];
            var spectra = new double[draws.Count][];
            for (int i = 0; i < draws.Count; i++) spectra[i] = [];
            for (int verse = 1; verse <= 2; verse++)
            {
                var loud = new double[draws.Count];
                var pre = new float[draws.Count];
                var post = new float[draws.Count];
                Parallel.For(0, draws.Count, i =>
                {
                    var mix = SoundAnalysis.StageMix(draws[i], verse, clips);
                    loud[i] = Lufs.Integrated(mix);
                    (pre[i], post[i]) = SoundAnalysis.MixerPeaks(mix);
                    var spectrum = SoundAnalysis.PowerSpectrum(mix);
                    spectra[i] = spectra[i].Length == 0 ? spectrum : spectra[i].Zip(spectrum, (a, b) => a + b).ToArray();
                    correlation[i] += SoundAnalysis.Correlation(mix) / 2;
                    fold[i] += SoundAnalysis.MonoFoldDown(mix) / 2;
                    mixLoss[i] += SoundAnalysis.HighPassLoss(mix) / 2;
                });
                var sorted = loud.OrderBy(x => x).ToArray();
                all.AddRange(loud);
                int over = pre.Count(p => p >= 1f);
                int limited = pre.Count(p => p > new Engine.Audio.AudioMixerOptions().LimiterThreshold);
                Line($"seven, verse {verse} LUFS  median {F(sorted[sorted.Length / 2])}, range {F(sorted[0])} .. {F(sorted[^1])} ({draws.Count} draws, on the stage's slots)");
                Line($"               peak  before limiter max {pre.Max():0.000} ({limited} draws limited, {over} at full scale), after {post.Max():0.000}");
            }
            for (int i = 0; i < draws.Count; i++) balance[i] = SoundAnalysis.AgainstPink(spectra[i]);
            Line($"balance        octave {string.Join("", SoundAnalysis.OctaveCentres.Select(c => (c >= 1000 ? $"{c / 1000:0}k" : $"{c:0}").PadLeft(6)))}   (dB against a pink line through 125 Hz-8 kHz)");
            var medianBands = Enumerable.Range(0, SoundAnalysis.OctaveCentres.Length).Select(b => Median(balance.Select(d => d[b]))).ToArray();
            Line($"               median {string.Join("", medianBands.Select(v => Signed(v).PadLeft(6)))}   worst {Signed(medianBands[1..].MaxBy(Math.Abs))} dB, slope {Signed(Slope(medianBands[1..]))} dB/octave");
            Line($"stereo         correlation median {Median(correlation):0.00} (range {correlation.Min():0.00} .. {correlation.Max():0.00}), mono fold-down median {Signed(Median(fold))} LU (worst {Signed(fold.Min())})");
            double stageLoss = Median(mixLoss);
            var allSorted = all.OrderBy(x => x).ToArray();
            if (theme == book.Music.Theme) stageMedian = allSorted[allSorted.Length / 2];

            Line("joins          sound             order        dip dB  step dBFS  foreign dB");
            var joins = themeSounds.AsParallel().AsOrdered().SelectMany(s => SoundAnalysis.Joins(book, s, clips)).ToList();
            foreach (var j in joins)
                Line($"               {j.Sound,-17} {Order(j),-11} {F(j.DipDb),7} {F(j.StepDbfs),10} {F(j.ForeignDb),11}");
            var worstDip = joins.MinBy(j => j.DipDb);
            var worstForeign = joins.MaxBy(j => j.ForeignDb);
            var worstStart = joins.Where(j => j.Order == JoinOrder.FromSilence).MaxBy(j => j.StepDbfs);
            Line($"               worst dip {F(worstDip.DipDb)} dB ({worstDip.Sound} {Order(worstDip)}), worst foreign {F(worstForeign.ForeignDb)} dB ({worstForeign.Sound} {Order(worstForeign)}), worst start step {F(worstStart.StepDbfs)} dBFS ({worstStart.Sound} {Order(worstStart)})");

            Line($"low end        loss through a {SoundAnalysis.SmallSpeakerHz:0} Hz high-pass (LU), and against the seven-mix's median loss of {F(stageLoss)} LU");
            foreach (var s in themeSounds.Where(s => s.Role is ClipRole.Beat or ClipRole.Bass))
                foreach (var name in new[] { s.Verse1, s.Verse2 }.Distinct())
                {
                    double loss = SoundAnalysis.HighPassLoss(clips[name].ToFloats());
                    Line($"               {name,-17} {s.Role.ToString().ToLowerInvariant(),-5} {F(loss),6} {Signed(loss - stageLoss),7}");
                }

            Line("voices         clip              presence 2-5k/0.2-1k dB  2.5-4 kHz share dB  onset to half level ms");
            foreach (var s in themeSounds.Where(s => s.Role == ClipRole.Voice))
                foreach (var name in new[] { s.Verse1, s.Verse2 }.Distinct())
                {
                    if (!book.GetClip(name).Tracks.Any(t => t.Instrument.Type == "voice")) continue;
                    var (share, onset) = SoundAnalysis.VoiceFigures(book, name);
                    double presence = SoundAnalysis.Presence(SoundAnalysis.PowerSpectrum(clips[name].ToFloats()));
                    Line($"               {name,-17} {F(presence),23} {F(share),19} {F(onset),23}");
                }

            var clashes = SoundAnalysis.Clashes(book, theme);
            int clashingBars = 0, clashingDraws = 0;
            foreach (var draw in draws)
            {
                var names = draw.SelectMany(d => new[] { d.Verse1, d.Verse2 }).ToHashSet();
                int bars = clashes.Where(c => names.Contains(c.ClipA) && names.Contains(c.ClipB)).Select(c => (c.Verse, c.Bar)).Distinct().Count();
                clashingBars += bars;
                if (bars > 0) clashingDraws++;
            }
            Line($"harmony        {clashingBars} of {draws.Count * 4} bars of the seven-mixes clash ({clashingDraws} of {draws.Count} draws); bar by bar:");
            for (int verse = 1; verse <= 2; verse++)
                for (int bar = 1; bar <= 2; bar++)
                {
                    var here = clashes.Where(c => c.Verse == verse && c.Bar == bar).ToList();
                    string text = here.Count == 0 ? "agree" : $"{here.Count} clashes: " + string.Join("; ", here.Select(c => $"{c.ClipA} {SoundAnalysis.NoteName(c.PitchA)[..^1]} vs {c.ClipB} {SoundAnalysis.NoteName(c.PitchB)[..^1]}").Distinct());
                    Line($"harmony v{verse} b{bar}  {text}");
                }
            Line("");
        }
        double music = Lufs.Integrated(clips[book.Music.Name].ToFloats());
        Line($"== menu music: {F(music)} LUFS, {F(music - stageMedian)} LU against the median seven-sound stage of {book.Music.Theme} ({F(stageMedian)})");
        return sb.ToString();
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[sorted.Length / 2];
    }

    private static string Signed(double v) => (v >= 0 ? "+" : "") + v.ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>The least-squares slope of levels one octave apart, in dB per octave.</summary>
    private static double Slope(double[] levels)
    {
        double mx = (levels.Length - 1) / 2.0, my = levels.Average(), sxy = 0, sxx = 0;
        for (int i = 0; i < levels.Length; i++)
        {
            sxy += (i - mx) * (levels[i] - my);
            sxx += (i - mx) * (i - mx);
        }
        return sxy / sxx;
    }

    /// <summary>
    /// The default arm covers starts from silence and adds the verse, as in "silence-&gt;2".
    /// </summary>
    private static string Order(JoinFigures j) => j.Order switch
    {
        JoinOrder.OneToTwo => "1->2",
        JoinOrder.TwoToOne => "2->1",
        JoinOrder.Loop => "loop",
        _ => $"silence->{j.Verse}",
    };
}
