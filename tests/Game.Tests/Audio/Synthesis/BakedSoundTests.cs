using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Audio.Synthesis;

namespace GrooveSquad.Game.Tests.Audio.Synthesis;

public sealed class BakedSoundTests(BakedSounds baked) : IClassFixture<BakedSounds>
{
    private const int VerseFrames = 230_400;

    [Fact]
    public void Every_sound_key_has_a_clip_of_the_right_length()
    {
        var expected = Enum.GetNames<ESound>().Where(n => n != nameof(ESound.None)).Append("bgm");
        Assert.Equal(expected.OrderBy(n => n, StringComparer.Ordinal), baked.Clips.Keys.OrderBy(n => n, StringComparer.Ordinal));
        Assert.Equal(58, baked.VerseClips.Count());
        foreach (var name in baked.VerseClips)
        {
            var clip = baked.Clips[name];
            Assert.Equal(48_000, clip.SampleRate);
            Assert.True(clip.Frames == VerseFrames, $"{name}: {clip.Frames} frames");
        }
        var bgm = baked.Clips["bgm"];
        Assert.InRange(bgm.Length, 30, 60);
        Assert.Equal(0, bgm.Frames % VerseFrames);
        Assert.InRange(baked.Clips["click"].Length, 0.005, 0.08);
    }

    [Fact]
    public void Loops_have_no_DC_and_no_click_at_the_loop_point()
    {
        foreach (var name in baked.VerseClips.Append("bgm"))
        {
            var s = baked.Clips[name].Samples;
            int frames = s.Length / 2;
            for (int ch = 0; ch < 2; ch++)
            {
                double sum = 0;
                var diffs = new List<float>(frames);
                for (int n = 0; n < frames; n++)
                {
                    sum += s[2 * n + ch];
                    if (n > 0) diffs.Add(Math.Abs(s[2 * n + ch] - s[2 * (n - 1) + ch]));
                }
                Assert.True(Math.Abs(sum / frames) < 1e-4, $"{name} ch{ch}: DC {sum / frames}");
                diffs.Sort();
                float typical = diffs[(int)(diffs.Count * 0.99)];
                float seam = Math.Abs(s[ch] - s[2 * (frames - 1) + ch]);
                Assert.True(seam <= Math.Max(0.01f, typical), $"{name} ch{ch}: loop seam jump {seam}, 99th percentile step {typical}");
                // Verses start fresh and are cut at the boundary, so both ends sit at silence.
                Assert.True(Math.Abs(s[ch]) < 1e-3 && Math.Abs(s[2 * (frames - 1) + ch]) < 1e-3, $"{name} ch{ch}: ends at {s[ch]} / {s[2 * (frames - 1) + ch]}");
            }
        }
    }

    [Fact]
    public void Click_is_short_soft_and_starts_and_ends_in_silence()
    {
        var s = baked.Clips["click"].Samples;
        float peak = s.Max(Math.Abs);
        Assert.InRange(peak, 0.05f, 0.5f);
        Assert.True(Math.Abs(s[0]) < 1e-3 && Math.Abs(s[^1]) < 1e-3);
    }

    [Fact]
    public void Loudness_is_matched_across_each_themes_verse_clips()
    {
        foreach (var theme in baked.Book.Themes)
        {
            var names = baked.Book.VerseSet(theme, 1).Union(baked.Book.VerseSet(theme, 2)).ToList();
            var loud = names.ToDictionary(n => n, n => Dynamics.Loudness(baked.Clips[n].Samples, 48_000));
            double median = loud.Values.Order().ElementAt(loud.Count / 2);
            foreach (var (name, l) in loud)
                Assert.True(Math.Abs(l - median) <= 6, $"{theme}/{name}: loudness {l:0.0} dB, theme median {median:0.0} dB");
            Assert.InRange(median, -36, -20);
        }
    }

