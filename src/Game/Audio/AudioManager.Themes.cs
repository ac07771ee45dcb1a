using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Tweening;

namespace GrooveSquad.Game.Audio;

/// <summary>
/// Verse clips are the bulk of the game's memory (some 40 MB a theme, 1.2 MB a clip) and the menu music the next
/// largest (9 MB): the manager holds what the current screen asked for (the stage the verses of the sounds on it,
/// the demo every theme, the menus their music), loads what is missing in the background and lets the rest go.
/// The UI sounds always stay.
/// </summary>
public sealed partial class AudioManager
{
    private IThemeClipSource? _themeSource;
    // Null until a screen says which themes it plays or a bake ends: until then every clip that arrives is kept.
    private HashSet<string>? _wantedThemes;
    // Of the wanted themes, those a screen plays only some verses of (the stage: the sounds on it), with those.
    private readonly Dictionary<string, HashSet<string>> _onlyClips = new(StringComparer.Ordinal);
    // Verses being loaded, each with the number of the load whose result is awaited (a later wish may supersede it).
    private readonly Dictionary<string, int> _clipLoads = new(StringComparer.Ordinal);
    private int _loadCount;
    private bool _awaitingBake;
    private Tween? _collect;
    // The music asked for while its clip was being loaded; it starts when the clip arrives.
    private (EMusic Key, float Volume)? _musicWaiting;
    private int _musicLoad;

    /// <summary>Clips are still on their way (a bake, or verses being loaded): a verse without its clip waits for it.</summary>
    public bool IsAwaitingClips
    {
        get => _awaitingBake || _clipLoads.Count > 0;
        set
        {
            _awaitingBake = value;
            if (value) return;
            // A bake hands over every theme; what no screen wants goes once it is done. A screen that has not said
            // (the menus) plays none: the cache now holds every verse, so this leaves what a start from it holds.
            if (_themeSource != null) _wantedThemes ??= new HashSet<string>(StringComparer.Ordinal);
            ApplyThemes();
        }
    }

    /// <summary>Where the verse clips and the music come from; without one every clip given to the manager stays.</summary>
    public void SetThemeClipSource(IThemeClipSource source)
    {
        _themeSource = source;
        ApplyThemes();
    }

    /// <summary>Holds every verse clip of these themes (loading those missing) and lets those of every other theme go.</summary>
    public void UseThemes(IEnumerable<string> themes)
    {
        var wanted = new HashSet<string>(themes, StringComparer.Ordinal);
        if (_wantedThemes != null && _onlyClips.Count == 0 && _wantedThemes.SetEquals(wanted)) return;
        _wantedThemes = wanted;
        _onlyClips.Clear();
        ApplyThemes();
    }

    /// <summary>
    /// Holds the verse clips named in <paramref name="clipNames"/> of <paramref name="theme"/> (loading those
    /// missing) and lets every other verse clip go.
    /// </summary>
    public void UseThemeClips(string theme, IEnumerable<string> clipNames)
    {
        var clips = new HashSet<string>(clipNames, StringComparer.Ordinal);
        if (_wantedThemes is { Count: 1 } current && current.Contains(theme)
            && _onlyClips.TryGetValue(theme, out var only) && only.SetEquals(clips)) return;
        _wantedThemes = new HashSet<string>(StringComparer.Ordinal) { theme };
        _onlyClips.Clear();
        _onlyClips[theme] = clips;
        ApplyThemes();
    }

    private bool IsWanted(string clipName, string theme) =>
        _wantedThemes is not { } wanted || (wanted.Contains(theme) && (!_onlyClips.TryGetValue(theme, out var only) || only.Contains(clipName)));

    private bool IsHeld(string clipName) => _soundClipList.Exists(c => c.Name == clipName);

