/*
 * Bakes the recipe book's clips once, measures them through SoundAnalysis and returns the figures
 * as plain text. Build writes a section per theme: single-sound loudness, seven-sound mixes for
 * both verses, loop joins, low-end loss, voice figures and harmony clashes. The baked clips are
 * shared by these steps, while voice and clash figures are taken from the book itself. The closing
 * menu music line depends on the median saved while the loop passes the music's own theme.
 */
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
        // Negative infinity, the level of pure silence in decibels, prints as "none"; the
        // invariant culture keeps the decimal point the same on every machine.
        string F(double v) => double.IsNegativeInfinity(v) ? "none" : v.ToString("0.0", CultureInfo.InvariantCulture);
        // Stays NaN, and prints as such in the last line, if no theme in the book matches the
        // music's.
        double stageMedian = double.NaN;

        foreach (var theme in book.Themes)
        {
            var themeSounds = sounds.Where(s => s.Theme == theme).ToList();
            Line($"== {theme}: {themeSounds.Count} sounds");
            // Sorted ascending, so the ends are the extremes and the middle index is the median,
            // the upper of the two for an even count: index 2 of 4. A theme needs at least one
            // sound.
            var one = themeSounds.Select(s => (s.Name, Lufs: SoundAnalysis.CycleLufs(s, clips))).OrderBy(x => x.Lufs).ToList();
            Line($"one sound      LUFS  quietest {F(one[0].Lufs)} ({one[0].Name}), median {F(one[one.Count / 2].Lufs)}, loudest {F(one[^1].Lufs)} ({one[^1].Name})");
            var draws = SoundAnalysis.SevenMixes(themeSounds, Draws, 2024);
            var all = new List<double>();
            for (int verse = 1; verse <= 2; verse++)
            {
                var loud = new double[draws.Count];
                var pre = new float[draws.Count];
                var post = new float[draws.Count];
                // Each iteration writes only its own index of the three arrays, so the parallel
                // loop needs no lock and the results keep draw order.
                Parallel.For(0, draws.Count, i =>
                {
                    var mix = SoundAnalysis.Mix(draws[i], verse, clips);
                    loud[i] = Lufs.Integrated(mix);
                    (pre[i], post[i]) = SoundAnalysis.MixerPeaks(mix);
                });
                var sorted = loud.OrderBy(x => x).ToArray();
                all.AddRange(loud);
                int over = pre.Count(p => p >= 1f);
                // Strictly above the threshold of default mixer options counts as limited; a peak
                // of exactly 1 already counts as full scale.
                int limited = pre.Count(p => p > new Engine.Audio.AudioMixerOptions().LimiterThreshold);
                Line($"seven, verse {verse} LUFS  median {F(sorted[sorted.Length / 2])}, range {F(sorted[0])} .. {F(sorted[^1])} ({draws.Count} draws)");
                Line($"               peak  before limiter max {pre.Max():0.000} ({limited} draws limited, {over} at full scale), after {post.Max():0.000}");
            }
            // Pools both verses: 200 draws give 400 values, and index 200 is taken as the stage
            // median.
            var allSorted = all.OrderBy(x => x).ToArray();
            if (theme == book.Music.Theme) stageMedian = allSorted[allSorted.Length / 2];

            Line("joins          sound             order        dip dB  step dBFS  foreign dB");
            // AsOrdered keeps the rows in sound order although the joins are measured in parallel.
            var joins = themeSounds.AsParallel().AsOrdered().SelectMany(s => SoundAnalysis.Joins(book, s, clips)).ToList();
            foreach (var j in joins)
                Line($"               {j.Sound,-17} {Order(j),-11} {F(j.DipDb),7} {F(j.StepDbfs),10} {F(j.ForeignDb),11}");
            var worstDip = joins.MinBy(j => j.DipDb);
            var worstForeign = joins.MaxBy(j => j.ForeignDb);
            // Only starts from silence compete here; steps at loop or verse joins appear in the
            // rows above but not in this figure.
            var worstStart = joins.Where(j => j.Order == JoinOrder.FromSilence).MaxBy(j => j.StepDbfs);
            Line($"               worst dip {F(worstDip.DipDb)} dB ({worstDip.Sound} {Order(worstDip)}), worst foreign {F(worstForeign.ForeignDb)} dB ({worstForeign.Sound} {Order(worstForeign)}), worst start step {F(worstStart.StepDbfs)} dBFS ({worstStart.Sound} {Order(worstStart)})");

            Line($"low end        loss through a {SoundAnalysis.SmallSpeakerHz:0} Hz high-pass (LU)");
            // Distinct gives a sound that uses one clip for both verses a single row.
            foreach (var s in themeSounds.Where(s => s.Role is ClipRole.Beat or ClipRole.Bass))
                foreach (var name in new[] { s.Verse1, s.Verse2 }.Distinct())
                    Line($"               {name,-17} {s.Role.ToString().ToLowerInvariant(),-5} {F(SoundAnalysis.HighPassLoss(clips[name].ToFloats())),6}");

            Line("voices         clip              presence 2.5-4 kHz dB  onset to half level ms");
            foreach (var s in themeSounds.Where(s => s.Role == ClipRole.Voice))
                foreach (var name in new[] { s.Verse1, s.Verse2 }.Distinct())
                {
                    // A voice-role clip without a track on a "voice" instrument gets no row.
                    if (!book.GetClip(name).Tracks.Any(t => t.Instrument.Type == "voice")) continue;
                    var (presence, onset) = SoundAnalysis.VoiceFigures(book, name);
                    Line($"               {name,-17} {F(presence),21} {F(onset),23}");
                }

            var clashes = SoundAnalysis.Clashes(book, theme);
            for (int verse = 1; verse <= 2; verse++)
                for (int bar = 1; bar <= 2; bar++)
                {
                    var here = clashes.Where(c => c.Verse == verse && c.Bar == bar).ToList();
                    // The count is taken before Distinct, so it can exceed the pairs listed:
                    // dropping the last character of each note name makes pairs that differed only
                    // there identical.
                    string text = here.Count == 0 ? "agree" : $"{here.Count} clashes: " + string.Join("; ", here.Select(c => $"{c.ClipA} {SoundAnalysis.NoteName(c.PitchA)[..^1]} vs {c.ClipB} {SoundAnalysis.NoteName(c.PitchB)[..^1]}").Distinct());
                    Line($"harmony v{verse} b{bar}  {text}");
                }
            Line("");
        }
        double music = Lufs.Integrated(clips[book.Music.Name].ToFloats());
        Line($"== menu music: {F(music)} LUFS, {F(music - stageMedian)} LU against the median seven-sound stage of {book.Music.Theme} ({F(stageMedian)})");
        return sb.ToString();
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
