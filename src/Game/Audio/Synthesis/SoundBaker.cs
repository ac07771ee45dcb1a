using System.Security.Cryptography;
using System.Text;
using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Audio.Synthesis;

/// <summary>
/// Turns the recipe book into clips: every clip baked in parallel (or read from the cache when its recipe hash
/// matches), then each theme's verse clips scaled together so that any seven of one verse summed stay below full
/// scale, and finally the menu music arranged from the theme's clips.
/// </summary>
public static class SoundBaker
{
    /// <summary>Above this the mixer's master limiter starts to act.</summary>
    internal const double MixCeiling = 0.98;
    internal const int MixVoices = 7;
    private const int BoundBlock = 256;

    /// <summary>"$XDG_CACHE_HOME/groove-squad/sounds", or "~/.cache/groove-squad/sounds" when the variable is unset.</summary>
    public static string DefaultCacheDirectory()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(root, Boot.GameInfo.FolderName, "sounds");
    }

    /// <summary>Whether every clip of the book has a file in the cache (not yet checked for damage).</summary>
    public static bool IsCached(SoundRecipeBook book, string cacheDir) =>
        book.Clips.All(c => File.Exists(SoundCache.PathFor(cacheDir, c.Name))) && File.Exists(SoundCache.PathFor(cacheDir, book.Music.Name));

    /// <summary>
    /// Bakes one clip that stands on its own (a UI sound, not a verse, whose level depends on its theme's set),
    /// from the cache when it is there.
    /// </summary>
    public static AudioClip BakeSingle(SoundRecipeBook book, string name, string? cacheDir)
    {
        var clip = book.Clips.FirstOrDefault(c => c.Name == name) ?? throw new KeyNotFoundException($"no sound recipe named '{name}'");
        if (clip.Loop) throw new InvalidOperationException($"'{name}' is a verse clip; its level is set with its theme's set, so bake it with the others");
        float[]? data = cacheDir is null ? null : SoundCache.TryRead(cacheDir, clip.Name, CycleHash(clip, null), clip.ClipFrames);
        if (data is null)
        {
            data = ClipRenderer.Render(clip);
            if (cacheDir is not null) SoundCache.Write(cacheDir, clip.Name, CycleHash(clip, null), data);
        }
        return new AudioClip(clip.Name, SoundRecipeBook.SampleRate, data);
    }

    /// <summary>
    /// Bakes every clip of the book. <paramref name="cacheDir"/> null bakes without a cache. Progress goes from
    /// 0 to 1 and may be reported from worker threads.
    /// </summary>
    public static IReadOnlyDictionary<string, AudioClip> BakeAll(SoundRecipeBook book, string? cacheDir, IProgress<float>? progress)
    {
        var clips = book.Clips;
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < clips.Count; i++) index[clips[i].Name] = i;
        var samples = new float[clips.Count][];
        int done = 0, fromCache = 0, total = clips.Count + 1;
        // A unit of work is a sound's cycle (its two verses are rendered and mastered together) or a one-shot.
        var loops = Cycles(book);
        var units = loops.Select(c => (c.First, c.Second)).Concat(clips.Where(c => !c.Loop).Select(c => (First: c, Second: (ClipRecipe?)null))).ToList();
        Parallel.For(0, units.Count, u =>
        {
            var (first, second) = units[u];
            var (a, b, cached) = BakeUnit(first, second, cacheDir);
            if (cached) Interlocked.Add(ref fromCache, second is null ? 1 : 2);
            samples[index[first.Name]] = a;
            if (second is not null) samples[index[second.Name]] = b!;
            int count = second is null ? 1 : 2;
            progress?.Report((float)Interlocked.Add(ref done, count) / total);
        });

        var byName = new Dictionary<string, float[]>(StringComparer.Ordinal);
        for (int i = 0; i < clips.Count; i++) byName[clips[i].Name] = samples[i];

        // The music is mixed from the verse clips at their matched loudness, before the theme gains below.
        var music = book.Music;
        string musicHash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(music.Json)));
        int musicFrames = music.VerseFrames * music.Verses.Count;
        float[]? musicSamples = cacheDir is null ? null : SoundCache.TryRead(cacheDir, music.Name, musicHash, musicFrames);
        if (musicSamples is not null) fromCache++;
        else
        {
            musicSamples = MixMusic(music, byName);
            if (cacheDir is not null) SoundCache.Write(cacheDir, music.Name, musicHash, musicSamples);
        }
        progress?.Report(1f);

        foreach (var theme in book.Themes)
        {
            double gain = StageGain(book, theme, byName, out double worstBound);
            Log.Debug($"Theme {theme}: verse clips scaled by {20 * Math.Log10(gain):0.0} dB for a full stage at {StageLoudness} LUFS; the loudest seven peak at {worstBound * gain:0.00} at most, above {MixCeiling} the mixer's limiter holds them.");
            foreach (var clip in clips.Where(c => c.Theme == theme && c.Loop))
                Dynamics.Scale(byName[clip.Name], gain);
        }

        var result = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (var clip in clips) result[clip.Name] = new AudioClip(clip.Name, SoundRecipeBook.SampleRate, byName[clip.Name]);
        result[music.Name] = new AudioClip(music.Name, SoundRecipeBook.SampleRate, musicSamples);
        Log.Info($"Sounds ready: {result.Count} clips, {result.Count - fromCache} baked, {fromCache} from the cache.");
        return result;
    }

    /// <summary>
    /// One unit of work: a sound's cycle (its two verses rendered and mastered together) or a one-shot, from the
    /// cache when it holds the whole unit.
    /// </summary>
    private static (float[] First, float[]? Second, bool FromCache) BakeUnit(ClipRecipe first, ClipRecipe? second, string? cacheDir)
    {
        float[]? a = cacheDir is null ? null : SoundCache.TryRead(cacheDir, first.Name, CycleHash(first, second), first.ClipFrames);
        float[]? b = second is null || a is null || cacheDir is null ? null : SoundCache.TryRead(cacheDir, second.Name, CycleHash(second, first), second.ClipFrames);
        if (a is not null && (second is null || b is not null)) return (a, b, true);
        if (first.Loop) (a, b) = ClipRenderer.RenderCycle(first, second);
        else a = ClipRenderer.Render(first);
        foreach (var (clip, data, partner) in new[] { (first, a, second), (second, b, first) })
        {
            if (clip is null || data is null) continue;
            if (Dynamics.Peak(data) == 0) Log.Error($"Sound clip '{clip.Name}' renders silence; check its recipe in {clip.File}.");
            if (cacheDir is not null) SoundCache.Write(cacheDir, clip.Name, CycleHash(clip, partner), data);
        }
        return (a, b, false);
    }

    /// <summary>
    /// Bakes the verse clips of one theme alone (from the cache where it has them), at the level a whole bake
    /// gives them: a first start can hand a theme's clips over before the rest are made.
    /// </summary>
    public static IReadOnlyDictionary<string, AudioClip> BakeTheme(SoundRecipeBook book, string theme, string? cacheDir)
    {
        var units = Cycles(book).Where(c => c.First.Theme == theme).ToList();
        var baked = new (float[] First, float[]? Second, bool FromCache)[units.Count];
        Parallel.For(0, units.Count, u => baked[u] = BakeUnit(units[u].First, units[u].Second, cacheDir));
        var byName = new Dictionary<string, float[]>(StringComparer.Ordinal);
        for (int u = 0; u < units.Count; u++)
        {
            byName[units[u].First.Name] = baked[u].First;
            if (units[u].Second is { } second) byName[second.Name] = baked[u].Second!;
        }
        double gain = StageGain(book, theme, byName, out _);
        var result = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (var (name, data) in byName)
        {
            Dynamics.Scale(data, gain);
            result[name] = new AudioClip(name, SoundRecipeBook.SampleRate, data);
        }
        return result;
    }

    /// <summary>For every verse clip, the clip that plays before it in the loop: its partner, or itself.</summary>
    internal static Dictionary<string, string> Previous(SoundRecipeBook book)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (first, second) in Cycles(book))
        {
            result[first.Name] = (second ?? first).Name;
            if (second is not null) result[second.Name] = first.Name;
        }
        return result;
    }

    /// <summary>One verse of a clip as heard once the loop runs: the verse with the ring-out of the clip before it.</summary>
    internal static float[] SteadyVerse(float[] clip, float[] previous, int verseFrames)
    {
        int verse = verseFrames * 2;
        var result = clip[..verse];
        for (int i = verse; i < previous.Length; i++) result[i - verse] += previous[i];
        return result;
    }

    /// <summary>A clip's cache key: its recipe, and the recipe of the verse whose ring-out it starts with.</summary>
    internal static string CycleHash(ClipRecipe clip, ClipRecipe? partner) =>
        partner is null ? clip.Hash : Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(clip.Hash + "\n" + partner.Hash)));

    /// <summary>
    /// The clips that follow one another in play, theme by theme: a verse 1 clip with the verse 2 clip of the same
    /// sound (the same name but for the verse number, in any case: "R_purple1" and "R_Purple2"), or a clip that
    /// plays in both verses (or has no partner) on its own.
    /// </summary>
    internal static IReadOnlyList<(ClipRecipe First, ClipRecipe? Second)> Cycles(SoundRecipeBook book)
    {
        static string Stem(string name) => name.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9').ToUpperInvariant();
        var result = new List<(ClipRecipe, ClipRecipe?)>();
        var paired = new HashSet<string>(StringComparer.Ordinal);
        foreach (var clip in book.Clips.Where(c => c.Loop))
        {
            if (paired.Contains(clip.Name)) continue;
            ClipRecipe? partner = null;
            if (clip.Verse != 0)
            {
                var others = book.Clips.Where(c => c.Loop && c.Theme == clip.Theme && c.Verse == 3 - clip.Verse && Stem(c.Name) == Stem(clip.Name) && !paired.Contains(c.Name)).ToList();
                if (others.Count == 1) partner = others[0];
            }
            paired.Add(clip.Name);
            if (partner is null)
            {
                result.Add((clip, null));
                continue;
            }
            paired.Add(partner.Name);
            result.Add(clip.Verse == 1 ? (clip, partner) : (partner, clip));
        }
        return result;
    }

    /// <summary>
    /// The gain that brings a full stage of the theme to <see cref="StageLoudness"/>: the median integrated
    /// loudness of seeded draws of seven sounds, over both verses. <paramref name="worstBound"/> is the bound on the
    /// loudest seven clips together before the gain; the mixer's limiter holds what goes above full scale.
    /// </summary>
    internal static double StageGain(SoundRecipeBook book, string theme, IReadOnlyDictionary<string, float[]> samples, out double worstBound)
    {
        var previous = Previous(book);
        int verseFrames = book.Clips.First(c => c.Theme == theme && c.Loop).Frames;
        var steady = book.Clips.Where(c => c.Theme == theme && c.Loop)
            .ToDictionary(c => c.Name, c => SteadyVerse(samples[c.Name], samples[previous[c.Name]], verseFrames), StringComparer.Ordinal);
        var sounds = Cycles(book).Where(c => c.First.Theme == theme).Select(c => (V1: steady[c.First.Name], V2: steady[(c.Second ?? c.First).Name])).ToList();
        worstBound = 0;
        for (int verse = 1; verse <= 2; verse++)
            worstBound = Math.Max(worstBound, WorstMixBound(book.VerseSet(theme, verse).Select(n => steady[n]).ToList(), MixVoices));
        if (sounds.Count == 0) return 1;
        var rng = new Random(StageSeed);
        var draws = Enumerable.Range(0, StageDraws).Select(_ => sounds.OrderBy(_ => rng.Next()).Take(MixVoices).ToArray()).ToList();
        var loudness = new double[draws.Count * 2];
        Parallel.For(0, loudness.Length, i =>
        {
            var draw = draws[i / 2];
            var mix = new float[draw[0].V1.Length];
            foreach (var s in draw)
            {
                var clip = i % 2 == 0 ? s.V1 : s.V2;
                for (int k = 0; k < mix.Length; k++) mix[k] += clip[k];
            }
            loudness[i] = Lufs.Integrated(mix);
        });
        Array.Sort(loudness);
        double median = loudness[loudness.Length / 2];
        return double.IsFinite(median) ? Math.Pow(10, (StageLoudness - median) / 20) : 1;
    }

    /// <summary>Integrated loudness of a full stage of seven sounds, in LUFS, as the mixer renders it.</summary>
    internal const double StageLoudness = -16;
    private const int StageDraws = 32;
    private const int StageSeed = 7;

    /// <summary>
    /// An upper bound on |sum| of any <paramref name="voices"/> of the clips started together: per block of frames,
    /// the largest sample of each clip over that block and its neighbours (a few ms of timing slack), the top
    /// <paramref name="voices"/> of those summed, maximised over the loop.
    /// </summary>
    internal static double WorstMixBound(IReadOnlyList<float[]> clips, int voices)
    {
        if (clips.Count == 0) return 0;
        int frames = clips.Min(c => c.Length) / 2;
        int blocks = (frames + BoundBlock - 1) / BoundBlock;
        var maxima = new float[clips.Count][];
        for (int c = 0; c < clips.Count; c++)
        {
            var m = maxima[c] = new float[blocks];
            var s = clips[c];
            for (int n = 0; n < frames; n++)
            {
                float a = Math.Max(Math.Abs(s[2 * n]), Math.Abs(s[2 * n + 1]));
                int b = n / BoundBlock;
                if (a > m[b]) m[b] = a;
            }
        }
        var top = new float[voices];
        double worst = 0;
        for (int b = 0; b < blocks; b++)
        {
            Array.Clear(top);
            for (int c = 0; c < clips.Count; c++)
            {
                var m = maxima[c];
                float v = Math.Max(m[b], Math.Max(m[(b + blocks - 1) % blocks], m[(b + 1) % blocks]));
                // Insert into the descending top list.
                for (int k = 0; k < voices; k++)
                {
                    if (v <= top[k]) continue;
                    for (int j = voices - 1; j > k; j--) top[j] = top[j - 1];
                    top[k] = v;
                    break;
                }
            }
            double sum = 0;
            foreach (var v in top) sum += v;
            worst = Math.Max(worst, sum);
        }
        return worst;
    }

    private static float[] MixMusic(MusicRecipe music, Dictionary<string, float[]> clips)
    {
        int verseLen = music.VerseFrames * 2;
        var mix = new float[verseLen * music.Verses.Count];
        for (int v = 0; v < music.Verses.Count; v++)
        {
            int offset = v * verseLen;
            foreach (var (name, gainDb) in music.Verses[v])
            {
                // Each clip rings on over the next verse; the music loops, so the last ring-outs wrap to its start.
                var s = clips[name];
                float g = (float)Math.Pow(10, gainDb / 20);
                for (int i = 0; i < s.Length; i++) mix[(offset + i) % mix.Length] += s[i] * g;
            }
        }
        Dynamics.RemoveMean(mix);
        double target = music.TargetLoudness;
        double ceiling = Math.Pow(10, (target + music.CeilingDb) / 20);
        for (int pass = 0; pass < 2; pass++)
        {
            double loud = Lufs.Integrated(mix);
            if (double.IsNegativeInfinity(loud)) break;
            Dynamics.Scale(mix, Math.Pow(10, (target - loud) / 20));
            Dynamics.Limit(mix, ceiling, 240, circular: true);
        }
        Dynamics.RemoveMean(mix);
        return mix;
    }
}
