using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Audio;

/// <summary>
/// One growing pool of channels on one mixer group, with the table that finds its clips by key and the switch
/// that mutes all of them: the audio manager keeps one for the music and one for the sounds.
/// </summary>
internal sealed class AudioChannelPool<TKey> where TKey : struct, Enum
{
    private readonly List<AudioChannel<TKey>> _channels = [];
    // By exact clip name, and by name ignoring letter case for lookups by a catalogue's name.
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _clipsAnyCase = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<TKey, string> _names = [];
    private readonly bool _membersOnly;
    private readonly Func<AudioSource> _newSource;
    private readonly Func<int> _maxChannels;
    private readonly string _kind;
    private bool _isMute;

    /// <param name="kind">"music" or "sound": how log lines name this pool.</param>
    /// <param name="newSource">Makes the source of a new channel, on the pool's mixer group.</param>
    /// <param name="maxChannels">The size above which a new channel is logged as an error (it is still made).</param>
    /// <param name="membersOnly">Only clips named after a member of <typeparamref name="TKey"/> are kept; otherwise any clip key is (the verse clips, played by name).</param>
    public AudioChannelPool(string kind, Func<AudioSource> newSource, Func<int> maxChannels, bool membersOnly = true)
    {
        _kind = kind;
        _newSource = newSource;
        _maxChannels = maxChannels;
        _membersOnly = membersOnly;
        foreach (var value in Enum.GetValues<TKey>())
            if (Enum.GetName(value) is { } name && name != "None") _names[value] = name;
    }

    public IReadOnlyList<AudioChannel<TKey>> Channels => _channels;

    public bool IsMute
    {
        get => _isMute;
        set
        {
            if (_isMute == value) return;
            _isMute = value;
            foreach (var channel in _channels) channel.IsMute = value;
        }
    }

    /// <summary>
    /// Drops the clip of every channel that holds one <paramref name="isGone"/> picks and no longer plays it, so a
    /// clip let go is not kept alive by the channel that played it last. False while a channel still plays one.
    /// </summary>
    public bool LetGo(Func<AudioClip, bool> isGone)
    {
        bool all = true;
        foreach (var channel in _channels)
        {
            if (channel.Source.Clip is not { } clip || !isGone(clip)) continue;
            if (channel.Source.IsPlaying) all = false;
            else channel.Source.Clip = null;
        }
        return all;
    }

    /// <summary>
    /// Keys each clip by its name: the name of a member of <typeparamref name="TKey"/> exactly, or (unless the pool
    /// takes members only) any clip key. Anything else is logged and left out.
    /// </summary>
    public void BuildClipTable(List<AudioClip>? clips)
    {
        _clips.Clear();
        _clipsAnyCase.Clear();
        if (clips is null) return;
        var members = new HashSet<string>(_names.Values, StringComparer.Ordinal);
        foreach (var clip in clips)
        {
            if (clip is null)
            {
                Log.Error($"The list of {_kind} clips holds an empty entry; it is ignored.");
                continue;
            }
            if (!members.Contains(clip.Name) && (_membersOnly || !Synthesis.SoundRecipeBook.IsClipKey(clip.Name) || clip.Name == "None"))
            {
                Log.Error(_membersOnly
                    ? $"The {_kind} clip '{clip.Name}' matches no {typeof(TKey).Name} name (names must match exactly, letter case included); it is ignored."
                    : $"The {_kind} clip '{clip.Name}' matches no {typeof(TKey).Name} name and is no clip key (letters, digits and '_', starting with a letter); it is ignored.");
                continue;
            }
            if (!_clips.TryAdd(clip.Name, clip))
                Log.Error($"The list of {_kind} clips holds '{clip.Name}' more than once; the first one is used.");
            else if (!_clipsAnyCase.TryAdd(clip.Name, clip))
                Log.Error($"The list of {_kind} clips holds '{clip.Name}' and '{_clipsAnyCase[clip.Name].Name}', which differ only in letter case; a lookup ignoring case finds the first.");
        }
    }

