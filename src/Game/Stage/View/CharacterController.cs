using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Skeletal;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Audio.Synthesis;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data.Character;

namespace GrooveSquad.Game.Stage.View;

/// <summary>The figure that stands for one sound: its dancing picture and its verse clips, driven by its owner.</summary>
public sealed class CharacterController : Component
{
    public CharacterAnimController? _anim;
    public CharacterSoundController? _sound;
    public int _cachedIndex;

    public bool IsMuted => _sound?.IsMuted ?? false;
    public int Index => _cachedIndex;

    public void SetData(CharacterSoundData data)
    {
        _anim?.SetData(ContentAssets.Sprite(data.StandBySprite), ContentAssets.Skeleton(data.SkeletonData));
        if (_sound == null || !_sound.SetSound(data.verse1Sound, data.verse2Sound)) return;
        _cachedIndex = data.Index;
    }

    public void Appear()
    {
        _anim?.HandleUnMute();
        _sound?.UnMute();
    }

    public void Disappear()
    {
        _anim?.HandleMute();
        _sound?.RemoveSound();
    }

    public void PlayVerse1()
    {
        _anim?.PlayVerse1Anim();
        _sound?.PlayVerse1();
    }

    public void PlayVerse2()
    {
        _anim?.PlayVerse2Anim();
        _sound?.PlayVerse2();
    }

    /// <summary>Whether the clip of the verse to come can be played now; true for a character with no sound.</summary>
    public bool IsVerseReady(bool verse1) => _sound?.IsVerseReady(verse1) ?? true;

    /// <summary>Places the character's sound in the stereo field (−1 left .. 1 right); a playing verse glides there.</summary>
    public void SetPan(float pan) => _sound?.SetPan(pan);

    public void Mute()
    {
        _anim?.HandleMute();
        _sound?.Mute();
    }

    public void UnMute()
    {
        _anim?.HandleUnMute();
        _sound?.UnMute();
    }
}

/// <summary>The picture side: the dancing skeleton, or the still stand-by picture while muted.</summary>
public sealed class CharacterAnimController : Component
{
    public SkeletonGraphic? _skeletonCharacter;
    public Image? _imgDisableCharacter;

    public void SetData(Sprite? sprite, SkeletonData? skeleton)
    {
        if (_skeletonCharacter != null)
        {
            _skeletonCharacter.SkeletonData = skeleton;
            _skeletonCharacter.Initialize(true);
        }
        if (_imgDisableCharacter != null)
        {
            Show(_imgDisableCharacter.gameObject, false);
            // Kept at the size its place gives it, the dancing figure's: the picture's own size is far larger
            // and would cover the neighbours.
            _imgDisableCharacter.Sprite = sprite;
        }
    }

    public void PlayIdleAnim() { }

    public void PlayVerse1Anim() => _skeletonCharacter?.AnimationState?.SetAnimation(0, "Sound_1", false);
    public void PlayVerse2Anim() => _skeletonCharacter?.AnimationState?.SetAnimation(0, "Sound_2", false);

    public void HandleMute() => Disable();
    public void HandleUnMute() => Enable();

    private void Enable()
    {
        if (_skeletonCharacter != null) Show(_skeletonCharacter.gameObject, true);
        if (_imgDisableCharacter != null) Show(_imgDisableCharacter.gameObject, false);
    }

    private void Disable()
    {
        if (_skeletonCharacter != null) Show(_skeletonCharacter.gameObject, false);
        if (_imgDisableCharacter != null) Show(_imgDisableCharacter.gameObject, true);
    }

    // Hidden through the canvas group, so a muted character's dance keeps running in time underneath.
    private static void Show(GameObject go, bool visible)
    {
        var group = go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>();
        if (visible) group.Show(); else group.Hide();
    }

    /// <summary>Whether the dancing view (rather than the stand-by picture) is what shows.</summary>
    public bool IsDancingShown => _skeletonCharacter?.GetComponent<CanvasGroup>() is not { Alpha: 0f };
}

/// <summary>The sound side: the verse clips on a channel of the audio manager, kept by this character alone.</summary>
public sealed class CharacterSoundController : Component
{
    /// <summary>A verse still running this long after its start is cut off.</summary>
    public const float VerseCutOff = 7f;

    public ESound _verse1ESound, _verse2ESound;
    public bool _hasSound;
    public float _cachedVolume = 1f;
    public AudioChannel<ESound>? _cachedChannel;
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
        _verse1ESound = v1;
        _verse2ESound = v2;
        _hasSound = true;
        _cachedVolume = 1f;
        return true;
    }

    internal static bool TryKey(string name, out ESound key)
    {
        // By member name only: a number is not a sound name, even where it would parse.
        foreach (var n in Enum.GetNames<ESound>())
        {
            if (!string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) continue;
            key = Enum.Parse<ESound>(n);
            return true;
        }
        Log.Error($"Character sound '{name}' is not a sound key");
        key = ESound.None;
        return false;
    }

    /// <summary>Whether the audio manager holds the clip of that verse; true for a character with no sound.</summary>
    public bool IsVerseReady(bool verse1) =>
        !_hasSound || AudioManager.Instance is not { } audio || audio.GetSoundAudioClip(verse1 ? _verse1ESound : _verse2ESound) != null;

    public void RemoveSound()
    {
        _hasSound = false;
        ForceStopSound();
    }

    public void PlayVerse1() => PlayVerse(_verse1ESound);
    public void PlayVerse2() => PlayVerse(_verse2ESound);

    private void PlayVerse(ESound key)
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
        _cachedChannel = AudioManager.Instance?.PlaySound(key, _cachedVolume, 0, false, true, VerseCutOff, _pan);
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
