/*
 * Checks the baked clips and the notes behind them against the rules the game relies on: names and
 * lengths, no DC offset, a smooth music loop, a soft click, and notes on the grid and in key. The
 * audio tests read finished samples from the shared fixture, while the note tests ask the recipe
 * book for its note lists and never touch samples. Lengths are compared in frames at 48,000 per
 * second, and note onsets in seconds.
 */
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Audio.Synthesis;

namespace GrooveSquad.Game.Tests.Audio.Synthesis;

public sealed class BakedSoundTests(BakedSounds baked) : IClassFixture<BakedSounds>
{
    /// <summary>
    /// 4.8 seconds at 48,000 frames per second: two bars of four beats at 100 beats per minute.
    /// </summary>
    private const int VerseFrames = 230_400;

    [Fact]
    public void Every_sound_key_has_a_clip_of_the_right_length()
    {
        // The UI sounds, every verse the catalogue's characters play, and the music.
        var characters = ContentCatalogue.Load(ContentCatalogue.DefaultContentDir).CharacterConfig.Characters;
        // None is dropped because it stands for no sound, and Distinct folds a verse name that is
        // used more than once into one. The music is added by hand, since neither source lists it.
        var expected = Enum.GetNames<ESound>().Where(n => n != nameof(ESound.None))
            .Concat(characters.SelectMany(c => new[] { c.verse1Sound, c.verse2Sound })).Distinct().Append("bgm");
        // Both sides are sorted the same way, so the comparison fails on a missing clip as well as
        // on an extra one.
        Assert.Equal(expected.OrderBy(n => n, StringComparer.Ordinal), baked.Clips.Keys.OrderBy(n => n, StringComparer.Ordinal));
        Assert.Equal(118, baked.VerseClips.Count());
        // Each theme's verse lasts what its thumbnail tells the stage.
        var verseFrames = GrooveSquad.Game.Configs.ContentCatalogue.Load(baked.ContentDir).ThumbConfig.Thumbs
            .ToDictionary(t => t.Theme.ToString(), t => (int)Math.Round(t.CycleTime * 48_000));
        foreach (var name in baked.VerseClips)
        {
            var clip = baked.Clips[name];
            Assert.Equal(48_000, clip.SampleRate);
            // A verse and the ring-out that sounds over the start of the next.
            int verse = verseFrames[baked.Book.GetClip(name).Theme];
            // The length must match to the frame. A cycle time of 4.8 s rounds to 230,400 frames,
            // and the ring-out comes on top of that.
            Assert.True(clip.Frames == verse + SoundRecipeBook.RingOutFrames, $"{name}: {clip.Frames} frames");
        }
        var bgm = baked.Clips["bgm"];
        Assert.InRange(bgm.Length, 30, 60);
        // The music has to end on a verse boundary to loop in time. Between 30 and 60 seconds that
        // leaves 7 to 12 verses of 4.8 s, or 33.6 to 57.6 s.
        Assert.Equal(0, bgm.Frames % VerseFrames);
        Assert.InRange(baked.Clips["click"].Length, 0.005, 0.08);
    }

    [Fact]
    public void Loops_have_no_DC_and_the_menu_music_no_click_at_its_loop_point()
    {
        foreach (var name in baked.VerseClips.Append("bgm"))
        {
            var s = baked.Clips[name].ToFloats();
            // Samples are interleaved stereo: frame n holds left at 2n and right at 2n + 1, hence
            // half as many frames as floats.
            int frames = s.Length / 2;
            for (int ch = 0; ch < 2; ch++)
            {
                double sum = 0;
                for (int n = 0; n < frames; n++) sum += s[2 * n + ch];
                // The mean of a channel is its DC offset. It is summed in double, as a float total
                // over so many samples would lose precision.
                Assert.True(Math.Abs(sum / frames) < 1e-4, $"{name} ch{ch}: DC {sum / frames}");
            }
        }
        var bgm = baked.Clips["bgm"].ToFloats();
        int last = bgm.Length / 2 - 1;
        for (int ch = 0; ch < 2; ch++)
        {
            var diffs = new List<float>();
            for (int n = 1; n <= last; n++) diffs.Add(Math.Abs(bgm[2 * n + ch] - bgm[2 * (n - 1) + ch]));
            diffs.Sort();
            // The step that 99 percent of neighbouring samples stay below; with 1,000 sorted steps
            // it is the one at index 990. The largest step would be a poor yardstick, since one
            // sharp drum hit could set it.
            float typical = diffs[(int)(diffs.Count * 0.99)];
            // Looping puts the first frame right after the last, so this is the jump heard at the
            // wrap. The 0.01 floor below keeps quiet music from failing on a tiny step.
            float seam = Math.Abs(bgm[ch] - bgm[2 * last + ch]);
            Assert.True(seam <= Math.Max(0.01f, typical), $"bgm ch{ch}: loop seam jump {seam}, 99th percentile step {typical}");
        }
    }

