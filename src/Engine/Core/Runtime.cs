using System.Collections.Concurrent;
using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Engine.Tweening;
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Engine.Core;

/// <summary>
/// The frame loop shared by every host. Order of one frame: queued main-thread work, input events, per-frame
/// hooks, timed routines, tweens, after-frame hooks, scene activation, layout, draw, end-of-frame destroys.
/// </summary>
public static class Runtime
{
    private static readonly List<Component> _updates = new(1024);
    private static readonly List<Component> _lateUpdates = new(256);
    private static readonly List<Component> _startQueue = new(256);
    private static readonly List<Component> _startBatch = new(256);
    private static readonly List<GameObject> _destroyObjects = new(32);
    private static readonly List<Component> _destroyComponents = new(32);
    private static readonly ConcurrentQueue<Action> _mainThread = new();
    private static readonly List<Component> _pendingUnlist = new(64);
    private static bool _updatesDirty, _lateDirty;
    private static int _mainThreadId = Environment.CurrentManagedThreadId;

    internal static readonly RoutineScheduler Routines = new();
    public static TweenManager Tweens { get; } = new();

    /// <summary>
    /// The software mixer the host runs, or none. Each frame is bracketed on it, so every playback started during
    /// one frame begins on the same output sample.
    /// </summary>
    public static AudioMixer? Mixer { get; set; }
    public static UISystem UI { get; } = new();

    /// <summary>Hooks the host runs after the frame's logic (for example the mixer's frame bracket).</summary>
    public static event Action? FrameEnded;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;
    public static int RoutineCount => Routines.Count;

    /// <summary>
    /// Clears all engine state: the frame loop, scenes, routines, tweens, the UI system, the clock, input, the
    /// application settings and paths, the window size, the registered assets and the preference store. Hosts
    /// call it before they start, tests between cases. The log's sinks and <see cref="Application.IsEditor"/>
    /// stay: they describe the process (the host adds its sinks before the reset), and each test removes what it
    /// set.
    /// </summary>
    public static void Reset()
    {
        SceneManager.Reset();
        Routines.Clear();
        Tweens.Clear();
        UI.Reset();
        _updates.Clear();
        _lateUpdates.Clear();
        _startQueue.Clear();
        _destroyObjects.Clear();
        _destroyComponents.Clear();
        _pendingUnlist.Clear();
        while (_mainThread.TryDequeue(out _)) { }
        FrameEnded = null;
        Mixer = null;
        Time.Reset();
        Application.Reset();
        Screen.Reset();
        Input.Reset();
        GrooveSquad.Engine.UI.TextField.ResetTyping();
        Assets.Clear();
        PlayerPrefs.Reset();
        Geometry.PixelScale = 1f;
        _mainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>Runs an action on the main thread at the start of the next frame; safe from any thread.</summary>
    public static void RunOnMainThread(Action action) => _mainThread.Enqueue(action);

    internal static void Register(Component c)
    {
        if (!c._started && !_startQueue.Contains(c)) _startQueue.Add(c);
        c._inUpdateList = true;
        // An entry switched off earlier this frame is still listed until compaction; reuse it.
        if (c._listed) return;
        c._listed = true;
        var type = c.GetType();
        var hooks = Lifecycle.HooksOf(type);
        if (hooks.Update) _updates.Add(c);
        if (hooks.LateUpdate) _lateUpdates.Add(c);
    }

    internal static void Unregister(Component c)
    {
        if (!c._inUpdateList) return;
        c._inUpdateList = false;
        _pendingUnlist.Add(c);
        _updatesDirty = true;
        _lateDirty = true;
    }

    internal static void QueueDestroy(GameObject go)
    {
        if (go._destroyed || go._destroyQueued) return;
        go._destroyQueued = true;
        _destroyObjects.Add(go);
    }

    internal static void QueueDestroy(Component c)
    {
        if (c._destroyed) return;
        _destroyComponents.Add(c);
    }

    /// <summary>Stopwatch ticks the last frame spent building its draw list (part of <see cref="Frame"/>).</summary>
    public static long LastDrawListTicks { get; private set; }

    /// <summary>Advances one frame of <paramref name="realSeconds"/> and builds the frame's draw list.</summary>
    public static void Frame(double realSeconds)
    {
        Time.Advance(realSeconds);
        var mixer = Mixer;
        mixer?.BeginFrame();

        while (_mainThread.TryDequeue(out var work))
        {
            try { work(); }
            catch (Exception e) { Log.Error($"Main-thread work failed: {e}"); }
        }

        Input.BeginFrame();
        UI.ProcessInput();

        RunStarts();
        int n = _updates.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _updates[i];
            if (!c._inUpdateList || !c._started) continue;
            try { c.CallUpdate(); }
            catch (Exception e) { Log.Error($"Update of {c} failed: {e}"); }
        }

        Routines.Tick(Time.DeltaTime, Time.UnscaledDeltaTime);
        Tweens.Tick(Time.DeltaTime, Time.UnscaledDeltaTime);

        n = _lateUpdates.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _lateUpdates[i];
            if (!c._inUpdateList || !c._started) continue;
            try { c.CallLateUpdate(); }
            catch (Exception e) { Log.Error($"LateUpdate of {c} failed: {e}"); }
        }

