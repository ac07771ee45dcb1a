using GrooveSquad.Engine.Audio;

namespace GrooveSquad.Game.Audio;

/// <summary>Where the audio manager gets a theme's verse clips when a screen needs them, and knows which clips are whose.</summary>
public interface IThemeClipSource
{
    /// <summary>The theme whose verses the clip named <paramref name="clipName"/> is one of, or null for a clip every screen may use.</summary>
    string? ThemeOf(string clipName);

    /// <summary>
    /// Every verse clip of <paramref name="theme"/> at its stage level, from the cache (made when missing). Called
    /// on a worker thread in the real game; throws when the clips cannot be had.
    /// </summary>
    IReadOnlyDictionary<string, AudioClip> Load(string theme);
}
