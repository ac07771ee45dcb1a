using System.Diagnostics;
using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Audio.Synthesis;

/// <summary>A theme's verse clips as the sound cache holds them (baked again where it does not), at their stage level.</summary>
public sealed class CachedThemeClips : IThemeClipSource
{
    private readonly SoundRecipeBook _book;
    private readonly string _cacheDir;
    private readonly Dictionary<string, string> _themeOf = new(StringComparer.Ordinal);

    public CachedThemeClips(SoundRecipeBook book, string cacheDir)
    {
        _book = book;
        _cacheDir = cacheDir;
        foreach (var clip in book.Clips)
            if (clip.Loop) _themeOf[clip.Name] = clip.Theme;
    }

    public string? ThemeOf(string clipName) => _themeOf.GetValueOrDefault(clipName);

    public IReadOnlyDictionary<string, AudioClip> Load(string theme)
    {
        if (!_book.Themes.Contains(theme)) throw new ArgumentException($"the sound recipes have no theme named '{theme}'", nameof(theme));
        long started = Stopwatch.GetTimestamp();
        var clips = SoundBaker.BakeTheme(_book, theme, _cacheDir);
        Log.Debug($"The verses of {theme} read in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:F0} ms");
        return clips;
    }
}