    private void ApplyThemes()
    {
        if (_themeSource is not { } source || _wantedThemes is not { } wanted || _awaitingBake) return;
        var released = new SortedSet<string>(StringComparer.Ordinal);
        int removed = _soundClipList.RemoveAll(c =>
        {
            if (source.ThemeOf(c.Name) is not { } theme || IsWanted(c.Name, theme)) return false;
            released.Add(theme);
            return true;
        });
        if (removed > 0)
        {
            BuildClipTables();
            // The stage lets a sound go whenever the player takes it off; a theme going is news.
            if (released.Any(wanted.Contains)) Log.Debug($"Verse clips let go ({removed}); the stage no longer plays them.");
            else Log.Info($"Verse clips of {string.Join(", ", released)} let go ({removed} clips); no screen plays them now.");
            CollectSoon();
        }
        foreach (var theme in wanted)
        {
            var all = source.ClipsOf(theme);
            if (all.Count == 0)
            {
                Log.Error($"A screen asked for the verses of {theme}, but the sound recipes have no such theme");
                continue;
            }
            IReadOnlyCollection<string> names = _onlyClips.TryGetValue(theme, out var only) ? only : all;
            var missing = names.Where(n => !_clipLoads.ContainsKey(n) && !IsHeld(n)).ToList();
            if (missing.Count > 0) StartThemeLoad(source, theme, missing, whole: missing.Count == all.Count);
        }
    }

    /// <summary>Loads the verses <paramref name="clips"/> of <paramref name="theme"/>: all of them when <paramref name="whole"/>.</summary>
    private void StartThemeLoad(IThemeClipSource source, string theme, List<string> clips, bool whole)
    {
        int load = ++_loadCount;
        foreach (var name in clips) _clipLoads[name] = load;
        RunLoad(() => whole ? source.Load(theme) : source.Load(theme, clips), (loaded, error) => DeliverTheme(theme, clips, whole, load, loaded, error));
    }

    /// <summary>
    /// Runs <paramref name="load"/> on a worker and hands its result, or why it failed, to <paramref name="deliver"/>
    /// on the main thread. Headless runs load in step with their frames, so what they play does not depend on a
    /// worker's timing.
    /// </summary>
    private static void RunLoad<T>(Func<T> load, Action<T?, string?> deliver) where T : class
    {
        if (!SceneManager.BackgroundLoading)
        {
            var (result, error) = TryLoad(load);
            deliver(result, error);
            return;
        }
        Task.Run(() =>
        {
            var (result, error) = TryLoad(load);
            Runtime.RunOnMainThread(() => deliver(result, error));
        });
    }

    private static (T? Result, string? Error) TryLoad<T>(Func<T> load) where T : class
    {
        try
        {
            return (load(), null);
        }
        catch (Exception e)
        {
            return (null, e.GetBaseException().Message);
        }
    }

    private void DeliverTheme(string theme, List<string> names, bool whole, int load, IReadOnlyDictionary<string, AudioClip>? clips, string? error)
    {
        // The manager went with its scene.
        if (!IsAlive(this)) return;
        // Only the verses this load is still awaited for count: a later load of the same may supersede it.
        bool awaited = false;
        foreach (var name in names)
            if (_clipLoads.TryGetValue(name, out int a) && a == load) { _clipLoads.Remove(name); awaited = true; }
        if (!awaited) return;
        if (clips == null)
        {
            // Not kept as loaded, so the next screen that wants them tries again.
            Log.Error($"The verses of {theme} could not be loaded, so {(whole ? "its sounds stay" : string.Join(", ", names) + " stay")} silent for now: {error}");
            return;
        }
        var kept = clips.Values.Where(c => IsWanted(c.Name, theme) && !IsHeld(c.Name)).ToList();
        if (kept.Count == 0)
        {
            Log.Debug($"The verses of {theme} arrived after the screen that wanted them had gone; they are not kept.");
            CollectSoon();
            return;
        }
        AddClips([], kept);
        // A verse that came with its partner's load is no longer awaited from its own.
        foreach (var clip in kept) _clipLoads.Remove(clip.Name);
        if (whole) Log.Info($"The verses of {theme} are loaded ({clips.Count} clips).");
        else Log.Debug($"Verses of {theme} loaded: {string.Join(", ", kept.Select(c => c.Name))}.");
    }

    // ------------------------------------------------------------------ music

    /// <summary>Whether this music can be played: its clip is here, or can be loaded again.</summary>
    public bool HasMusic(EMusic musicKey)
    {
        EnsureClipTables();
        return _music.Clip(musicKey) != null || CanLoadMusic(musicKey.ToString());
    }

