using GrooveSquad.Engine.Audio;

namespace GrooveSquad.Game.Audio;

/// <summary>
/// Where the audio manager gets the clips it lets go of when no screen plays them (a theme's verse clips, the
/// menu music), and knows which clips are whose. Loads are called on a worker thread in the real game and throw
/// when the clips cannot be had.
/// </summary>
public interface IThemeClipSource
{
    /// <summary>The theme whose verses the clip named <paramref name="clipName"/> is one of, or null for a clip every screen may use.</summary>
    string? ThemeOf(string clipName);

    /// <summary>The exact name of the verse clip called <paramref name="clipName"/> ignoring letter case; null for none.</summary>
    string? FindClip(string clipName);

    /// <summary>The names of the verse clips of <paramref name="theme"/>; empty for a theme it does not know.</summary>
    IReadOnlyCollection<string> ClipsOf(string theme);

    /// <summary>Every verse clip of <paramref name="theme"/> at its stage level, from the cache (made when missing).</summary>
    IReadOnlyDictionary<string, AudioClip> Load(string theme);

    /// <summary>The named verse clips of <paramref name="theme"/> (a source may add their partner verses), at their stage level.</summary>
    IReadOnlyDictionary<string, AudioClip> Load(string theme, IReadOnlyCollection<string> clipNames);

    /// <summary>Whether the music clip named so can be loaded again once let go; if not, it stays for the whole run.</summary>
    bool CanLoadMusic(string clipName);

    /// <summary>The music clip named <paramref name="clipName"/>.</summary>
    AudioClip LoadMusic(string clipName);
}
