using System.Numerics;
using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Tweening;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Audio.Synthesis;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data;
using GrooveSquad.Game.Data.Character;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Platform.Ads;
using GrooveSquad.Game.Stage.View;
using GrooveSquad.Game.UI;
using GrooveSquad.Game.UI.Core;
using static GrooveSquad.Scenes.UiKit;

namespace GrooveSquad.Scenes;

/// <summary>The game scene: the UI manager with its three layers and the screens that exist so far.</summary>
public sealed class HomeScene : ISceneBuilder
{
    private IReadOnlyDictionary<string, AudioClip> _clips = new Dictionary<string, AudioClip>();

    /// <summary>The content folder the scene plays: its catalogue, its pictures and its sound recipes (content/sounds).</summary>
    public string ContentDir { get; set; } = ContentCatalogue.DefaultContentDir;

    /// <summary>Baked clips are kept here between runs; null means the sounds folder under the app's cache.</summary>
    public string? SoundCacheDir { get; set; }

    // No cache path: the run has no usable cache folder, so the sounds live in memory only.
    private string? CacheDir => SoundCacheDir ?? (Application.CachePath.Length > 0 ? Path.Combine(Application.CachePath, "sounds") : null);

    /// <summary>The assets loaded ahead (see <see cref="StartPreload"/>) are done, for this scene's folders.</summary>
    public bool AssetsReady => Game.Boot.Services.GameServices.Current.Boot.Preload is Preload { Work.IsCompleted: true } p && p.ContentDir == ContentDir && p.CacheDir == CacheDir;

