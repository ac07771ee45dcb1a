/*
 * Holds the baked sounds to numeric limits: tests pick clips or mix full stages of seven sounds,
 * let SoundAnalysis or Lufs turn them into figures, and assert ranges on those. The stages are
 * drawn with fixed seeds, so a failing draw comes back on the next run. Limits apply either to
 * each item or to a median over the draws, which lets a single odd stage pass. Two tests feed in
 * deliberately spoiled material, folded clips and an altered recipe, to prove that the join and
 * harmony checks can fail. The fixture is shared and only read; changes are made on copies.
 */
using GrooveSquad.Engine.Audio;
using GrooveSquad.Game.Audio.Synthesis;

namespace GrooveSquad.Game.Tests.Audio.Synthesis;

/// <summary>The baked sounds measured as the stage plays them: loudness, peaks, joins between verses, low end and harmony.</summary>
[Collection(BakedSoundsCollection.Name)]
public sealed class StageSoundTests(BakedSounds baked)
{
    /// <summary>
    /// Calls SoundAnalysis.Sounds at every read, so the tests keep the filtered list when they need
    /// it more than once.
    /// </summary>
    private IReadOnlyList<StageSound> Sounds => SoundAnalysis.Sounds(baked.Book);

    [Fact]
    public void One_sound_a_full_stage_and_the_menu_music_sit_at_their_loudness()
    {
        // NaN until the music's own theme has been measured. If no theme matched, the comparison
        // with the music would be false and fail, where a default of 0 would give a misleading
        // figure.
        double menuTheme = double.NaN;
        foreach (var theme in baked.Book.Themes)
        {
            var sounds = Sounds.Where(s => s.Theme == theme).ToList();
            foreach (var sound in sounds)
                Assert.InRange(SoundAnalysis.CycleLufs(sound, baked.Clips), -24.5, -22);

            // Twelve draws in two verses give 24 values; once sorted, index 12 is the upper of the
            // two middle ones, and the ends are the quietest and the loudest stage.
            var stage = new List<double>();
            foreach (var draw in SoundAnalysis.SevenMixes(sounds, 12, 99))
                for (int verse = 1; verse <= 2; verse++)
                    stage.Add(Lufs.Integrated(SoundAnalysis.Mix(draw, verse, baked.Clips)));
            stage.Sort();
            double median = stage[stage.Count / 2];
            Assert.True(median is >= -17 and <= -15, $"{theme}: a full stage at {median:0.0} LUFS");
            Assert.True(stage[0] >= -18.5 && stage[^1] <= -13.5, $"{theme}: full stages from {stage[0]:0.0} to {stage[^1]:0.0} LUFS");
            if (theme == baked.Book.Music.Theme) menuTheme = median;
        }
        double music = Lufs.Integrated(baked.Clips["bgm"].ToFloats());
        Assert.True(Math.Abs(music - menuTheme) <= 2, $"menu music at {music:0.0} LUFS, its theme's stage at {menuTheme:0.0}");
        // The largest absolute sample, so negative peaks count as well.
        Assert.True(baked.Clips["bgm"].ToFloats().Max(Math.Abs) < 0.9f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void No_full_stage_reaches_full_scale_and_the_limiter_is_rarely_needed(int verse)
    {
        foreach (var theme in baked.Book.Themes)
        {
            var sounds = Sounds.Where(s => s.Theme == theme).ToList();
            // The seven loudest by peak, and seeded draws as players fill the stage.
            var draws = SoundAnalysis.SevenMixes(sounds, 24, 5 + verse).Append(
                sounds.OrderByDescending(s => SoundAnalysis.Heard(s, verse, baked.Clips).Max(Math.Abs)).Take(7).ToArray());
            // Counted over the 24 seeded draws and the one of the loudest sounds.
            int limited = 0, count = 0;
            foreach (var draw in draws)
            {
                var (pre, post) = SoundAnalysis.MixerPeaks(SoundAnalysis.Mix(draw, verse, baked.Clips));
                Assert.True(post < 0.99f, $"{theme} verse {verse}: {string.Join("+", draw.Select(s => s.Name))} leaves the mixer at {post}");
                // Guards against a near-silent mix, which would pass the other limits without
                // testing anything.
                Assert.True(pre > 0.2f);
                if (pre >= 0.98f) limited++;
                count++;
            }
            // At most one stage in five may be limited, written without a division: 5 of 25
            // passes, 6 of 25 fails.
            Assert.True(limited * 5 <= count, $"{theme} verse {verse}: the limiter acts on {limited} of {count} full stages");
        }
    }

    [Fact]
    public void Every_join_order_continues_the_sound_without_a_dip_or_a_foreign_tail()
    {
        // Failures are gathered before asserting, so one run names all bad joins. The step limit
        // counts only for a start from silence; between verses a step is left to the other two
        // figures. Parallel work may change the order of the lines, not the result.
        var failures = Sounds.AsParallel().SelectMany(s => SoundAnalysis.Joins(baked.Book, s, baked.Clips))
            .Where(j => j.DipDb < -3 || j.ForeignDb > -35 || (j.Order == JoinOrder.FromSilence && j.StepDbfs > -60))
            .Select(j => $"{j.Sound} {j.Order} verse {j.Verse}: dip {j.DipDb:0.0} dB, foreign {j.ForeignDb:0.0} dB, step {j.StepDbfs:0.0} dBFS")
            .ToList();
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void The_join_check_catches_a_folded_own_tail_and_edge_fades()
    {
        // The way verse clips used to be made: each folded onto its own ring-out and faded in and out at its edges.
        var sound = Sounds.First(s => s.Verse1 == "Purple1");
        // A copy of the dictionary, so that replacing the two verses leaves the shared clips as
        // they are.
        var folded = new Dictionary<string, AudioClip>(baked.Clips);
        foreach (var name in new[] { sound.Verse1, sound.Verse2 })
        {
            var raw = ClipRenderer.RenderUnfolded(baked.Book.GetClip(name));
            // The raw render is twice the clip's length: the first half is the clip, the second
            // its ring-out. n counts samples, two to a frame.
            int n = raw.Length / 2;
            var clip = new float[n];
            for (int i = 0; i < n; i++) clip[i] = 30 * (raw[i] + raw[n + i]);
            // Fades 96 frames, 2 ms at 48 kHz, at both ends. Samples 2f and 2f + 1 are the two
            // channels of frame f, and the other pair is the same frame counted from the end: with
            // n = 1000, f = 0 silences samples 0, 1, 998 and 999, and f = 48 halves its frames.
            for (int f = 0; f < 96; f++)
            {
                float k = f / 96f;
                clip[2 * f] *= k;
                clip[2 * f + 1] *= k;
                clip[n - 2 - 2 * f] *= k;
                clip[n - 1 - 2 * f] *= k;
            }
            folded[name] = new AudioClip(name, 48_000, clip);
        }
        var joins = SoundAnalysis.Joins(baked.Book, sound, folded);
        var oneToTwo = joins.Single(j => j.Order == JoinOrder.OneToTwo);
        // These limits lie well beyond the -3 dB and -35 dB at which the real joins fail, so the
        // fault is caught with a clear margin.
        Assert.True(oneToTwo.DipDb < -6, $"dip {oneToTwo.DipDb}");
        Assert.True(oneToTwo.ForeignDb > -10, $"foreign {oneToTwo.ForeignDb}");
        Assert.All(joins.Where(j => j.Order == JoinOrder.FromSilence), j => Assert.True(j.ForeignDb > -10, $"{j.Verse}: foreign {j.ForeignDb}"));
    }

    private const int BalanceDraws = 100;

    [Fact]
    public void A_full_stage_is_balanced_against_pink_and_stands_in_stereo()
    {
        foreach (var theme in baked.Book.Themes)
        {
            var draws = SoundAnalysis.SevenMixes(Sounds.Where(s => s.Theme == theme).ToList(), BalanceDraws, 2024);
            // One row for each draw and one column for each octave. The parallel bodies write only
            // at their own index, so no lock is needed.
            var bands = new double[draws.Count][];
            var correlation = new double[draws.Count];
            var fold = new double[draws.Count];
            Parallel.For(0, draws.Count, i =>
            {
                // Both verses are joined into one cycle, so each figure describes them together.
                var cycle = SoundAnalysis.StageMix(draws[i], 1, baked.Clips).Concat(SoundAnalysis.StageMix(draws[i], 2, baked.Clips)).ToArray();
                bands[i] = SoundAnalysis.AgainstPink(SoundAnalysis.PowerSpectrum(cycle));
                correlation[i] = SoundAnalysis.Correlation(cycle);
                fold[i] = SoundAnalysis.MonoFoldDown(cycle);
            });
            for (int b = 0; b < SoundAnalysis.OctaveCentres.Length; b++)
            {
                double median = Median(bands.Select(d => d[b]));
                double hz = SoundAnalysis.OctaveCentres[b];
                // The first band has only an upper limit, so it may be as weak as it likes; the
                // others must stay within 3 dB either way.
                if (b == 0) Assert.True(median <= 4, $"{theme}: {hz} Hz at {median:+0.0;-0.0} dB against pink");
                else Assert.True(Math.Abs(median) <= 3, $"{theme}: {hz} Hz at {median:+0.0;-0.0} dB against pink");
            }
            double corr = Median(correlation);
            Assert.True(corr is >= 0.5 and <= 0.85, $"{theme}: channel correlation {corr:0.00}");
            // Unlike the bands and the correlation, this holds for each draw and not just for the
            // median.
            Assert.True(fold.All(f => Math.Abs(f) <= 1.5), $"{theme}: a mono fold-down {fold.MinBy(Math.Abs):0.0} LU from the stereo mix");
        }
    }

    [Fact]
    public void Voices_are_present_and_kick_and_bass_carry_on_a_small_speaker_as_the_mix_does()
    {
        foreach (var theme in baked.Book.Themes)
        {
            var sounds = Sounds.Where(s => s.Theme == theme).ToList();
            // The mix's own loss is the yardstick for the single clips below. The order that
            // AsParallel gives does not matter, since Median sorts.
            var stageLoss = SoundAnalysis.SevenMixes(sounds, 24, 7).AsParallel()
                .Select(d => SoundAnalysis.HighPassLoss(SoundAnalysis.StageMix(d, 1, baked.Clips))).ToList();
            double mix = Median(stageLoss);
            // Takes basses and anything with a kick in its first verse, then both verses of each;
            // Distinct drops the second when a sound uses one clip for both.
            var foundation = sounds.Where(s => s.Role == ClipRole.Bass || baked.Book.GetClip(s.Verse1).Tracks.Any(t => t.Instrument.Type == "kick"))
                .SelectMany(s => new[] { s.Verse1, s.Verse2 }.Distinct()).ToList();
            // Without a minimum, an empty selection would pass the loop unchecked.
            Assert.True(foundation.Count >= 3);
            foreach (var name in foundation)
            {
                double loss = SoundAnalysis.HighPassLoss(baked.Clips[name].ToFloats());
                // Relative to the mix: if that loses 3 LU, a clip may lose up to 7.
                Assert.True(loss - mix <= 4, $"{name} loses {loss:0.0} LU through the high-pass, the mix {mix:0.0}");
            }
            // The role alone is not enough: a voice sound's verse may have no track with a voice
            // instrument, and such a clip is left out.
            foreach (var s in sounds.Where(s => s.Role == ClipRole.Voice))
                foreach (var name in new[] { s.Verse1, s.Verse2 }.Distinct().Where(n => baked.Book.GetClip(n).Tracks.Any(t => t.Instrument.Type == "voice")))
                {
                    double presence = SoundAnalysis.Presence(SoundAnalysis.PowerSpectrum(baked.Clips[name].ToFloats()));
                    Assert.True(presence >= -10, $"{name}: presence {presence:0.0} dB (2-5 kHz against 200 Hz-1 kHz)");
                }
        }
    }

    /// <summary>
    /// Sorts a copy and takes the upper middle value when the count is even: 1, 2, 3, 4 gives 3. An
    /// empty sequence throws.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[sorted.Length / 2];
    }

    [Fact]
    public void Drums_and_basses_keep_their_level_through_a_small_speaker()
    {
        // Covers all themes at once against a fixed limit of 10 LU, where the test above compares
        // with each theme's mix.
        var losses = Sounds.Where(s => s.Role is ClipRole.Beat or ClipRole.Bass)
            .SelectMany(s => new[] { s.Verse1, s.Verse2 }.Distinct())
            .Select(n => (Name: n, Loss: SoundAnalysis.HighPassLoss(baked.Clips[n].ToFloats())))
            .ToList();
        Assert.True(losses.Count >= 10);
        Assert.True(losses.All(l => l.Loss <= 10), string.Join(", ", losses.Where(l => l.Loss > 10).Select(l => $"{l.Name} loses {l.Loss:0.0} LU")));
    }

    [Fact]
    public void Voices_have_presence_and_speak_on_their_step()
    {
        var voices = baked.Book.Clips.Where(c => c.Loop && c.Tracks.Any(t => t.Instrument.Type == "voice")).ToList();
        Assert.True(voices.Count >= 8);
        foreach (var clip in voices)
        {
            // Gets the recipe book and a name, not the baked clip, so these figures do not come
            // from the fixture's samples.
            var (presence, onset) = SoundAnalysis.VoiceFigures(baked.Book, clip.Name);
            Assert.True(presence >= -26, $"{clip.Name}: {presence:0.0} dB of its energy at 2.5-4 kHz");
            Assert.True(onset <= 15, $"{clip.Name}: half level {onset:0} ms after the step");
        }
    }

    [Fact]
    public void Every_pitched_sound_of_a_theme_agrees_with_every_other_on_each_bar()
    {
        foreach (var theme in baked.Book.Themes)
        {
            // Works from the recipes alone, without audio. The message shows the first ten
            // clashes, but a single one fails the test.
            var clashes = SoundAnalysis.Clashes(baked.Book, theme);
            Assert.True(clashes.Count == 0, string.Join("; ", clashes.Take(10).Select(c =>
                $"{theme} verse {c.Verse} bar {c.Bar}: {c.ClipA} {SoundAnalysis.NoteName(c.PitchA)} against {c.ClipB} {SoundAnalysis.NoteName(c.PitchB)}")));
        }
    }

    [Fact]
    public void The_harmony_check_finds_a_held_semitone()
    {
        // The lead holding A over the bar where the V chord plays G#.
        string dir = Path.Combine(Path.GetTempPath(), "gs-harmony-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "sounds"));
            foreach (var f in Directory.GetFiles(Path.Combine(baked.ContentDir, "sounds")))
                File.Copy(f, Path.Combine(dir, "sounds", Path.GetFileName(f)));
            string path = Path.Combine(dir, "sounds", "theme2.json");
            string text = File.ReadAllText(path);
            // Replace does nothing when its text is absent, so both strings are checked first;
            // otherwise an edited recipe would fail below with no hint why.
            Assert.Contains("\"R_sun2\"", text);
            Assert.Contains("16:4:G#5", text);
            text = text.Replace("16:4:G#5", "16:4:A5");
            File.WriteAllText(path, text);
            var clashes = SoundAnalysis.Clashes(SoundRecipeBook.Load(dir), "Theme2");
            // Counting semitones from C, 8 is G# and 9 is A, so one side of the clash must be the
            // chord's G#. The pair may be reported either way round, hence the checks on both
            // sides.
            Assert.Contains(clashes, c => c.Verse == 2 && c.Bar == 2 && (c.ClipA == "R_sun2" || c.ClipB == "R_sun2") && (c.PitchA % 12 == 8 || c.PitchB % 12 == 8));
        }
        finally
        {
            // Runs when an assertion fails too. Unlike TempFolder, an error while deleting is not
            // swallowed here.
            Directory.Delete(dir, recursive: true);
        }
    }
}
