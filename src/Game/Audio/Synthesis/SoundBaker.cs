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
    /// <summary>The worst sum of seven verse clips of a theme is held at or below this.</summary>
    internal const double MixCeiling = 0.95;
    internal const int MixVoices = 7;
    private const int BoundBlock = 256;

    /// <summary>"$XDG_CACHE_HOME/groove-squad/sounds", or "~/.cache/groove-squad/sounds" when the variable is unset.</summary>
    public static string DefaultCacheDirectory()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(root, "groove-squad", "sounds");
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
        float[]? data = cacheDir is null ? null : SoundCache.TryRead(cacheDir, clip.Name, clip.Hash, clip.Frames);
        if (data is null)
        {
            data = ClipRenderer.Render(clip);
            if (cacheDir is not null) SoundCache.Write(cacheDir, clip.Name, clip.Hash, data);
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
        var samples = new float[clips.Count][];
        int done = 0, fromCache = 0, total = clips.Count + 1;
        Parallel.For(0, clips.Count, i =>
        {
            var clip = clips[i];
            float[]? data = cacheDir is null ? null : SoundCache.TryRead(cacheDir, clip.Name, clip.Hash, clip.Frames);
            if (data is not null) Interlocked.Increment(ref fromCache);
            else
            {
                data = ClipRenderer.Render(clip);
                if (Dynamics.Peak(data) == 0) Log.Error($"Sound clip '{clip.Name}' renders silence; check its recipe in {clip.File}.");
                if (cacheDir is not null) SoundCache.Write(cacheDir, clip.Name, clip.Hash, data);
            }
            samples[i] = data;
            progress?.Report((float)Interlocked.Increment(ref done) / total);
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
            double gain = ThemeGain(book, theme, byName);
            Log.Debug($"Theme {theme}: verse clips scaled by {20 * Math.Log10(gain):0.0} dB so that any seven together stay below full scale.");
            foreach (var clip in clips.Where(c => c.Theme == theme && c.Loop))
                Dynamics.Scale(byName[clip.Name], gain);
        }

        var result = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (var clip in clips) result[clip.Name] = new AudioClip(clip.Name, SoundRecipeBook.SampleRate, byName[clip.Name]);
        result[music.Name] = new AudioClip(music.Name, SoundRecipeBook.SampleRate, musicSamples);
        Log.Info($"Sounds ready: {result.Count} clips, {result.Count - fromCache} baked, {fromCache} from the cache.");
        return result;
    }

    /// <summary>The gain that brings the loudest seven-clip combination of either verse of a theme to the mix ceiling (never above 1).</summary>
    internal static double ThemeGain(SoundRecipeBook book, string theme, IReadOnlyDictionary<string, float[]> samples)
    {
        double worst = 0;
        for (int verse = 1; verse <= 2; verse++)
            worst = Math.Max(worst, WorstMixBound(book.VerseSet(theme, verse).Select(n => samples[n]).ToList(), MixVoices));
        return worst <= MixCeiling ? 1.0 : MixCeiling / worst;
    }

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
                var s = clips[name];
                float g = (float)Math.Pow(10, gainDb / 20);
                for (int i = 0; i < verseLen; i++) mix[offset + i] += s[i] * g;
            }
        }
        Dynamics.RemoveMean(mix);
        double target = music.TargetLoudness;
        double ceiling = Math.Pow(10, (target + music.CeilingDb) / 20);
        for (int pass = 0; pass < 2; pass++)
        {
            double loud = Dynamics.Loudness(mix, SoundRecipeBook.SampleRate);
            if (double.IsNegativeInfinity(loud)) break;
            Dynamics.Scale(mix, Math.Pow(10, (target - loud) / 20));
            Dynamics.Limit(mix, ceiling, 240, circular: true);
        }
        Dynamics.RemoveMean(mix);
        return mix;
    }
}
