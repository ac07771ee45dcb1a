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

    /// <summary>
    /// Clips rendered at once. Each keeps some 35 MB of working buffers while it renders, on top of the clips made
    /// so far (every theme's verses by the end): two keep a first start's peak under 400 MB, and the whole bake
    /// still takes a few seconds, the first theme's verses handed over before the rest.
    /// </summary>
    private static readonly ParallelOptions BakeParallelism = new() { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount, 1, 2) };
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
        using var scratch = Scratch.Use();
        return BakeOneShot(clip, cacheDir, out _);
    }

    private static AudioClip BakeOneShot(ClipRecipe clip, string? cacheDir, out bool fromCache)
    {
        var data = cacheDir is null ? null : SoundCache.TryRead(cacheDir, clip.Name, CycleHash(clip, null), clip.ClipFrames);
        fromCache = data is not null;
        if (data is null)
        {
            using var lease = Scratch.Borrow();
            data = Pcm16.From(ClipRenderer.Render(clip));
            if (cacheDir is not null) SoundCache.Write(cacheDir, clip.Name, CycleHash(clip, null), data);
        }
        return new AudioClip(clip.Name, SoundRecipeBook.SampleRate, data.Samples, data.Scale);
    }

    /// <summary>
    /// The clips every screen uses, the one-shots and the menu music, without the themes' verses (the audio
    /// manager loads a theme when a screen plays it). Null when the cache does not hold the music as it should:
    /// the music is mixed from the verses, so a whole bake has to make it.
    /// </summary>
    public static IReadOnlyDictionary<string, AudioClip>? BakeShared(SoundRecipeBook book, string cacheDir, IProgress<float>? progress)
    {
        using var scratch = Scratch.Use();
        var music = book.Music;
        var musicSamples = SoundCache.TryRead(cacheDir, music.Name, MusicHash(music), music.VerseFrames * music.Verses.Count);
        if (musicSamples is null) return null;
        var shots = book.Clips.Where(c => !c.Loop).ToList();
        var made = new AudioClip[shots.Count];
        int fromCache = 1, done = 0;
        Parallel.For(0, shots.Count, BakeParallelism, i =>
        {
            made[i] = BakeOneShot(shots[i], cacheDir, out bool cached);
            if (cached) Interlocked.Increment(ref fromCache);
            progress?.Report((float)Interlocked.Increment(ref done) / (shots.Count + 1));
        });
        var result = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (var clip in made) result[clip.Name] = clip;
        result[music.Name] = new AudioClip(music.Name, SoundRecipeBook.SampleRate, musicSamples.Samples, musicSamples.Scale);
        progress?.Report(1f);
        Log.Info($"Sounds ready: {result.Count} clips, {result.Count - fromCache} baked, {fromCache} from the cache; the themes' verses load when a screen plays them.");
        return result;
    }

    private static string MusicHash(MusicRecipe music) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(music.Json)));

    /// <summary>
    /// Bakes every clip of the book. <paramref name="cacheDir"/> null bakes without a cache. Progress goes from
    /// 0 to 1 and may be reported from worker threads. <paramref name="workers"/> clips render at once (0: the
    /// game's own two, for a first start's memory; a bake that may take more memory, a test run's, asks for more).
    /// </summary>
    public static IReadOnlyDictionary<string, AudioClip> BakeAll(SoundRecipeBook book, string? cacheDir, IProgress<float>? progress, BakeMemo? memo = null,
        int workers = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(workers);
        var parallelism = workers == 0 ? BakeParallelism : new ParallelOptions { MaxDegreeOfParallelism = workers };
        using var scratch = Scratch.Use();
        var clips = book.Clips;
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < clips.Count; i++) index[clips[i].Name] = i;
        var samples = new Pcm16[clips.Count];
        int done = 0, fromCache = 0, total = clips.Count + 1;
        // A unit of work is a sound's cycle (its two verses are rendered and mastered together) or a one-shot.
        var loops = Cycles(book);
        var units = loops.Select(c => (c.First, c.Second)).Concat(clips.Where(c => !c.Loop).Select(c => (First: c, Second: (ClipRecipe?)null))).ToList();
        Parallel.For(0, units.Count, parallelism, u =>
        {
            var (first, second) = units[u];
            // A unit an earlier bake of this run made (a theme handed over first) is taken as it is.
            var (a, b, cached) = memo is not null && memo.TryGet(first, second, out var known) ? known : BakeUnit(first, second, cacheDir);
            if (cached) Interlocked.Add(ref fromCache, second is null ? 1 : 2);
            samples[index[first.Name]] = a;
            if (second is not null) samples[index[second.Name]] = b!;
            int count = second is null ? 1 : 2;
            progress?.Report((float)Interlocked.Add(ref done, count) / total);
        });

        var byName = new Dictionary<string, Pcm16>(StringComparer.Ordinal);
        for (int i = 0; i < clips.Count; i++) byName[clips[i].Name] = samples[i];

        // The music is mixed from the verse clips at their matched loudness, before the theme gains below.
        var music = book.Music;
        string musicHash = MusicHash(music);
        int musicFrames = music.VerseFrames * music.Verses.Count;
        var musicSamples = cacheDir is null ? null : SoundCache.TryRead(cacheDir, music.Name, musicHash, musicFrames);
        if (musicSamples is not null) fromCache++;
        else
        {
            using var lease = Scratch.Borrow();
            musicSamples = Pcm16.From(MixMusic(music, byName));
            if (cacheDir is not null) SoundCache.Write(cacheDir, music.Name, musicHash, musicSamples);
        }
        progress?.Report(1f);

        var gains = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var theme in book.Themes) gains[theme] = ThemeGain(book, theme, byName, cacheDir);

        var result = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (var clip in clips)
        {
            var data = byName[clip.Name];
            double gain = clip.Loop ? gains[clip.Theme] : 1;
            result[clip.Name] = new AudioClip(clip.Name, SoundRecipeBook.SampleRate, data.Samples, (float)(data.Scale * gain));
        }
        result[music.Name] = new AudioClip(music.Name, SoundRecipeBook.SampleRate, musicSamples.Samples, musicSamples.Scale);
        Log.Info($"Sounds ready: {result.Count} clips, {result.Count - fromCache} baked, {fromCache} from the cache.");
        return result;
    }

    /// <summary>
    /// A theme's stage gain: from the cache when it was measured on these very clips, else measured now (the
    /// long part of a bake after the rendering) and kept there.
    /// </summary>
    private static double ThemeGain(SoundRecipeBook book, string theme, IReadOnlyDictionary<string, Pcm16> samples, string? cacheDir)
    {
        string hash = ThemeHash(book, theme);
        if (cacheDir is not null && SoundCache.TryReadGain(cacheDir, theme, hash) is { } cached) return cached;
        double gain = StageGain(book, theme, samples, out double worstBound);
        Log.Debug($"Theme {theme}: verse clips scaled by {20 * Math.Log10(gain):0.0} dB for a full stage at {StageLoudness} LUFS; the loudest seven peak at {worstBound * gain:0.00} at most, above {MixCeiling} the mixer's limiter holds them.");
        if (cacheDir is not null) SoundCache.WriteGain(cacheDir, theme, hash, gain);
        return gain;
    }

    /// <summary>What a theme's gain is measured on: the cache keys of its verse clips, in order.</summary>
    private static string ThemeHash(SoundRecipeBook book, string theme)
    {
        var sb = new StringBuilder();
        foreach (var (first, second) in Cycles(book).Where(c => c.First.Theme == theme))
        {
            sb.Append(CycleHash(first, second)).Append('\n');
            if (second is not null) sb.Append(CycleHash(second, first)).Append('\n');
        }
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }

    /// <summary>
    /// One unit of work: a sound's cycle (its two verses rendered and mastered together) or a one-shot, from the
    /// cache when it holds the whole unit.
    /// </summary>
    private static (Pcm16 First, Pcm16? Second, bool FromCache) BakeUnit(ClipRecipe first, ClipRecipe? second, string? cacheDir)
    {
        var a = cacheDir is null ? null : SoundCache.TryRead(cacheDir, first.Name, CycleHash(first, second), first.ClipFrames);
        var b = second is null || a is null || cacheDir is null ? null : SoundCache.TryRead(cacheDir, second.Name, CycleHash(second, first), second.ClipFrames);
        if (a is not null && (second is null || b is not null)) return (a, b, true);
        using var lease = Scratch.Borrow();
        float[] fa;
        float[]? fb = null;
        if (first.Loop) (fa, fb) = ClipRenderer.RenderCycle(first, second);
        else fa = ClipRenderer.Render(first);
        a = Pcm16.From(fa);
        b = fb is null ? null : Pcm16.From(fb);
        foreach (var (clip, data, partner) in new[] { (first, a, second), (second, b, first) })
        {
            if (clip is null || data is null) continue;
            if (data.Scale == 0) Log.Error($"Sound clip '{clip.Name}' renders silence; check its recipe in {clip.File}.");
            if (cacheDir is not null) SoundCache.Write(cacheDir, clip.Name, CycleHash(clip, partner), data);
        }
        return (a, b, false);
    }

    /// <summary>
    /// Bakes the verse clips of one theme alone (from the cache where it has them), at the level a whole bake
    /// gives them: a first start can hand a theme's clips over before the rest are made.
    /// </summary>
    public static IReadOnlyDictionary<string, AudioClip> BakeTheme(SoundRecipeBook book, string theme, string? cacheDir, BakeMemo? memo = null)
    {
        using var scratch = Scratch.Use();
        var units = Cycles(book).Where(c => c.First.Theme == theme).ToList();
        var baked = new (Pcm16 First, Pcm16? Second, bool FromCache)[units.Count];
        Parallel.For(0, units.Count, BakeParallelism, u => baked[u] = BakeUnit(units[u].First, units[u].Second, cacheDir));
        for (int u = 0; u < units.Count; u++) memo?.Add(units[u].First, units[u].Second, baked[u].First, baked[u].Second);
        var byName = new Dictionary<string, Pcm16>(StringComparer.Ordinal);
        for (int u = 0; u < units.Count; u++)
        {
            byName[units[u].First.Name] = baked[u].First;
            if (units[u].Second is { } second) byName[second.Name] = baked[u].Second!;
        }
        double gain = ThemeGain(book, theme, byName, cacheDir);
        var result = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (var (name, data) in byName)
            result[name] = new AudioClip(name, SoundRecipeBook.SampleRate, data.Samples, (float)(data.Scale * gain));
        return result;
    }

    /// <summary>
    /// The verse clips named in <paramref name="names"/> of one theme, each with its partner verse, at the level
    /// <see cref="BakeTheme"/> gives them: read alone when the cache holds the theme's gain, else the whole theme is
    /// baked (its gain is measured on all of its clips) and the named ones taken from it.
    /// </summary>
    public static IReadOnlyDictionary<string, AudioClip> BakeThemeClips(SoundRecipeBook book, string theme, IReadOnlyCollection<string> names, string? cacheDir)
    {
        var units = Cycles(book).Where(c => c.First.Theme == theme && (names.Contains(c.First.Name) || (c.Second is { } s && names.Contains(s.Name)))).ToList();
        if (cacheDir is null || SoundCache.TryReadGain(cacheDir, theme, ThemeHash(book, theme)) is not { } gain)
        {
            var all = BakeTheme(book, theme, cacheDir);
            var wanted = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (first, second) in units)
            {
                wanted.Add(first.Name);
                if (second is not null) wanted.Add(second.Name);
            }
            return all.Where(kv => wanted.Contains(kv.Key)).ToDictionary(kv => kv.Key, kv => kv.Value, StringComparer.Ordinal);
        }
        using var scratch = Scratch.Use();
        var baked = new (Pcm16 First, Pcm16? Second, bool FromCache)[units.Count];
        Parallel.For(0, units.Count, BakeParallelism, u => baked[u] = BakeUnit(units[u].First, units[u].Second, cacheDir));
        var result = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        for (int u = 0; u < units.Count; u++)
        {
            var (first, second) = units[u];
            result[first.Name] = new AudioClip(first.Name, SoundRecipeBook.SampleRate, baked[u].First.Samples, (float)(baked[u].First.Scale * gain));
            if (second is not null && baked[u].Second is { } b)
                result[second.Name] = new AudioClip(second.Name, SoundRecipeBook.SampleRate, b.Samples, (float)(b.Scale * gain));
        }
        return result;
    }

    /// <summary>The menu music from the cache; null when the cache does not hold it as the book makes it.</summary>
    public static AudioClip? ReadMusic(SoundRecipeBook book, string cacheDir)
    {
        var music = book.Music;
        var samples = SoundCache.TryRead(cacheDir, music.Name, MusicHash(music), music.VerseFrames * music.Verses.Count);
        return samples is null ? null : new AudioClip(music.Name, SoundRecipeBook.SampleRate, samples.Samples, samples.Scale);
    }

    /// <summary>
    /// What the bakes of one run have made so far, for a later bake of the same book to take instead of reading
    /// the cache again (a first start bakes theme by theme, then everything with the music).
    /// </summary>
    public sealed class BakeMemo
    {
        private readonly Dictionary<string, (Pcm16 First, Pcm16? Second)> _units = new(StringComparer.Ordinal);
        private readonly object _gate = new();

        internal void Add(ClipRecipe first, ClipRecipe? second, Pcm16 a, Pcm16? b)
        {
            lock (_gate) _units[CycleHash(first, second)] = (a, b);
        }

        internal bool TryGet(ClipRecipe first, ClipRecipe? second, out (Pcm16 First, Pcm16? Second, bool FromCache) unit)
        {
            lock (_gate)
            {
                if (_units.TryGetValue(CycleHash(first, second), out var u)) { unit = (u.First, u.Second, true); return true; }
            }
            unit = default;
            return false;
        }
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

    /// <summary>
    /// One verse of a clip as heard once the loop runs: the verse with the ring-out of the clip before it, each
    /// sample decoded as the mixer decodes it and read when asked for, so a theme's verses need no copies.
    /// </summary>
    internal readonly struct SteadyVerse(Pcm16 clip, Pcm16 previous, int verseFrames)
    {
        private readonly int _verse = verseFrames * 2;

        /// <summary>Interleaved samples: two a frame.</summary>
        public int Length => _verse;

        public float this[int i]
        {
            get
            {
                float v = clip[i];
                if (i + _verse < previous.Samples.Length) v += previous[i + _verse];
                return v;
            }
        }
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
    internal static double StageGain(SoundRecipeBook book, string theme, IReadOnlyDictionary<string, Pcm16> samples, out double worstBound)
    {
        var previous = Previous(book);
        int verseFrames = book.Clips.First(c => c.Theme == theme && c.Loop).Frames;
        // Each verse as heard once the loop runs, read on the fly from the clip and the ring-out of the one before.
        var steady = book.Clips.Where(c => c.Theme == theme && c.Loop)
            .ToDictionary(c => c.Name, c => new SteadyVerse(samples[c.Name], samples[previous[c.Name]], verseFrames), StringComparer.Ordinal);
        var sounds = Cycles(book).Where(c => c.First.Theme == theme).Select(c => (V1: steady[c.First.Name], V2: steady[(c.Second ?? c.First).Name])).ToList();
        worstBound = 0;
        for (int verse = 1; verse <= 2; verse++)
            worstBound = Math.Max(worstBound, WorstMixBound(book.VerseSet(theme, verse).Select(n => steady[n]).ToList(), MixVoices));
        if (sounds.Count == 0) return 1;
        var rng = new Random(StageSeed);
        var draws = Enumerable.Range(0, StageDraws).Select(_ => sounds.OrderBy(_ => rng.Next()).Take(MixVoices).ToArray()).ToList();
        var loudness = new double[draws.Count * 2];
        Parallel.For(0, loudness.Length, BakeParallelism, i =>
        {
            var draw = draws[i / 2];
            using var lease = Scratch.Borrow();
            var mix = Scratch.Floats(Scratch.Slot.Mix, draw[0].V1.Length);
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
    internal static double WorstMixBound(IReadOnlyList<SteadyVerse> clips, int voices)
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

    private static float[] MixMusic(MusicRecipe music, Dictionary<string, Pcm16> clips)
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
                for (int i = 0; i < s.Samples.Length; i++) mix[(offset + i) % mix.Length] += s[i] * g;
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
