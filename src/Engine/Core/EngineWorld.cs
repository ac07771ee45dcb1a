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
    // Process-wide by design: the world accessor itself.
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

    /// <summary>The desktop's clipboard; a world with no window has one in memory.</summary>
    public IClipboard Clipboard
    {
        get => _clipboard;
        set => _clipboard = value ?? throw new ArgumentNullException(nameof(value));
    }
    private IClipboard _clipboard = new MemoryClipboard();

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
    internal readonly List<string> DroppedNext = new();
    internal string[] Dropped = [];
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

    // The host's own state (a game's services), one object per type. Most worlds hold one, so that one is read
    // without a lookup.
    private readonly object _stateGate = new();
    private object? _firstState;
    private Dictionary<Type, object>? _moreState;

    /// <summary>
    /// The world's object of type <typeparamref name="T"/>: the one set with <see cref="SetState{T}"/> or made by
    /// <paramref name="create"/> on first use (once, whichever thread asks first).
    /// </summary>
    public T GetOrAddState<T>(Func<T> create) where T : class
    {
        if (Volatile.Read(ref _firstState) is T first) return first;
        ArgumentNullException.ThrowIfNull(create);
        lock (_stateGate)
        {
            if (TryGetStateLocked<T>() is { } found) return found;
            var made = create() ?? throw new InvalidOperationException($"The {typeof(T).Name} factory returned null.");
            StoreLocked(made);
            return made;
        }
    }

    /// <summary>Makes <paramref name="state"/> the world's object of its type, in place of any earlier one.</summary>
    public void SetState<T>(T state) where T : class
    {
        ArgumentNullException.ThrowIfNull(state);
        lock (_stateGate) StoreLocked(state);
    }

    /// <summary>The world's object of type <typeparamref name="T"/>, or null when none was set or made.</summary>
    public T? FindState<T>() where T : class
    {
        if (Volatile.Read(ref _firstState) is T first) return first;
        lock (_stateGate) return TryGetStateLocked<T>();
    }

    private T? TryGetStateLocked<T>() where T : class =>
        _firstState as T ?? (_moreState != null && _moreState.TryGetValue(typeof(T), out var o) ? (T)o : null);

    private void StoreLocked<T>(T state) where T : class
    {
        if (_firstState == null || _firstState is T) Volatile.Write(ref _firstState, state);
        else (_moreState ??= new())[typeof(T)] = state;
    }

    private IPreferenceStore _prefs = new InMemoryPreferenceStore();

    /// <summary>The preference store; an empty in-memory one until the host sets the real one.</summary>
    public IPreferenceStore Prefs
    {
        get => _prefs;
        set => _prefs = value ?? throw new ArgumentNullException(nameof(value));
    }
}