    [Fact]
    public void No_seven_clips_of_a_verse_reach_full_scale()
    {
        foreach (var theme in baked.Book.Themes)
        {
            for (int verse = 1; verse <= 2; verse++)
            {
                var set = baked.Book.VerseSet(theme, verse).Select(n => (Name: n, Samples: baked.Clips[n].Samples)).ToList();
                Assert.True(set.Count >= 7);

                // Exact worst case over every combination started together: per sample, the seven largest magnitudes.
                var top = new float[set.Count];
                double worst = 0;
                for (int i = 0; i < set[0].Samples.Length; i++)
                {
                    for (int c = 0; c < set.Count; c++) top[c] = Math.Abs(set[c].Samples[i]);
                    Array.Sort(top);
                    double sum = 0;
                    for (int k = 1; k <= 7; k++) sum += top[^k];
                    worst = Math.Max(worst, sum);
                }
                Assert.True(worst < 1.0, $"{theme} verse {verse}: seven clips can sum to {worst:0.000}");

                // And real mixes: the seven loudest by peak, and a spread of seeded combinations.
                var combos = new List<List<int>> { Enumerable.Range(0, set.Count).OrderByDescending(c => set[c].Samples.Max(Math.Abs)).Take(7).ToList() };
                var rng = new Random(7);
                for (int k = 0; k < 20; k++) combos.Add(Enumerable.Range(0, set.Count).OrderBy(_ => rng.Next()).Take(7).ToList());
                foreach (var combo in combos)
                {
                    float peak = 0;
                    for (int i = 0; i < set[0].Samples.Length; i++)
                    {
                        float sum = 0;
                        foreach (var c in combo) sum += set[c].Samples[i];
                        peak = Math.Max(peak, Math.Abs(sum));
                    }
                    Assert.True(peak < 1.0f, $"{theme} verse {verse}: {string.Join("+", combo.Select(c => set[c].Name))} peaks at {peak}");
                }
            }
        }
    }

    [Fact]
    public void Menu_music_is_quieter_than_a_full_stage_and_has_headroom()
    {
        var bgm = baked.Clips["bgm"].Samples;
        Assert.True(bgm.Max(Math.Abs) < 0.7f);
        double loud = Dynamics.Loudness(bgm, 48_000);
        Assert.InRange(loud, -30, -18);
    }

    public static TheoryData<string, int, int[]> Keys => new()
    {
        // theme, tonic pitch class, allowed pitch classes (C major; A minor with the raised seventh of its major V)
        { "Theme1", 0, [0, 2, 4, 5, 7, 9, 11] },
        { "Theme2", 9, [9, 11, 0, 2, 4, 5, 7, 8] },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Notes_sit_on_the_grid_in_the_themes_key_and_carry_their_part(string theme, int tonic, int[] allowed)
    {
        double step = 0.15;
        foreach (var clip in baked.Book.Clips.Where(c => c.Theme == theme))
        {
            var notes = baked.Book.GetNotes(clip.Name);
            Assert.NotEmpty(notes);
            Assert.All(notes, n => Assert.InRange(n.Onset, 0, 4.8 - 1e-9));
            Assert.All(notes, n => Assert.Equal(Math.Round(n.Onset / step), n.Onset / step, 6));
            Assert.Equal(notes.OrderBy(n => n.Onset).Select(n => n.Onset), notes.Select(n => n.Onset));
            var tonalParts = clip.Tracks.Where(t => t.Instrument.IsTonal).Select(t => t.Part).ToHashSet();
            foreach (var n in notes.Where(n => tonalParts.Contains(n.Part)))
            {
                int pc = n.Pitch % 12;
                Assert.True(allowed.Contains(pc), $"{clip.Name}: pitch {n.Pitch} at {n.Onset}s is outside the key");
                if (clip.Verse == 0)
                    Assert.True(pc == tonic || pc == (tonic + 7) % 12, $"{clip.Name} plays in both verses but has pitch {n.Pitch}");
            }
        }
    }

    [Fact]
    public void Notes_follow_each_verses_chords()
    {
        // blue1 is a bass line on C then A (verse 1), blue2 on F then G (verse 2).
        var v1 = baked.Book.GetNotes("blue1");
        var v2 = baked.Book.GetNotes("blue2");
        Assert.All(v1, n => Assert.Equal("bass", n.Part));
        Assert.Equal(0, v1.First(n => n.Onset < 2.4).Pitch % 12);
        Assert.Equal(9, v1.First(n => n.Onset >= 2.4).Pitch % 12);
        Assert.Equal(5, v2.First(n => n.Onset < 2.4).Pitch % 12);
        Assert.Equal(7, v2.First(n => n.Onset >= 2.4).Pitch % 12);
        Assert.Throws<KeyNotFoundException>(() => baked.Book.GetNotes("Nobody"));
        Assert.NotEmpty(baked.Book.GetNotes("bgm"));
    }
}
