using System.Collections.Concurrent;
using System.Text;
using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Engine.Tweening;
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Engine.Core;

/// <summary>
/// Everything one run of the engine owns: the frame loop's lists, scenes, time, input, application settings, the
/// window size, assets, the UI system, tweens, routines, the mixer hooks and the preference store. Each host makes
/// one; the static names the game uses (<see cref="Time"/>, <see cref="Input"/>, <see cref="Runtime"/>,
/// <see cref="PlayerPrefs"/>, ...) read and write the <see cref="Current"/> world, so several worlds can run side by
/// side in one process.
/// </summary>
public sealed class EngineWorld
{
    // The world of the code's async flow (set by the host for the code it runs, inherited by the tasks and threads
    // that code starts); a flow no host has entered yet sees the world entered last.
    private static readonly AsyncLocal<EngineWorld?> _flow = new();
    private static volatile EngineWorld _latest = new();

    /// <summary>The world of the host that runs the calling code.</summary>
    public static EngineWorld Current => _flow.Value ?? _latest;

    /// <summary>
    /// Makes <paramref name="world"/> the current one for the calling flow (and what follows from it) and for code
    /// outside any host's flow. Entering the world already current costs a read and allocates nothing.
    /// </summary>
    public static void Enter(EngineWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!ReferenceEquals(_flow.Value, world)) _flow.Value = world;
        if (!ReferenceEquals(_latest, world)) _latest = world;
    }

    // Frame loop
    internal readonly List<Component> Updates = new(1024);
    internal readonly List<Component> LateUpdates = new(256);
    internal readonly List<Component> StartQueue = new(256);
    internal readonly List<Component> StartBatch = new(256);
    internal readonly List<GameObject> DestroyObjects = new(32);
    internal readonly List<Component> DestroyComponents = new(32);
    internal readonly ConcurrentQueue<Action> MainThread = new();
    internal readonly List<Component> PendingUnlist = new(64);
    internal bool UpdatesDirty, LateDirty;
    internal int MainThreadId = Environment.CurrentManagedThreadId;
    internal long LastDrawListTicks;
    internal Action? FrameEnded;

    internal RoutineScheduler Routines { get; } = new();
    public TweenManager Tweens { get; } = new();
    public UISystem UI { get; } = new();

    /// <summary>The software mixer the host runs, or none.</summary>
    public AudioMixer? Mixer { get; set; }

    // A world without a mixer says so once.
    internal bool ReportedNoMixer;

    // Scenes
    internal readonly Dictionary<string, ISceneBuilder> SceneBuilders = new(StringComparer.Ordinal);
    internal readonly List<Scene> LoadedScenes = new();
    internal readonly List<SceneLoadOperation> PendingLoads = new();
    internal Scene? Survivors;
    internal Scene? ActiveScene;
    internal bool BackgroundLoading = true;
    internal Action<Scene>? SceneActivated;

    // Time
    internal float TimeScale = 1f;
    internal float DeltaTime, UnscaledDeltaTime;
    internal double Elapsed, UnscaledElapsed;
    internal long FrameCount;

    // Input
    internal readonly HashSet<Key> KeysDown = new();
    internal readonly HashSet<Key> KeysDownShift = new();
    internal readonly HashSet<Key> KeysNext = new();
    internal readonly HashSet<Key> KeysNextShift = new();
    internal readonly StringBuilder TypedNext = new();
    internal string Typed = "";
    internal TextField? TypingInto;
    internal readonly HashSet<GamepadButton> PadDown = new();
    internal readonly HashSet<GamepadButton> PadNext = new();
    internal readonly StickRepeat PadStickRepeat = new();
    internal System.Numerics.Vector2 PadStick;
    internal string? PadName, PadNameNext;
    internal bool PadNextSet;

    // Application and window
    internal int TargetFrameRate = -1;
    internal int VSyncCount = 1;
    internal bool IsPaused, QuitRequested, IsQuitting;
    internal bool IsFocused = true;
    internal string PersistentDataPath = "", CachePath = "";
    internal int ScreenWidth = 1920, ScreenHeight = 1080;
    internal bool MultiTouchEnabled;

    // Assets, by type then by path: maps keyed by references run the runtime's precompiled code, where one keyed
    // by a (type, path) tuple would be compiled at start-up, on the main thread.
    internal readonly ConcurrentDictionary<Type, ConcurrentDictionary<string, object>> Assets = new();
    internal readonly ConcurrentDictionary<string, Func<GameObject>> TemplateFactories = new(StringComparer.Ordinal);
    internal readonly ConcurrentDictionary<string, GameObject> Templates = new(StringComparer.Ordinal);

    private IPreferenceStore _prefs = new InMemoryPreferenceStore();

    /// <summary>The preference store; an empty in-memory one until the host sets the real one.</summary>
    public IPreferenceStore Prefs
    {
        get => _prefs;
        set => _prefs = value ?? throw new ArgumentNullException(nameof(value));
    }
}