    [Fact]
    public void Click_is_short_soft_and_starts_and_ends_in_silence()
    {
        var s = baked.Clips["click"].ToFloats();
        float peak = s.Max(Math.Abs);
        Assert.InRange(peak, 0.05f, 0.5f);
        // The first value is the left sample of the first frame and the last is the right sample
        // of the final frame.
        Assert.True(Math.Abs(s[0]) < 1e-3 && Math.Abs(s[^1]) < 1e-3);
    }

    public static TheoryData<string, int[]> Keys => new()
    {
        // theme, allowed pitch classes (C major; A minor with the raised seventh of its major V); how the sounds
        // agree with each other bar by bar is the harmony check's business
        { "Theme1", [0, 2, 4, 5, 7, 9, 11] },
        { "Theme2", [9, 11, 0, 2, 4, 5, 7, 8] },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Notes_sit_on_the_grid_in_the_themes_key_and_carry_their_part(string theme, int[] allowed)
    {
        // A sixteenth note at 100 beats per minute, 60 / 100 / 4 seconds, which gives 32 steps in
        // a 4.8 s verse.
        double step = 0.15;
        foreach (var clip in baked.Book.Clips.Where(c => c.Theme == theme))
        {
            var notes = baked.Book.GetNotes(clip.Name);
            Assert.NotEmpty(notes);
            // InRange includes its upper end, so the small subtraction keeps out a note that
            // starts exactly on the next verse.
            Assert.All(notes, n => Assert.InRange(n.Onset, 0, 4.8 - 1e-9));
            Assert.All(notes, n => Assert.Equal(Math.Round(n.Onset / step), n.Onset / step, 6));
            Assert.Equal(notes.OrderBy(n => n.Onset).Select(n => n.Onset), notes.Select(n => n.Onset));
            // Only tonal parts are held to the key, because a drum's pitch is no note of the
            // harmony. Pitch 61, for example, is class 1 and would fail in either theme.
            var tonalParts = clip.Tracks.Where(t => t.Instrument.IsTonal).Select(t => t.Part).ToHashSet();
            foreach (var n in notes.Where(n => tonalParts.Contains(n.Part)))
            {
                int pc = n.Pitch % 12;
                Assert.True(allowed.Contains(pc), $"{clip.Name}: pitch {n.Pitch} at {n.Onset}s is outside the key");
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
        // Classes count semitones from C, so C is 0, F 5, G 7 and A 9. The second bar starts at
        // 2.4 s, half of the verse, and First takes the opening note of each bar because the notes
        // come in onset order.
        Assert.Equal(0, v1.First(n => n.Onset < 2.4).Pitch % 12);
        Assert.Equal(9, v1.First(n => n.Onset >= 2.4).Pitch % 12);
        Assert.Equal(5, v2.First(n => n.Onset < 2.4).Pitch % 12);
        Assert.Equal(7, v2.First(n => n.Onset >= 2.4).Pitch % 12);
        Assert.Throws<KeyNotFoundException>(() => baked.Book.GetNotes("Nobody"));
        Assert.NotEmpty(baked.Book.GetNotes("bgm"));
    }
}