        SceneManager.Tick();

        UI.Layout();
        long drawStart = System.Diagnostics.Stopwatch.GetTimestamp();
        UI.BuildDrawList();
        LastDrawListTicks = System.Diagnostics.Stopwatch.GetTimestamp() - drawStart;

        FlushDestroys();
        Compact();
        mixer?.EndFrame();
        FrameEnded?.Invoke();
    }

    private static void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        _startBatch.Clear();
        _startBatch.AddRange(_startQueue);
        _startQueue.Clear();
        foreach (var c in _startBatch)
        {
            if (c._started || !c.IsActiveAndEnabled) { if (!c._started && !c._destroyed) _startQueue.Add(c); continue; }
            c._started = true;
            Lifecycle.Invoke(c, static x => x.CallStart(), "Start");
        }
        // Components that are switched off before their start keep their place until they come back.
        _startQueue.RemoveAll(static c => !c._enabledActive);
    }

    private static void FlushDestroys()
    {
        if (_destroyComponents.Count > 0)
        {
            var list = _destroyComponents.ToArray();
            _destroyComponents.Clear();
            foreach (var c in list) Lifecycle.DestroyNow(c);
        }
        if (_destroyObjects.Count > 0)
        {
            var list = _destroyObjects.ToArray();
            _destroyObjects.Clear();
            foreach (var go in list) Lifecycle.DestroyNow(go);
        }
    }

    private static void Compact()
    {
        if (!_updatesDirty && !_lateDirty) return;
        _updates.RemoveAll(static c => !c._inUpdateList);
        _lateUpdates.RemoveAll(static c => !c._inUpdateList);
        _updatesDirty = _lateDirty = false;
        foreach (var c in _pendingUnlist) if (!c._inUpdateList) c._listed = false;
        _pendingUnlist.Clear();
    }

    /// <summary>The app went to the background (true) or came back (false).</summary>
    public static void SetPaused(bool paused)
    {
        if (Application.IsPaused == paused) return;
        Application.IsPaused = paused;
        Broadcast(c => c.CallOnApplicationPause(paused), "OnApplicationPause");
    }

    /// <summary>The window gained (true) or lost (false) the input focus.</summary>
    public static void SetFocused(bool focused)
    {
        if (Application.IsFocused == focused) return;
        Application.IsFocused = focused;
        Broadcast(c => c.CallOnApplicationFocus(focused), "OnApplicationFocus");
    }

    /// <summary>Runs every quit hook once, then unloads the scenes.</summary>
    public static void Quit()
    {
        if (Application.IsQuitting) return;
        Application.IsQuitting = true;
        Broadcast(static c => c.CallOnApplicationQuit(), "OnApplicationQuit");
    }

    private static void Broadcast(Action<Component> hook, string name)
    {
        var all = new List<Component>();
        SceneManager.ForEachRoot(root => root.GetComponentsInChildren(all, includeInactive: false));
        foreach (var c in all)
            if (c.IsActiveAndEnabled) Lifecycle.Invoke(c, hook, name);
    }
}
