using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Boot;

namespace GrooveSquad.Game.Audio;

/// <summary>
/// Plays all music and sound effects on two growing pools of channels, one per mixer group. Clips are found by
/// key in tables built before the manager's first frame from the clip lists, whose clip names are the keys'
/// member names. The two mute switches silence every channel of their pool.
/// </summary>
public sealed class AudioManager : MonoSingleton<AudioManager>
{
    public MixerGroup _musicAudioMixerGroup = MixerGroup.Music;
    public MixerGroup _soundAudioMixerGroup = MixerGroup.Sounds;
    public List<AudioClip> _musicClipList = [];
    public List<AudioClip> _soundClipList = [];
    /// <summary>Pool sizes above which an error is logged; channels are still made.</summary>
    public int _maxMusicChannel = 1;
    public int _maxSoundChannel = 50;

    private readonly List<AudioChannel<EMusic>> _musicChannels = [];
    private readonly List<AudioChannel<ESound>> _soundChannels = [];
    private readonly Dictionary<EMusic, AudioClip> _musicClipDic = [];
    private readonly Dictionary<ESound, AudioClip> _soundClipDic = [];
    private bool _isMuteMusic;
    private bool _isMuteSound;
    private bool _tablesBuilt;

    /// <summary>Set by <see cref="PlayMusic"/>, cleared by <see cref="StopMusic(EMusic)"/>; screens test it before starting the music.</summary>
    public bool IsPlayingMusic { get; set; }

    /// <summary>Clips are still being made in the background and will arrive through <see cref="AddClips"/>.</summary>
    public bool IsAwaitingClips { get; set; }

    public IReadOnlyList<AudioChannel<EMusic>> MusicChannels => _musicChannels;
    public IReadOnlyList<AudioChannel<ESound>> SoundChannels => _soundChannels;

    public bool IsMuteMusic
    {
        get => _isMuteMusic;
        set
        {
            if (_isMuteMusic == value) return;
            _isMuteMusic = value;
            foreach (var channel in _musicChannels) channel.IsMute = value;
        }
    }

    public bool IsMuteSound
    {
        get => _isMuteSound;
        set
        {
            if (_isMuteSound == value) return;
            _isMuteSound = value;
            foreach (var channel in _soundChannels) channel.IsMute = value;
        }
    }

    /// <summary>The tables are built from the lists once: before the first frame, or at the first lookup if that comes sooner.</summary>
    protected override void Start() => EnsureClipTables();

    /// <summary>
    /// Adds clips that arrived after the scene was built (sounds made in the background on a first start); a
    /// clip whose name is already in a list replaces nothing.
    /// </summary>
    public void AddClips(IEnumerable<AudioClip> music, IEnumerable<AudioClip> sounds)
    {
        foreach (var c in music) if (!_musicClipList.Any(x => x.Name == c.Name)) _musicClipList.Add(c);
        foreach (var c in sounds) if (!_soundClipList.Any(x => x.Name == c.Name)) _soundClipList.Add(c);
        BuildClipTables();
    }

    private void BuildClipTables()
    {
        _tablesBuilt = true;
        BuildClipTable(_musicClipList, _musicClipDic, "music");
        BuildClipTable(_soundClipList, _soundClipDic, "sound");
    }

