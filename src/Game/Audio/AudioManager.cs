using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Boot;

namespace GrooveSquad.Game.Audio;

/// <summary>
/// Plays all music and sound effects on two growing pools of channels, one per mixer group. Clips are found by
/// key in tables built before the manager's first frame from the clip lists, whose clip names are the keys'
/// member names. The two mute switches silence every channel of their pool.
/// </summary>
public sealed partial class AudioManager : MonoSingleton<AudioManager>
{
    internal MixerGroup _musicAudioMixerGroup = MixerGroup.Music;
    internal MixerGroup _soundAudioMixerGroup = MixerGroup.Sounds;
    internal List<AudioClip> _musicClipList = [];
    internal List<AudioClip> _soundClipList = [];
    /// <summary>Pool sizes above which an error is logged; channels are still made.</summary>
    internal int _maxMusicChannel = 1;
    internal int _maxSoundChannel = 50;

    private readonly AudioChannelPool<EMusic> _music;
    private readonly AudioChannelPool<ESound> _sounds;
    private bool _tablesBuilt;

    public AudioManager()
    {
        _music = new AudioChannelPool<EMusic>("music", () => NewSource(_musicAudioMixerGroup), () => _maxMusicChannel);
        _sounds = new AudioChannelPool<ESound>("sound", () => NewSource(_soundAudioMixerGroup), () => _maxSoundChannel, membersOnly: false);
    }

    /// <summary>Set by <see cref="PlayMusic"/>, cleared by <see cref="StopMusic(EMusic)"/>; screens test it before starting the music.</summary>
    public bool IsPlayingMusic { get; set; }

    public IReadOnlyList<AudioChannel<EMusic>> MusicChannels => _music.Channels;
    public IReadOnlyList<AudioChannel<ESound>> SoundChannels => _sounds.Channels;

    public bool IsMuteMusic
    {
        get => _music.IsMute;
        set => _music.IsMute = value;
    }

    public bool IsMuteSound
    {
        get => _sounds.IsMute;
        set => _sounds.IsMute = value;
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
        _music.BuildClipTable(_musicClipList);
        _sounds.BuildClipTable(_soundClipList);
    }

    // The scene's first screen asks for its music while the scene is still being built, before any first frame.
    private void EnsureClipTables()
    {
        if (!_tablesBuilt) BuildClipTables();
    }

    private AudioSource NewSource(MixerGroup group)
    {
        var source = gameObject.AddComponent<AudioSource>();
        source.OutputGroup = group;
        return source;
    }

    // ------------------------------------------------------------------ sounds

    /// <param name="pan">The place in the stereo field (−1 left .. 1 right) the sound starts in.</param>
    public AudioChannel<ESound> PlaySound(ESound soundKey, float volume = 1, float delay = 0, bool isLoop = false,
        bool isSetTimeStop = false, float timeStop = 0, float pan = 0)
    {
        EnsureClipTables();
        return _sounds.Play(soundKey, volume, isLoop, isSetTimeStop, timeStop, delay, pan);
    }

    /// <summary>Plays the clip named <paramref name="clipName"/> (a theme's verse clip; letter case ignored) on the sound channels.</summary>
    public AudioChannel<ESound> PlayClip(string clipName, float volume = 1, float delay = 0, bool isLoop = false,
        bool isSetTimeStop = false, float timeStop = 0, float pan = 0)
    {
        EnsureClipTables();
        return _sounds.Play(clipName, volume, isLoop, isSetTimeStop, timeStop, delay, pan);
    }

    /// <summary>Stops every sound channel that last played the clip named <paramref name="clipName"/> (letter case ignored).</summary>
    public void StopClip(string clipName) => _sounds.StopClip(clipName);

    /// <summary>Whether a sound channel plays the clip named <paramref name="clipName"/> (letter case ignored).</summary>
    public bool IsClipPlaying(string clipName) => _sounds.IsPlaying(clipName);

    /// <summary>
    /// The exact name of the clip a catalogue calls <paramref name="clipName"/>, which may differ in letter case: of a
    /// clip held, or of a verse clip the theme source can load. Null for a name neither knows, unless clips are still
    /// being made without a source to ask (then the name itself: it may yet arrive).
    /// </summary>
    public string? ResolveClipName(string clipName)
    {
        EnsureClipTables();
        if (_sounds.Clip(clipName) is { } held) return held.Name;
        if (_themeSource?.FindClip(clipName) is { } known) return known;
        return _themeSource is null && IsAwaitingClips ? clipName : null;
    }

    /// <summary>Stops every sound channel that last played <paramref name="soundKey"/>.</summary>
    public void StopSound(ESound soundKey) => _sounds.Stop(soundKey, firstOnly: false);

    /// <summary>Stops the sound channel of one playback.</summary>
    public void StopSound(string playKey) => _sounds.Stop(playKey);

    public void StopAllSound() => _sounds.StopAll();

    public bool IsSoundPlaying(ESound soundKey) => _sounds.IsPlaying(soundKey);

    public AudioChannel<ESound> GetFreeSoundChannel() => _sounds.GetFree();

    public AudioChannel<ESound> CreateNewSoundChannel() => _sounds.Create();

    public AudioClip? GetSoundAudioClip(ESound soundKey)
    {
        EnsureClipTables();
        return _sounds.Clip(soundKey);
    }

    /// <summary>The sound clip named <paramref name="clipName"/> (letter case ignored); null while it is not held.</summary>
    public AudioClip? GetSoundAudioClip(string clipName)
    {
        EnsureClipTables();
        return _sounds.Clip(clipName);
    }

    /// <summary>A free sound channel lent to the caller: the manager plays nothing on it until it is returned.</summary>
    public AudioChannel<ESound> BorrowSoundChannel() => _sounds.Borrow();

    public void ReturnSoundChannel(AudioChannel<ESound>? channel) => AudioChannelPool<ESound>.Return(channel);

    // ------------------------------------------------------------------ music

    public AudioChannel<EMusic> PlayMusic(EMusic musicKey, float volume)
    {
        EnsureClipTables();
        if (TryPlayMusicLater(musicKey, volume, out var later)) return later;
        var channel = _music.Play(musicKey, volume, isLoop: true, isSetTimeStop: false, timeStop: 0, delay: 0);
        IsPlayingMusic = true;
        return channel;
    }

    /// <summary>
    /// Clears <see cref="IsPlayingMusic"/> and stops the first music channel that last played <paramref name="musicKey"/>;
    /// a clip that can be loaded again is let go until the music plays again.
    /// </summary>
    public void StopMusic(EMusic musicKey)
    {
        IsPlayingMusic = false;
        _music.Stop(musicKey, firstOnly: true);
        LetGoOfMusic(musicKey);
    }

    /// <summary>Stops the music channel of one playback.</summary>
    public void StopMusic(string playKey) => _music.Stop(playKey);

    public AudioChannel<EMusic> GetFreeMusicChannel() => _music.GetFree();

    public AudioChannel<EMusic> CreateNewMusicChannel() => _music.Create();

    public AudioClip? GetMusicAudioClip(EMusic musicKey)
    {
        EnsureClipTables();
        return _music.Clip(musicKey);
    }

    public AudioChannel<EMusic> BorrowMusicChannel() => _music.Borrow();

    public void ReturnMusicChannel(AudioChannel<EMusic>? channel) => AudioChannelPool<EMusic>.Return(channel);
}