    /// <summary>
    /// The music's clip was let go: it is loaded (in the background in the real game) and starts when it arrives,
    /// unless the music is stopped first. The channel handed back is the one it will most likely play on.
    /// </summary>
    private bool TryPlayMusicLater(EMusic musicKey, float volume, out AudioChannel<EMusic> channel)
    {
        channel = null!;
        string name = musicKey.ToString();
        if (_music.Clip(musicKey) != null || !CanLoadMusic(name) || _themeSource is not { } source) return false;
        _musicWaiting = (musicKey, volume);
        IsPlayingMusic = true;
        channel = _music.GetFree();
        if (_musicLoad != 0) return true;
        int load = _musicLoad = ++_loadCount;
        RunLoad(() => source.LoadMusic(name), (clip, error) => DeliverMusic(load, clip, error));
        return true;
    }

    // A bake under way brings the music itself, and the cache may not hold it until then.
    private bool CanLoadMusic(string name) => !_awaitingBake && _themeSource?.CanLoadMusic(name) == true;

    private void DeliverMusic(int load, AudioClip? clip, string? error)
    {
        if (!IsAlive(this) || load != _musicLoad) return;
        _musicLoad = 0;
        if (clip == null)
        {
            Log.Error($"The music could not be loaded, so the menus stay quiet for now: {error}");
            _musicWaiting = null;
            IsPlayingMusic = false;
            return;
        }
        if (_musicWaiting is not { } waiting || waiting.Key.ToString() != clip.Name)
        {
            Log.Debug("The music arrived after it was stopped; it is not kept.");
            return;
        }
        _musicWaiting = null;
        AddClips([clip], []);
        _music.Play(waiting.Key, waiting.Volume, isLoop: true, isSetTimeStop: false, timeStop: 0, delay: 0);
    }

    /// <summary>Stopped music that can be loaded again is let go: a screen that plays it again loads it.</summary>
    private void LetGoOfMusic(EMusic musicKey)
    {
        _musicWaiting = null;
        string name = musicKey.ToString();
        if (!CanLoadMusic(name)) return;
        if (_musicClipList.RemoveAll(c => c.Name == name) == 0) return;
        BuildClipTables();
        CollectSoon();
    }

    /// <summary>
    /// Gives the memory of clips let go back to the system: a full collection once the voices that still played
    /// them (a verse ringing out as the screen changed) have stopped and the mixer has let go of them too (it takes
    /// the stop within a device buffer or two). The game allocates almost nothing while it plays, so no collection
    /// would come by itself, and one that comes before the next clips load lets them take the room of those that
    /// went instead of growing the heap.
    /// </summary>
    private void CollectSoon() => ScheduleCollect(0.5f);

    private void ScheduleCollect(float delay)
    {
        _collect?.Kill();
        _collect = Tween.Delay(delay, () =>
        {
            _collect = null;
            if (!IsAlive(this)) return;
            // A clip still playing (muted characters play on to the end of their verse) is looked at again later.
            bool sounds = _sounds.LetGo(clip => !_soundClipList.Contains(clip));
            bool music = _music.LetGo(clip => !_musicClipList.Contains(clip));
            if (!sounds || !music)
            {
                ScheduleCollect(2f);
                return;
            }
            // Headless runs leave it to the runtime.
            if (SceneManager.BackgroundLoading) Collect();
        }, realTime: true).SetTarget(this);
    }

    /// <summary>
    /// Clips are large objects, which a collection frees but does not move: the room of those let go stays the
    /// process's until clips of their size fill it again. While nothing plays, one compacting collection gives it
    /// back (it stops the audio thread for a few milliseconds, which silence does not mind); while something plays,
    /// a collection in the background, beside the frames and the audio thread.
    /// </summary>
    private void Collect()
    {
        bool silent = !_sounds.Channels.Any(c => c.Source.IsPlaying) && !_music.Channels.Any(c => c.Source.IsPlaying);
        if (!silent)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false, compacting: false);
            return;
        }
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        Log.Debug($"The heap was compacted while the game was silent, in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:F1} ms");
    }
}
