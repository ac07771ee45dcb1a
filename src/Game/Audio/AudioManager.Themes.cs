using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Tweening;

namespace GrooveSquad.Game.Audio;

/// <summary>
/// Verse clips are the bulk of the game's memory (some 40 MB a theme), and a screen plays the verses of one theme
/// (the demo of all of them): the manager holds the themes the current screen asked for, loads a missing one in
/// the background and lets the others go. Clips every screen uses (the music, the UI sounds) always stay.
/// </summary>
public sealed partial class AudioManager
{
    private IThemeClipSource? _themeSource;
    // Null until a screen says which themes it plays: until then every clip that arrives is kept.
    private HashSet<string>? _wantedThemes;
    // Themes being loaded, with the number of the load whose result is awaited (a later wish may supersede it).
    private readonly Dictionary<string, int> _themeLoads = new(StringComparer.Ordinal);
    private int _themeLoadCount;
    private bool _awaitingBake;
    private Tween? _collect;

    /// <summary>Clips are still on their way (a bake, or a theme being loaded): a verse without its clip waits for it.</summary>
    public bool IsAwaitingClips
    {
        get => _awaitingBake || _themeLoads.Count > 0;
        set
        {
            _awaitingBake = value;
            // A bake hands over every theme; what no screen wants goes once it is done.
            if (!value) ApplyThemes();
        }
    }

    /// <summary>Where the themes' verse clips come from; without one every clip given to the manager stays.</summary>
    public void SetThemeClipSource(IThemeClipSource source)
    {
        _themeSource = source;
        ApplyThemes();
    }

    /// <summary>Holds the verse clips of these themes (loading those missing) and lets those of every other theme go.</summary>
    public void UseThemes(IEnumerable<string> themes)
    {
        var wanted = new HashSet<string>(themes, StringComparer.Ordinal);
        if (_wantedThemes != null && _wantedThemes.SetEquals(wanted)) return;
        _wantedThemes = wanted;
        ApplyThemes();
    }

    private void ApplyThemes()
    {
        if (_themeSource is not { } source || _wantedThemes is not { } wanted || _awaitingBake) return;
        var released = new SortedSet<string>(StringComparer.Ordinal);
        int removed = _soundClipList.RemoveAll(c =>
        {
            if (source.ThemeOf(c.Name) is not { } theme || wanted.Contains(theme)) return false;
            released.Add(theme);
            return true;
        });
        if (removed > 0)
        {
            BuildClipTables();
            Log.Info($"Verse clips of {string.Join(", ", released)} let go ({removed} clips); no screen plays them now.");
            CollectSoon();
        }
        foreach (var theme in wanted)
            if (!_themeLoads.ContainsKey(theme) && !_soundClipList.Exists(c => source.ThemeOf(c.Name) == theme)) StartThemeLoad(source, theme);
    }

    private void StartThemeLoad(IThemeClipSource source, string theme)
    {
        int load = ++_themeLoadCount;
        _themeLoads[theme] = load;
        if (!SceneManager.BackgroundLoading)
        {
            // Headless runs load in step with their frames, so what they play does not depend on a worker's timing.
            var (clips, error) = LoadTheme(source, theme);
            DeliverTheme(theme, load, clips, error);
            return;
        }
        Task.Run(() =>
        {
            var (clips, error) = LoadTheme(source, theme);
            Runtime.RunOnMainThread(() => DeliverTheme(theme, load, clips, error));
        });
    }

    private static (IReadOnlyDictionary<string, AudioClip>? Clips, string? Error) LoadTheme(IThemeClipSource source, string theme)
    {
        try
        {
            return (source.Load(theme), null);
        }
        catch (Exception e)
        {
            return (null, e.GetBaseException().Message);
        }
    }

    private void DeliverTheme(string theme, int load, IReadOnlyDictionary<string, AudioClip>? clips, string? error)
    {
        // The manager went with its scene, or a later load of the theme is the one awaited.
        if (!IsAlive(this) || !_themeLoads.TryGetValue(theme, out int awaited) || awaited != load) return;
        _themeLoads.Remove(theme);
        if (clips == null)
        {
            // Not kept as loaded, so the next screen that wants the theme tries again.
            Log.Error($"The verses of {theme} could not be loaded, so its sounds stay silent for now: {error}");
            return;
        }
        if (_wantedThemes?.Contains(theme) == false)
        {
            Log.Debug($"The verses of {theme} arrived after the screen that wanted them had gone; they are not kept.");
            CollectSoon();
            return;
        }
        AddClips([], clips.Values);
        Log.Info($"The verses of {theme} are loaded ({clips.Count} clips).");
    }

    /// <summary>
    /// Gives the memory of clips let go back to the system: a full collection once the voices that still played
    /// them (a verse ringing out as the screen changed) have stopped. The game allocates almost nothing while it
    /// plays, so no collection would come by itself.
    /// </summary>
    private void CollectSoon()
    {
        _collect?.Kill();
        _collect = Tween.Delay(2f, () =>
        {
            _collect = null;
            if (!IsAlive(this)) return;
            // A clip still playing (muted characters play on to the end of their verse) is looked at again later.
            if (!_sounds.LetGo(IsUnwanted))
            {
                CollectSoon();
                return;
            }
            // In the background, beside the frames and the audio thread: a blocking collection would stop the
            // mixer for longer than a device buffer lasts. Headless runs leave it to the runtime.
            if (SceneManager.BackgroundLoading) GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false, compacting: false);
        }, realTime: true).SetTarget(this);
    }

    private bool IsUnwanted(AudioClip clip) =>
        _themeSource?.ThemeOf(clip.Name) is { } theme && _wantedThemes?.Contains(theme) == false;
}