    /// <summary>Bakes every clip, or reads it from the cache; the loading screen covers the wait.</summary>
    public void LoadAssets(IProgress<float> progress)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        string? cacheDir = CacheDir;
        var boot = Game.Boot.Services.GameServices.Current.Boot;
        var preload = boot.Preload as Preload;
        boot.Preload = null;
        Assets assets;
        if (preload != null && preload.ContentDir == ContentDir && preload.CacheDir == cacheDir)
        {
            assets = preload.Work.GetAwaiter().GetResult();
            Log.Info($"Game scene assets were loaded before the loading screen; waited {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:F0} ms for the rest");
        }
        else assets = Load(Game.Boot.Services.GameServices.Current, ContentDir, cacheDir, progress);
        _clips = assets.Clips;
        _themeClips = assets.ThemeClips;
        _pendingBake = assets.PendingBake;
        _catalogue = assets.Catalogue;
        // Loading leaves large buffers behind (files read, JSON, bake scratch); one compacting collection while
        // the loading screen still counts hands that memory back instead of carrying it for the whole session.
        // It stops every managed thread, so it runs a moment later, once the count is under way: here it would hold
        // back the frame that sees the load done, and with it the start of the count.
        if (SceneManager.BackgroundLoading) _ = Task.Delay(CompactionDelay).ContinueWith(_ => CompactHeap(), TaskScheduler.Default);
        progress.Report(1f);
    }

    private static readonly TimeSpan CompactionDelay = TimeSpan.FromMilliseconds(250);

    private static void CompactHeap()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    private sealed record Assets(IReadOnlyDictionary<string, AudioClip> Clips, IThemeClipSource? ThemeClips, BackgroundBake? PendingBake, ContentCatalogue Catalogue);

    private sealed record Preload(string ContentDir, string? CacheDir, Task<Assets> Work);

    /// <summary>
    /// Starts the game scene's asset work now, on worker threads, for the scene's load in the run of
    /// <paramref name="services"/> to take over: started as the process starts, it runs beside the window's opening
    /// and the loading screen instead of after them.
    /// </summary>
    public static void StartPreload(Game.Boot.Services.GameServices services, string? cacheDir)
    {
        ArgumentNullException.ThrowIfNull(services);
        string contentDir = ContentCatalogue.DefaultContentDir;
        string? sounds = cacheDir is { Length: > 0 } ? Path.Combine(cacheDir, "sounds") : null;
        services.Boot.Preload = new Preload(contentDir, sounds, Task.Run(() => Load(services, contentDir, sounds, new Progress<float>())));
    }

    private static Assets Load(Game.Boot.Services.GameServices services, string contentDir, string? cacheDir, IProgress<float> progress)
    {
        // Pictures and skeletons load beside the sounds (the long part of a first start): neither waits for the other.
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var catalogue = ContentCatalogue.Load(contentDir);
        services.Content.ContentDir = contentDir;
        var pictures = Task.Run(() =>
        {
            ContentAssets.Preload(catalogue.CharacterConfig, catalogue.ThumbConfig, catalogue.ThemeConfig, new Scaled(progress, 0f, 0.2f));
            Log.Info($"Pictures and skeletons loaded in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:F0} ms");
        });
        // The stage opens first on the theme of the thumb with Index 0 (the demo and unlock flows lead there too).
        var themeOrder = catalogue.ThumbConfig.Thumbs.OrderBy(t => t.Index != 0).Select(t => t.Theme.ToString()).ToList();
        var clips = LoadSounds(contentDir, cacheDir, new Scaled(progress, 0.2f, 0.8f), out var pending, out var themeClips, themeOrder: themeOrder);
        pictures.Wait();
        Log.Info($"Game scene assets loaded in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:F0} ms");
        return new Assets(clips, themeClips, pending, catalogue);
    }

    // The catalogue read with the assets, for the data manager: read once, and not on the main thread.
    private ContentCatalogue? _catalogue;

    // Where the audio manager finds a theme's verses when a screen plays them; null when the sounds could not be had.
    private IThemeClipSource? _themeClips;

    // Set when a first start makes the sounds in the background, after the scene is up.
    private BackgroundBake? _pendingBake;

    private sealed class Scaled(IProgress<float> inner, float start, float span) : IProgress<float>
    {
        public void Report(float value) => inner.Report(start + span * Math.Clamp(value, 0f, 1f));
    }

    public void Build(Scene scene)
    {
        // First of all, so the records are loaded before any screen reads them.
        var catalogue = BuildDataManager(_catalogue ?? ContentCatalogue.Load(ContentDir));

        var audio = BuildAudio(_clips);
        // The audio manager holds what it plays and lets go of what no screen wants; kept here as well, a clip
        // it let go (the music on the stage) would stay in memory. The next load reads them again.
        _clips = new Dictionary<string, AudioClip>();
        _pendingBake?.Attach(audio);
        if (_themeClips != null) audio.SetThemeClipSource(_themeClips);
        var canvas = MakeCanvas("UICanvas").gameObject;
        var bg = Stretched(canvas, "Background");
        AddImage(bg, Gradient("home/bg", SkyTop, SkyBottom));

        var layers = new RectTransform[3];
        var screenLayer = Stretched(canvas, "ScreenLayer");
        var popupLayer = Stretched(canvas, "PopupLayer");
        var topLayer = Stretched(canvas, "AlwaysOnTopLayer");
        layers[0] = screenLayer.Rect; layers[1] = popupLayer.Rect; layers[2] = topLayer.Rect;

        var home = ScreensBuilder.Home(screenLayer);
        var thumbs = ScreensBuilder.ThumbSelect(screenLayer);
        var stage = StageBuilder.Build(screenLayer, catalogue.ThemeConfig);
        // The demo leads into the theme of the thumb with Index 0: its idle figure waits on the demo's stage.
        var lead = catalogue.ThumbConfig.GetData(0)?.Theme ?? ThemeEnum.Theme1;
        var demo = DemoBuilder.Build(screenLayer, catalogue.ThemeConfig.Get(lead)?.IdleFigure);
        var mixes = MixesBuilder.Screen(screenLayer);
        var recordings = RecordingsBuilder.Screen(screenLayer);
        ScreensBuilder.RegisterPopups("UI/");
        MixesBuilder.RegisterPopups("UI/");
        // Placed, not made on request: their start-up work (the saved audio switches, the unlock flag) must run
        // before the home screen shows.
        var (settings, tutorial, unlock, soon) = PopupsBuilder.Build(popupLayer);
        var combos = PopupsBuilder.Combos(popupLayer);

        BuildCollapSlot();
        new GameObject("VibrationManager").AddComponent<Game.Haptic.VibrationManager>();
        new GameObject("ThemeAssetHolder").AddComponent<ThemeAssetHolder>();
        var rate = RateBuilder.BuildSheet();
        var noInternet = ConnectivityBuilder.NoInternet(topLayer);
        new GameObject("InternetChecker").AddComponent<InternetChecker>();
        ToastView.Build(topLayer);
        BuildFocusPadHint(topLayer);
        BuildPopupBreak(topLayer);

        // The manager goes last so that the screens it initialises already exist.
        var managerGo = Stretched(canvas, "UIManager");
        var manager = managerGo.AddComponent<UIManager>();
        manager._arrScreens = [home, thumbs, stage, demo, mixes, recordings];
        manager._arrPopups = [settings, tutorial, unlock, soon, combos, noInternet];
        manager._rateManager = rate;
        manager._layerRectTransforms = layers;
        BackKey.Attach(managerGo);
        managerGo.AddComponent<FileDrops>();
    }

    /// <summary>The pad's press glyph beside the focused control, over everything else on the canvas.</summary>
    private static void BuildFocusPadHint(GameObject topLayer)
    {
        var holder = Stretched(topLayer, "FocusPadHint");
        var glyph = PadGlyphs.Make(holder, "Glyph", GamepadButton.A, Vector2.Zero, 56);
        glyph.gameObject.SetActive(false);
        holder.AddComponent<FocusPadHint>()._glyph = glyph.gameObject;
    }

    /// <summary>
    /// The collapsible slot's manager and its close button, on a canvas above the ads' own so the button stays
    /// pressable: just over the top-right corner of the medium rectangle at the bottom, never on the ad itself.
    /// </summary>
    private static void BuildCollapSlot()
    {
        var collap = new GameObject("MRECCollapManager").AddComponent<MRECCollapManager>();
        var canvas = MakeCanvas("AdSlotCanvas", TestAdViews.SortingOrder + 1).gameObject;
        var view = Child(canvas, "MrecView");
        view.Rect.Place(new Vector2(0.5f, 0f), Vector2.Zero, TestAdViews.MrecSize, new Vector2(0.5f, 0f));
        var close = MakeButton(view, "ButtonClose", "×", Ink, new Vector2(1, 1), new Vector2(-34, 40), new Vector2(68, 68), 52);
        collap._mrecView = view;
        collap._btnClose = close;
        view.SetActive(false);
    }

    /// <summary>A cover for breaks, off until something switches its content on.</summary>
    private static void BuildPopupBreak(GameObject layer)
    {
        var go = Stretched(layer, "PopupBreak");
        var content = Stretched(go, "Content");
        AddImage(content, null, Ink.WithAlpha(0.55f), raycast: true);
        var label = Stretched(content, "Label");
        AddText(label, "Short break", 70, Cream, TitleFont);
        content.SetActive(false);
        go.AddComponent<PopupBreak>()._content = content;
    }

    private static ContentCatalogue BuildDataManager(ContentCatalogue catalogue)
    {
        var go = new GameObject("DataManager");
        var manager = go.AddComponent<DataManager>();
        foreach (var problem in catalogue.Problems)
        {
            if (problem.IsWarning) Log.Warning($"Content: {problem}");
            else Log.Error($"Content: {problem}");
        }
        manager.GameConfigsList = [.. catalogue.Configs];
        manager.GameDatasList = [go.AddComponent<UserData>(), go.AddComponent<LevelData>()];
        return catalogue;
    }

    /// <summary>
    /// The game's sounds. From the cache they are read at once; on a first start (or with a damaged cache, or in a
    /// background load) only the click is made now and the rest in the background, so the home screen does not
    /// wait for a full bake. A failed bake is logged and the game runs silent rather than not at all.
    /// </summary>
    /// <summary>Every sound, made now (from the cache when it is there).</summary>
    internal static IReadOnlyDictionary<string, AudioClip> LoadSounds(string contentDir, string? cacheDir, IProgress<float> progress) =>
        LoadSounds(contentDir, cacheDir, progress, out _, out _, allowBackground: false);

    /// <summary>
    /// With <paramref name="themeClips"/> set, the themes' verses are left out when the cache holds them: the
    /// audio manager loads a theme from there when a screen plays it.
    /// </summary>
    internal static IReadOnlyDictionary<string, AudioClip> LoadSounds(string contentDir, string? cacheDir, IProgress<float> progress,
        out BackgroundBake? pending, out IThemeClipSource? themeClips, bool allowBackground = true, IReadOnlyList<string>? themeOrder = null)
    {
        pending = null;
        themeClips = null;
        try
        {
            var book = SoundRecipeBook.Load(contentDir);
            bool cached = cacheDir is not null && SoundBaker.IsCached(book, cacheDir);
            if (!allowBackground) return SoundBaker.BakeAll(book, cacheDir, progress);
            // Without a cache a theme let go would have to be baked again: every clip then stays.
            if (cacheDir is not null) themeClips = new CachedThemeClips(book, cacheDir);
            if (cached && SoundBaker.BakeShared(book, cacheDir!, progress) is { } shared) return shared;
            if (!SceneManager.BackgroundLoading || cached) return SoundBaker.BakeAll(book, cacheDir, progress);
            // The few short UI sounds first (a button's click, an unlock's chime): a player can hear them long
            // before the themes' verses are all made.
            var ui = book.Clips.Where(c => c.Role == ClipRole.Ui)
                .Select(c => SoundBaker.BakeSingle(book, c.Name, cacheDir)).ToDictionary(c => c.Name, StringComparer.Ordinal);
            pending = BackgroundBake.Start(handOver => BakeInOrder(book, cacheDir, themeOrder ?? [], handOver));
            return ui;
        }
        catch (Exception e)
        {
            themeClips = null;
            Log.Error($"The game's sounds could not be made, so it runs without sound: {e.Message}");
            return new Dictionary<string, AudioClip>();
        }
    }

    /// <summary>
    /// The background bake of a first start, in the order the player needs the sounds: the verse clips of each
    /// theme in <paramref name="themeOrder"/> (the first theme the stage opens on first), each handed over as soon as
    /// it is made, then the other themes, then everything else (the menu music) with the whole set. Returns the
    /// whole set.
    /// </summary>
    internal static IReadOnlyDictionary<string, AudioClip> BakeInOrder(SoundRecipeBook book, string? cacheDir, IReadOnlyList<string> themeOrder,
        Action<IReadOnlyDictionary<string, AudioClip>> handOver)
    {
        var themes = themeOrder.Where(book.Themes.Contains).Concat(book.Themes).Distinct(StringComparer.Ordinal).ToList();
        var handed = new HashSet<string>(StringComparer.Ordinal);
        var memo = new SoundBaker.BakeMemo();
        foreach (var theme in themes)
        {
            var batch = SoundBaker.BakeTheme(book, theme, cacheDir, memo);
            handed.UnionWith(batch.Keys);
            Log.Info($"The verses of {theme} are ready ({batch.Count} clips); the rest follow.");
            handOver(batch);
            // The theme's working buffers are garbage now: collected and their memory given back before the next
            // theme makes its own, so a first start never holds two themes' worth.
            System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }
        // The verses are made, so this is the music and the few clips left, and only those are handed over.
        var all = SoundBaker.BakeAll(book, cacheDir, null, memo);
        handOver(all.Where(c => !handed.Contains(c.Key)).ToDictionary(c => c.Key, c => c.Value, StringComparer.Ordinal));
        return all;
    }

    /// <summary>
    /// A bake running on a worker thread whose clips reach the audio manager on the main thread, batch by batch:
    /// those made before the scene is built wait for it. While it runs the manager is told that clips are on their
    /// way, so the stage holds a verse for them rather than playing it silent.
    /// </summary>
    internal sealed class BackgroundBake
    {
        // Main thread only.
        private readonly List<IReadOnlyDictionary<string, AudioClip>> _early = [];
        private AudioManager? _audio;
        private bool _done;

        public static BackgroundBake Start(Action<Action<IReadOnlyDictionary<string, AudioClip>>> bake)
        {
            var b = new BackgroundBake();
            Task.Run(() =>
            {
                string? error = null;
                try { bake(batch => Runtime.RunOnMainThread(() => b.Deliver(batch))); }
                catch (Exception e) { error = e.GetBaseException().Message; }
                // The bake's working buffers and second copies are garbage now, and so are the verses no screen
                // plays once the audio manager has let them go: one compacting collection after that gives their
                // memory back instead of keeping it committed for the rest of the run.
                Runtime.RunOnMainThread(() =>
                {
                    b.Finish(error);
                    _ = Task.Run(CompactHeap);
                });
            });
            return b;
        }

        public void Attach(AudioManager audio)
        {
            _audio = audio;
            audio.IsAwaitingClips = !_done;
            foreach (var batch in _early) Add(audio, batch);
            _early.Clear();
        }

        private void Deliver(IReadOnlyDictionary<string, AudioClip> batch)
        {
            if (_audio == null) _early.Add(batch);
            else if (Component.IsAlive(_audio)) Add(_audio, batch);
        }

        private static void Add(AudioManager audio, IReadOnlyDictionary<string, AudioClip> batch)
        {
            var music = Enum.GetNames<EMusic>();
            audio.AddClips(batch.Values.Where(c => music.Contains(c.Name)), batch.Values.Where(c => !music.Contains(c.Name)));
        }

        private void Finish(string? error)
        {
            _done = true;
            if (error != null) Log.Error($"The game's sounds could not all be made, so it runs without the missing ones: {error}");
            if (_audio == null || !Component.IsAlive(_audio)) return;
            _audio.IsAwaitingClips = false;
            bool menu = UIManager.Instance?.GetScreen<HomeScreen>() is { IsShowing: true } || UIManager.Instance?.GetScreen<ThumbSelectScreen>() is { IsShowing: true };
            if (menu && !_audio.IsPlayingMusic && _audio.GetMusicAudioClip(EMusic.bgm) != null) _audio.PlayMusic(EMusic.bgm, 1);
        }
    }

    /// <summary>The audio manager, with the music keys' clips on its music list and every other clip on its sound list.</summary>
    internal static AudioManager BuildAudio(IReadOnlyDictionary<string, AudioClip> clips)
    {
        var manager = new GameObject("AudioManager").AddComponent<AudioManager>();
        var musicNames = Enum.GetNames<EMusic>();
        foreach (var (name, clip) in clips.OrderBy(c => c.Key, StringComparer.Ordinal))
        {
            if (musicNames.Contains(name, StringComparer.Ordinal)) manager._musicClipList.Add(clip);
            else manager._soundClipList.Add(clip);
        }
        return manager;
    }
}
