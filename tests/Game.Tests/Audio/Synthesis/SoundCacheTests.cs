/*
 * Compares sound bakes against one shared bake: clips must come out sample for sample the same
 * whether they are rendered or read from a cache folder, and a damaged, outdated or incomplete
 * cache must be repaired in place. Tests that spoil a cache first copy the fixture's folder into a
 * temporary one, because other tests read the original. A memory log sink, added before a bake and
 * removed in a finally, shows through the closing message how many clips were baked and how many
 * were read. The export tests check the written WAV files and the return code instead.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Audio.Synthesis;

namespace GrooveSquad.Game.Tests.Audio.Synthesis;

public sealed class SoundCacheTests(BakedSounds baked) : IClassFixture<BakedSounds>
{
    /// <summary>
    /// Copies top-level files only. The target may already exist, as a TempFolder does, but
    /// File.Copy throws if a file of the same name is there.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }

    /// <summary>
    /// The count is compared first so that an extra clip fails too; the loop alone would only look
    /// up the fixture's names. Samples must match exactly, with no tolerance.
    /// </summary>
    private void AssertSameAsFixture(IReadOnlyDictionary<string, GrooveSquad.Engine.Audio.AudioClip> clips)
    {
        Assert.Equal(baked.Clips.Count, clips.Count);
        foreach (var (name, clip) in baked.Clips)
            Assert.True(clip.ToFloats().AsSpan().SequenceEqual(clips[name].ToFloats()), $"{name} differs");
    }

    [Fact]
    public void Baking_is_deterministic_and_a_warm_start_reads_every_clip_from_the_cache()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            // With no cache folder everything is rendered, which tests determinism; the next bake
            // uses the shared cache. Both log into the same sink, but only the second can report
            // 121 clips from the cache.
            AssertSameAsFixture(SoundBaker.BakeAll(baked.Book, null, null));
            AssertSameAsFixture(SoundBaker.BakeAll(baked.Book, baked.CacheDir, null));
        }
        finally { Log.RemoveSink(sink); }
        Assert.True(sink.Contains(LogLevel.Info, "Sounds ready: 121 clips, 0 baked, 121 from the cache."));
    }

    /// <summary>
    /// Public because the public test method below takes it as a parameter.
    /// </summary>
    public enum Damage { Truncated, BadHeader, FlippedSample, Empty }

    [Theory]
    [InlineData(Damage.Truncated, "wrong length")]
    [InlineData(Damage.BadHeader, "bad header")]
    [InlineData(Damage.FlippedSample, "bad checksum")]
    [InlineData(Damage.Empty, "only 0 bytes long")]
    public void A_damaged_cache_file_is_logged_and_baked_again(Damage damage, string reason)
    {
        using var temp = new TempFolder();
        CopyFolder(baked.CacheDir, temp.Path);
        string file = Path.Combine(temp.Path, "Sun.gsnd");
        var bytes = File.ReadAllBytes(file);
        // Each case spoils one thing and leaves the rest plausible, so that the expected reason is
        // the one reported. The flipped byte lies in the middle of the file, well past the header,
        // and the length stays right, which leaves only the checksum to notice it.
        bytes = damage switch
        {
            Damage.Truncated => bytes[..(bytes.Length / 2)],
            Damage.BadHeader => [(byte)'X', .. bytes[1..]],
            Damage.FlippedSample => FlipByte(bytes, bytes.Length / 2),
            _ => [],
        };
        File.WriteAllBytes(file, bytes);

        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            AssertSameAsFixture(SoundBaker.BakeAll(baked.Book, temp.Path, null));
        }
        finally { Log.RemoveSink(sink); }
        // The expected text stops after the reason, so the message may go on from there. On
        // failure the logged lines are shown.
        Assert.True(sink.ContainsPart(LogLevel.Warning, $"Sound cache file '{file}' is damaged ({reason}"),
            string.Join("\n", sink.Lines.Select(l => l.Message)));
        // Sun is baked again with sun2, the verse it is rendered and mastered with.
        Assert.True(sink.Contains(LogLevel.Info, "Sounds ready: 121 clips, 2 baked, 119 from the cache."));
        // The file was rewritten whole and is trusted next time.
        Assert.Equal(File.ReadAllBytes(Path.Combine(baked.CacheDir, "Sun.gsnd")), File.ReadAllBytes(file));
    }

    [Fact]
    public void A_cache_of_the_float_format_is_baked_again_in_the_new_one_without_a_damage_warning()
    {
        using var temp = new TempFolder();
        CopyFolder(baked.CacheDir, temp.Path);
        // As the float format wrote it: its stamp with version 2 and four bytes a sample.
        string file = Path.Combine(temp.Path, "Sun.gsnd");
        var current = File.ReadAllBytes(file);
        // The frame count is read at byte 44, the end of the 48-byte header. A frame is two
        // floats, 8 bytes, and 8 more bytes follow the samples: 1000 frames give 48 + 8000 + 8 =
        // 8056 bytes.
        int frames = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(current.AsSpan(44));
        var old = new byte[48 + frames * 8 + 8];
        current.AsSpan(0, 48).CopyTo(old);
        // Only the version at byte 4 differs from the current header. The samples and the last 8
        // bytes stay zero, yet the file must be replaced without being reported as damaged.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(old.AsSpan(4), 2);
        File.WriteAllBytes(file, old);

        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try { AssertSameAsFixture(SoundBaker.BakeAll(baked.Book, temp.Path, null)); }
        finally { Log.RemoveSink(sink); }
        Assert.DoesNotContain(sink.Lines, l => l.Level >= LogLevel.Warning);
        Assert.True(sink.Contains(LogLevel.Info, "Sounds ready: 121 clips, 2 baked, 119 from the cache."));
        Assert.Equal(File.ReadAllBytes(Path.Combine(baked.CacheDir, "Sun.gsnd")), File.ReadAllBytes(file));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_missing_or_damaged_theme_gain_is_measured_again_to_the_same_clips(bool damaged)
    {
        using var temp = new TempFolder();
        CopyFolder(baked.CacheDir, temp.Path);
        string file = SoundCache.GainPathFor(temp.Path, "Theme1");
        if (damaged) File.WriteAllBytes(file, FlipByte(File.ReadAllBytes(file), 44));
        else File.Delete(file);

        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try { AssertSameAsFixture(SoundBaker.BakeAll(baked.Book, temp.Path, null)); }
        finally { Log.RemoveSink(sink); }
        // One assertion covers both cases: a damaged gain file must be warned about, and a deleted
        // one must not.
        Assert.Equal(damaged, sink.ContainsPart(LogLevel.Warning, $"Sound cache file '{file}' is damaged"));
        // Equal clips do not show that the gain was saved again, so the file itself is compared
        // with the fixture's.
        Assert.Equal(File.ReadAllBytes(SoundCache.GainPathFor(baked.CacheDir, "Theme1")), File.ReadAllBytes(file));
    }

    /// <summary>
    /// Works on a copy and leaves the given array alone. XOR with 0x40 toggles one bit, so the byte
    /// is sure to change: 0x41 becomes 0x01.
    /// </summary>
    private static byte[] FlipByte(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x40;
        return copy;
    }

    [Fact]
    public void A_changed_recipe_is_baked_again_while_the_others_come_from_the_cache()
    {
        using var content = new TempFolder();
        Directory.CreateDirectory(Path.Combine(content.Path, "sounds"));
        foreach (var f in Directory.GetFiles(Path.Combine(baked.ContentDir, "sounds")))
            File.Copy(f, Path.Combine(content.Path, "sounds", Path.GetFileName(f)));
        string theme1 = Path.Combine(content.Path, "sounds", "theme1.json");
        // Drops the hit at step 6, counted from zero, and keeps the grid at 32 steps. If the
        // pattern were not found, Replace would change nothing and the count of 2 baked clips
        // below would fail.
        File.WriteAllText(theme1, File.ReadAllText(theme1).Replace("\"grid\": \"x.....x.x.......x.....x.x.....o.\"", "\"grid\": \"x.......x.......x.....x.x.....o.\"", StringComparison.Ordinal));
        var book = SoundRecipeBook.Load(content.Path);
        using var cache = new TempFolder();
        CopyFolder(baked.CacheDir, cache.Path);

        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        IReadOnlyDictionary<string, GrooveSquad.Engine.Audio.AudioClip> clips;
        try { clips = SoundBaker.BakeAll(book, cache.Path, null); }
        finally { Log.RemoveSink(sink); }
        // The kick and the menu music that uses it.
        Assert.True(sink.Contains(LogLevel.Info, "Sounds ready: 121 clips, 2 baked, 119 from the cache."));
        // The count shows only that two clips were rendered; this shows that the changed grid
        // reached the samples.
        Assert.False(clips["Brown"].ToFloats().AsSpan().SequenceEqual(baked.Clips["Brown"].ToFloats()));
    }

    [Fact]
    public void Export_writes_every_clip_as_a_WAV_and_the_same_bytes_every_run()
    {
        using var first = new TempFolder();
        using var second = new TempFolder();
        using var cache = new TempFolder();
        // The first export bakes two clips (a verse clip and the music mixed from the clips) and reads the rest;
        // the second reads all of the run's bake. A whole cold bake is checked against the run's by the test above.
        CopyFolder(baked.CacheDir, cache.Path);
        File.Delete(SoundCache.PathFor(cache.Path, "Green"));
        File.Delete(SoundCache.PathFor(cache.Path, SoundRecipeBook.MusicName));
        var outText = new StringWriter();
        var errText = new StringWriter();
        Assert.Equal(0, ExportSoundsCommand.Run(first.Path, baked.ContentDir, cache.Path, outText, errText));
        Assert.True(File.Exists(SoundCache.PathFor(cache.Path, "Green")), "the export did not keep the clip it baked");
        Assert.Equal(0, ExportSoundsCommand.Run(second.Path, baked.ContentDir, baked.CacheDir, outText, errText));
        // Both runs write to the same errText, so this covers the two of them.
        Assert.Equal("", errText.ToString());
        var names = Directory.GetFiles(first.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        // Comparing whole sorted lists catches a surplus file as well as a missing one. Both sides
        // need the same ordinal order.
        Assert.Equal(baked.Clips.Keys.Select(k => k + ".wav").Order(StringComparer.Ordinal), names);
        foreach (var name in names)
            Assert.True(File.ReadAllBytes(Path.Combine(first.Path, name!)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(second.Path, name!))), $"{name} differs");
    }

    [Fact]
    public void Export_reports_bad_recipes_and_returns_one()
    {
        // A folder without a sounds subfolder is enough to make loading the recipes fail.
        using var empty = new TempFolder();
        using var target = new TempFolder();
        var err = new StringWriter();
        Assert.Equal(1, ExportSoundsCommand.Run(target.Path, empty.Path, null, TextWriter.Null, err));
        Assert.Contains("sound recipes folder does not exist", err.ToString());
        Assert.Empty(Directory.GetFiles(target.Path));
    }
}
