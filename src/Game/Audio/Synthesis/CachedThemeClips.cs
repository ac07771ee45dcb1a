/*
 * Tells which looping clips of the recipe book belong to which theme, and loads them and the music
 * through SoundBaker. The constructor indexes the book once, and the lookups then read only those
 * dictionaries, without touching the cache directory. The loads keep no clips here, so each call
 * asks SoundBaker again.
 */
using System.Diagnostics;
using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Audio.Synthesis;

/// <summary>A theme's verse clips as the sound cache holds them (baked again where it does not), at their stage level.</summary>
public sealed class CachedThemeClips : IThemeClipSource
{
    private readonly SoundRecipeBook _book;
    private readonly string _cacheDir;
    /// <summary>
    /// Keyed by exact spelling: a name in other letter case gets null from ThemeOf, so pass it
    /// through FindClip first.
    /// </summary>
    private readonly Dictionary<string, string> _themeOf = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _spelling = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, List<string>> _clipsOf = new(StringComparer.Ordinal);

    public CachedThemeClips(SoundRecipeBook book, string cacheDir)
    {
        _book = book;
        _cacheDir = cacheDir;
        foreach (var clip in book.Clips)
        {
            // One-shots stay out of the index, so ThemeOf gives null for them, which marks them as
            // usable by every screen.
            if (!clip.Loop) continue;
            _themeOf[clip.Name] = clip.Theme;
            // If two names differ only in letter case, the first in the book wins here.
            _spelling.TryAdd(clip.Name, clip.Name);
            if (!_clipsOf.TryGetValue(clip.Theme, out var names)) _clipsOf[clip.Theme] = names = [];
            names.Add(clip.Name);
        }
    }

    public string? ThemeOf(string clipName) => _themeOf.GetValueOrDefault(clipName);

    public string? FindClip(string clipName) => _spelling.GetValueOrDefault(clipName);

    /// <summary>
    /// Hands out the indexed list itself, not a copy.
    /// </summary>
    public IReadOnlyCollection<string> ClipsOf(string theme) => _clipsOf.TryGetValue(theme, out var names) ? names : [];

    public IReadOnlyDictionary<string, AudioClip> Load(string theme)
    {
        // An unknown theme throws here before any baking starts, whereas ClipsOf answers it with
        // an empty collection.
        if (!_book.Themes.Contains(theme)) throw new ArgumentException($"the sound recipes have no theme named '{theme}'", nameof(theme));
        long started = Stopwatch.GetTimestamp();
        var clips = SoundBaker.BakeTheme(_book, theme, _cacheDir);
        Log.Debug($"The verses of {theme} read in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:F0} ms");
        return clips;
    }

    public IReadOnlyDictionary<string, AudioClip> Load(string theme, IReadOnlyCollection<string> clipNames)
    {
        if (!_book.Themes.Contains(theme)) throw new ArgumentException($"the sound recipes have no theme named '{theme}'", nameof(theme));
        return SoundBaker.BakeThemeClips(_book, theme, clipNames, _cacheDir);
    }

    /// <summary>
    /// The comparison is case-sensitive, and LoadMusic relies on it to refuse other names.
    /// </summary>
    public bool CanLoadMusic(string clipName) => clipName == _book.Music.Name;

    public AudioClip LoadMusic(string clipName)
    {
        if (!CanLoadMusic(clipName)) throw new ArgumentException($"the sound recipes have no music named '{clipName}'", nameof(clipName));
        // A null from ReadMusic becomes an exception, so callers get a clip or a throw.
        return SoundBaker.ReadMusic(_book, _cacheDir)
            ?? throw new IOException($"the sound cache in '{_cacheDir}' no longer holds the music as its recipe makes it");
    }
}
