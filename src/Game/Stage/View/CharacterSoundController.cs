using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Audio.Synthesis;
using GrooveSquad.Game.Data.Character;

namespace GrooveSquad.Game.Stage.View;

/// <summary>The sound side: the verse clips on a channel of the audio manager, kept by this character alone.</summary>
public sealed class CharacterSoundController : Component
{
    /// <summary>A verse still running this long after its start is cut off.</summary>
    public const float VerseCutOff = 7f;

    internal string _verse1Clip = "", _verse2Clip = "";
    internal bool _hasSound;
    internal float _cachedVolume = 1f;
    internal AudioChannel<ESound>? _cachedChannel;
    // The verse before the current one: its clip rings on over the start of this verse.
    private AudioChannel<ESound>? _ringingChannel;

    public bool HasSound => _hasSound;
    public bool IsMuted => _cachedVolume == 0f;
    /// <summary>The place in the stereo field of this character's verses.</summary>
    public float Pan => _pan;
    private float _pan;

    /// <summary>Takes the verse clips by name, ignoring case; false (with an error) for a name that is no sound.</summary>
    public bool SetSound(string verse1, string verse2)
    {
        if (!TryKey(verse1, out var v1) || !TryKey(verse2, out var v2)) return false;
        _verse1Clip = v1;
        _verse2Clip = v2;
        _hasSound = true;
        _cachedVolume = 1f;
        return true;
    }

    /// <summary>The verse clip's exact name, as the audio manager knows it; false (with an error) for a name that is no clip key.</summary>
    internal static bool TryKey(string name, out string key)
    {
        if (SoundRecipeBook.IsClipKey(name) && !Enum.TryParse<ESound>(name, ignoreCase: true, out _))
        {
            // Without an audio manager nothing plays; the name is kept for when one is there.
            string? resolved = AudioManager.Instance is { } audio ? audio.ResolveClipName(name) : name;
            if (resolved is not null)
            {
                key = resolved;
                return true;
            }
        }
        Log.Error($"Character sound '{name}' is not a sound key");
        key = "";
        return false;
    }

    /// <summary>Whether the audio manager holds the clip of that verse; true for a character with no sound.</summary>
    public bool IsVerseReady(bool verse1) =>
        !_hasSound || AudioManager.Instance is not { } audio || audio.GetSoundAudioClip(verse1 ? _verse1Clip : _verse2Clip) != null;

    public void RemoveSound()
    {
        _hasSound = false;
        ForceStopSound();
    }

    public void PlayVerse1() => PlayVerse(_verse1Clip);
    public void PlayVerse2() => PlayVerse(_verse2Clip);

    private void PlayVerse(string key)
    {
        if (!_hasSound) return;
        // A verse clip rings on past its verse over the start of the next one. A verse that has reached its end
        // keeps its channel until that ring-out is over (the one before it has long ended and is freed); a verse
        // cut short, by a restart or a jump, stops.
        _ringingChannel?.Stop();
        _ringingChannel = null;
        if (_cachedChannel is { } current)
        {
            if (IsRingingOut(current)) _ringingChannel = current;
            else current.Stop();
        }
        _cachedChannel = AudioManager.Instance?.PlayClip(key, _cachedVolume, 0, false, true, VerseCutOff, _pan);
    }

    /// <summary>Moves this character's sound to <paramref name="pan"/>: the verse now playing and the one ringing out glide there with it.</summary>
    public void SetPan(float pan)
    {
        _pan = Math.Clamp(float.IsNaN(pan) ? 0f : pan, -1f, 1f);
        if (_cachedChannel != null) _cachedChannel.Source.Pan = _pan;
        if (_ringingChannel != null) _ringingChannel.Source.Pan = _pan;
    }

    /// <summary>How close to the end of its verse a clip counts as having played it: a game frame and the mixer's look-ahead.</summary>
    private const double RingOutSlack = 0.25;

    private static bool IsRingingOut(AudioChannel<ESound> channel)
    {
        var source = channel.Source;
        if (!source.IsPlaying || source.Clip is not { } clip || !source.TryGetPosition(out long position)) return false;
        long verse = clip.Frames - SoundRecipeBook.RingOutFrames;
        return verse > 0 && position >= verse - RingOutSlack * clip.SampleRate;
    }

    public void ForceStopSound()
    {
        _ringingChannel?.Stop();
        _ringingChannel = null;
        _cachedChannel?.Stop();
        _cachedChannel = null;
    }

    public void Mute() => SetVolume(0f);

    public void UnMute() => SetVolume(1f);

    private void SetVolume(float volume)
    {
        _cachedVolume = volume;
        if (_cachedChannel != null) _cachedChannel.Source.Volume = volume;
        if (_ringingChannel != null) _ringingChannel.Source.Volume = volume;
    }
}