    public AudioClip? Clip(TKey key) => _names.TryGetValue(key, out var name) ? _clips.GetValueOrDefault(name) : null;

    /// <summary>The clip named <paramref name="name"/>: spelt exactly, or else ignoring letter case.</summary>
    public AudioClip? Clip(string name) => _clips.GetValueOrDefault(name) ?? _clipsAnyCase.GetValueOrDefault(name);

    public AudioChannel<TKey> Play(TKey key, float volume, bool isLoop, bool isSetTimeStop, float timeStop, float delay, float pan = 0)
    {
        var channel = GetFree();
        var clip = Clip(key);
        if (clip is null) Log.Error($"{char.ToUpperInvariant(_kind[0])}{_kind[1..]} clip '{key}' is not found in the list of {_kind} clips.");
        channel.Play(key, clip, volume, _isMute, isLoop, isSetTimeStop, timeStop, delay, pan);
        return channel;
    }

    /// <summary>Plays the clip named <paramref name="name"/> (a verse clip); the channel's key is the member of that name, if any.</summary>
    public AudioChannel<TKey> Play(string name, float volume, bool isLoop, bool isSetTimeStop, float timeStop, float delay, float pan = 0)
    {
        var channel = GetFree();
        var clip = Clip(name);
        if (clip is null) Log.Error($"{char.ToUpperInvariant(_kind[0])}{_kind[1..]} clip '{name}' is not found in the list of {_kind} clips.");
        var key = Enum.TryParse<TKey>(name, out var member) && _names.TryGetValue(member, out var n) && n == name ? member : default;
        channel.Play(key, clip, volume, _isMute, isLoop, isSetTimeStop, timeStop, delay, pan, clip?.Name ?? name);
        return channel;
    }

    /// <summary>Stops the channels that last played <paramref name="key"/>: all of them, or only the first.</summary>
    public void Stop(TKey key, bool firstOnly)
    {
        foreach (var channel in _channels)
        {
            if (!EqualityComparer<TKey>.Default.Equals(channel.AudioKey, key)) continue;
            channel.Stop();
            if (firstOnly) return;
        }
    }

    /// <summary>Stops every channel that last played the clip named <paramref name="name"/> (letter case ignored).</summary>
    public void StopClip(string name)
    {
        foreach (var channel in _channels)
            if (string.Equals(channel.ClipName, name, StringComparison.OrdinalIgnoreCase)) channel.Stop();
    }

    /// <summary>Stops the channel of one playback.</summary>
    public void Stop(string playKey)
    {
        foreach (var channel in _channels)
            if (channel.PlayKey == playKey)
            {
                channel.Stop();
                return;
            }
    }

    public void StopAll()
    {
        foreach (var channel in _channels) channel.Stop();
    }

    public bool IsPlaying(TKey key)
    {
        foreach (var channel in _channels)
            if (EqualityComparer<TKey>.Default.Equals(channel.AudioKey, key) && channel.IsPlay) return true;
        return false;
    }

    /// <summary>Whether a channel plays the clip named <paramref name="name"/> (letter case ignored).</summary>
    public bool IsPlaying(string name)
    {
        foreach (var channel in _channels)
            if (channel.IsPlay && string.Equals(channel.ClipName, name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    public AudioChannel<TKey> GetFree()
    {
        foreach (var channel in _channels)
            if (!channel.IsPlay && !channel.IsBorrow) return channel;
        return Create();
    }

    public AudioChannel<TKey> Create()
    {
        var channel = new AudioChannel<TKey>(_newSource()) { IsMute = _isMute };
        _channels.Add(channel);
        if (_channels.Count > _maxChannels())
            Log.Error($"Maximum {_kind} channels reached. Please decrease the number of {_kind} channels.");
        return channel;
    }

    /// <summary>A free channel lent to the caller: the pool plays nothing on it until it is returned.</summary>
    public AudioChannel<TKey> Borrow()
    {
        var channel = GetFree();
        channel.IsBorrow = true;
        return channel;
    }

    public static void Return(AudioChannel<TKey>? channel)
    {
        if (channel is not null) channel.IsBorrow = false;
    }
}