    /// <summary>Keys each clip by the member whose name equals the clip's name exactly; anything else is logged and left out.</summary>
    private static void BuildClipTable<T>(List<AudioClip>? clips, Dictionary<T, AudioClip> table, string kind) where T : struct, Enum
    {
        table.Clear();
        if (clips is null) return;
        var members = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var value in Enum.GetValues<T>())
            if (Enum.GetName(value) is { } name && name != "None") members[name] = value;
        foreach (var clip in clips)
        {
            if (clip is null)
            {
                Log.Error($"The list of {kind} clips holds an empty entry; it is ignored.");
                continue;
            }
            if (!members.TryGetValue(clip.Name, out var key))
            {
                Log.Error($"The {kind} clip '{clip.Name}' matches no {typeof(T).Name} name (names must match exactly, letter case included); it is ignored.");
                continue;
            }
            if (!table.TryAdd(key, clip))
                Log.Error($"The list of {kind} clips holds '{clip.Name}' more than once; the first one is used.");
        }
    }

    // ------------------------------------------------------------------ sounds

    public AudioChannel<ESound> PlaySound(ESound soundKey, float volume = 1, float delay = 0, bool isLoop = false,
        bool isSetTimeStop = false, float timeStop = 0)
    {
        var channel = GetFreeSoundChannel();
        var clip = GetSoundAudioClip(soundKey);
        if (clip is null) Log.Error($"Sound clip '{soundKey}' is not found in the list of sound clips.");
        channel.Play(soundKey, clip, volume, _isMuteSound, isLoop, isSetTimeStop, timeStop, delay);
        return channel;
    }

    /// <summary>Stops every sound channel that last played <paramref name="soundKey"/>.</summary>
    public void StopSound(ESound soundKey)
    {
        foreach (var channel in _soundChannels)
            if (channel.AudioKey == soundKey) channel.Stop();
    }

    /// <summary>Stops the sound channel of one playback.</summary>
    public void StopSound(string playKey)
    {
        foreach (var channel in _soundChannels)
            if (channel.PlayKey == playKey)
            {
                channel.Stop();
                return;
            }
    }

    public void StopAllSound()
    {
        foreach (var channel in _soundChannels) channel.Stop();
    }

    public bool IsSoundPlaying(ESound soundKey)
    {
        foreach (var channel in _soundChannels)
            if (channel.AudioKey == soundKey && channel.IsPlay) return true;
        return false;
    }

    public AudioChannel<ESound> GetFreeSoundChannel()
    {
        foreach (var channel in _soundChannels)
            if (!channel.IsPlay && !channel.IsBorrow) return channel;
        return CreateNewSoundChannel();
    }

    public AudioChannel<ESound> CreateNewSoundChannel()
    {
        var channel = new AudioChannel<ESound>(NewSource(_soundAudioMixerGroup)) { IsMute = _isMuteSound };
        _soundChannels.Add(channel);
        if (_soundChannels.Count > _maxSoundChannel)
            Log.Error("Maximum sound channels reached. Please decrease the number of sound channels.");
        return channel;
    }

    public AudioClip? GetSoundAudioClip(ESound soundKey)
    {
        EnsureClipTables();
        return _soundClipDic.GetValueOrDefault(soundKey);
    }

    /// <summary>A free sound channel lent to the caller: the manager plays nothing on it until it is returned.</summary>
    public AudioChannel<ESound> BorrowSoundChannel()
    {
        var channel = GetFreeSoundChannel();
        channel.IsBorrow = true;
        return channel;
    }

    public void ReturnSoundChannel(AudioChannel<ESound>? channel)
    {
        if (channel is not null) channel.IsBorrow = false;
    }

    // ------------------------------------------------------------------ music

    public AudioChannel<EMusic> PlayMusic(EMusic musicKey, float volume)
    {
        var channel = GetFreeMusicChannel();
        var clip = GetMusicAudioClip(musicKey);
        if (clip is null) Log.Error($"Music clip '{musicKey}' is not found in the list of music clips.");
        channel.Play(musicKey, clip, volume, _isMuteMusic, isLoop: true, isSetTimeStop: false, stopAfter: 0, delay: 0);
        IsPlayingMusic = true;
        return channel;
    }

    /// <summary>Clears <see cref="IsPlayingMusic"/> and stops the first music channel that last played <paramref name="musicKey"/>.</summary>
    public void StopMusic(EMusic musicKey)
    {
        IsPlayingMusic = false;
        foreach (var channel in _musicChannels)
            if (channel.AudioKey == musicKey)
            {
                channel.Stop();
                return;
            }
    }

    /// <summary>Stops the music channel of one playback.</summary>
    public void StopMusic(string playKey)
    {
        foreach (var channel in _musicChannels)
            if (channel.PlayKey == playKey)
            {
                channel.Stop();
                return;
            }
    }

    public AudioChannel<EMusic> GetFreeMusicChannel()
    {
        foreach (var channel in _musicChannels)
            if (!channel.IsPlay && !channel.IsBorrow) return channel;
        return CreateNewMusicChannel();
    }

    public AudioChannel<EMusic> CreateNewMusicChannel()
    {
        var channel = new AudioChannel<EMusic>(NewSource(_musicAudioMixerGroup)) { IsMute = _isMuteMusic };
        _musicChannels.Add(channel);
        if (_musicChannels.Count > _maxMusicChannel)
            Log.Error("Maximum music channels reached. Please decrease the number of music channels.");
        return channel;
    }

    public AudioClip? GetMusicAudioClip(EMusic musicKey)
    {
        EnsureClipTables();
        return _musicClipDic.GetValueOrDefault(musicKey);
    }

    // The scene's first screen asks for its music while the scene is still being built, before any first frame.
    private void EnsureClipTables()
    {
        if (!_tablesBuilt) BuildClipTables();
    }

    public AudioChannel<EMusic> BorrowMusicChannel()
    {
        var channel = GetFreeMusicChannel();
        channel.IsBorrow = true;
        return channel;
    }

    public void ReturnMusicChannel(AudioChannel<EMusic>? channel)
    {
        if (channel is not null) channel.IsBorrow = false;
    }

    private AudioSource NewSource(MixerGroup group)
    {
        var source = gameObject.AddComponent<AudioSource>();
        source.OutputGroup = group;
        return source;
    }
}
