using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Audio.Synthesis;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data.Character;

namespace GrooveSquad.Game.Stage.View;

/// <summary>The figure that stands for one sound: its dancing picture and its verse clips, driven by its owner.</summary>
public sealed class CharacterController : Component
{
    internal CharacterAnimController? _anim;
    internal CharacterSoundController? _sound;
    internal int _cachedIndex;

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
