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
    private static EngineWorld W => EngineWorld.Current;

    internal static RoutineScheduler Routines => W.Routines;
    public static TweenManager Tweens => W.Tweens;

    /// <summary>
    /// The software mixer the host runs, or none. Each frame is bracketed on it, so every playback started during
    /// one frame begins on the same output sample.
    /// </summary>
    public static AudioMixer? Mixer { get => W.Mixer; set => W.Mixer = value; }
    public static UISystem UI => W.UI;
    /// <summary>The clipboard of the current world (the desktop's, in a window).</summary>
    public static IClipboard Clipboard { get => W.Clipboard; set => W.Clipboard = value; }

    /// <summary>Hooks the host runs after the frame's logic (for example the mixer's frame bracket).</summary>
    public static event Action? FrameEnded
    {
        add => W.FrameEnded += value;
        remove => W.FrameEnded -= value;
    }

    public static bool IsMainThread => Environment.CurrentManagedThreadId == W.MainThreadId;
    public static int RoutineCount => Routines.Count;

    /// <summary>
    /// Makes a fresh engine world current: new frame loop, scenes, routines, tweens, UI system, clock, input,
    /// application settings and paths, window size, assets and preference store. Hosts call it before they start,
    /// tests between cases. The log's sinks and <see cref="Application.IsEditor"/> stay: they describe the process
    /// (the host adds its sinks before the reset), and each test removes what it set.
    /// </summary>
    public static void Reset()
    {
        // The old world's scenes unload (their objects' destroy hooks run) before it goes.
        SceneManager.Reset();
        EngineWorld.Enter(new EngineWorld());
        Geometry.PixelScale = 1f;
    }

    /// <summary>Runs an action on the main thread at the start of the next frame; safe from any thread.</summary>
    public static void RunOnMainThread(Action action) => W.MainThread.Enqueue(action);

    internal static void Register(Component c)
    {
        var w = W;
        if (!c._started && !w.StartQueue.Contains(c)) w.StartQueue.Add(c);
        c._inUpdateList = true;
        // An entry switched off earlier this frame is still listed until compaction; reuse it.
        if (c._listed) return;
        c._listed = true;
        var type = c.GetType();
        var hooks = Lifecycle.HooksOf(type);
        if (hooks.Update) w.Updates.Add(c);
        if (hooks.LateUpdate) w.LateUpdates.Add(c);
    }

    internal static void Unregister(Component c)
    {
        var w = W;
        if (!c._inUpdateList) return;
        c._inUpdateList = false;
        w.PendingUnlist.Add(c);
        w.UpdatesDirty = true;
        w.LateDirty = true;
    }

    internal static void QueueDestroy(GameObject go)
    {
        var w = W;
        if (go._destroyed || go._destroyQueued) return;
        go._destroyQueued = true;
        w.DestroyObjects.Add(go);
    }

    internal static void QueueDestroy(Component c)
    {
        var w = W;
        if (c._destroyed) return;
        w.DestroyComponents.Add(c);
    }

    /// <summary>Stopwatch ticks the last frame spent building its draw list (part of <see cref="Frame"/>).</summary>
    public static long LastDrawListTicks => W.LastDrawListTicks;

    /// <summary>Advances one frame of <paramref name="realSeconds"/> and builds the frame's draw list.</summary>
    public static void Frame(double realSeconds)
    {
        var w = W;
        Time.Advance(realSeconds);
        var mixer = w.Mixer;
        mixer?.BeginFrame();

        while (w.MainThread.TryDequeue(out var work))
        {
            try { work(); }
            catch (Exception e) { Log.Error($"Main-thread work failed: {e}"); }
        }

        Input.BeginFrame();
        w.UI.ProcessInput();

        RunStarts(w);
        int n = w.Updates.Count;
        for (int i = 0; i < n; i++)
        {
            var c = w.Updates[i];
            if (!c._inUpdateList || !c._started) continue;
            try { c.CallUpdate(); }
            catch (Exception e) { Log.Error($"Update of {c} failed: {e}"); }
        }

        w.Routines.Tick(Time.DeltaTime, Time.UnscaledDeltaTime);
        w.Tweens.Tick(Time.DeltaTime, Time.UnscaledDeltaTime);

        n = w.LateUpdates.Count;
        for (int i = 0; i < n; i++)
        {
            var c = w.LateUpdates[i];
            if (!c._inUpdateList || !c._started) continue;
            try { c.CallLateUpdate(); }
            catch (Exception e) { Log.Error($"LateUpdate of {c} failed: {e}"); }
        }

        SceneManager.Tick();

        w.UI.Layout();
        long drawStart = System.Diagnostics.Stopwatch.GetTimestamp();
        w.UI.BuildDrawList();
        w.LastDrawListTicks = System.Diagnostics.Stopwatch.GetTimestamp() - drawStart;

        FlushDestroys(w);
        Compact(w);
        mixer?.EndFrame();
        w.FrameEnded?.Invoke();
    }

    private static void RunStarts(EngineWorld w)
    {
        if (w.StartQueue.Count == 0) return;
        w.StartBatch.Clear();
        w.StartBatch.AddRange(w.StartQueue);
        w.StartQueue.Clear();
        foreach (var c in w.StartBatch)
        {
            if (c._started || !c.IsActiveAndEnabled) { if (!c._started && !c._destroyed) w.StartQueue.Add(c); continue; }
            c._started = true;
            Lifecycle.Invoke(c, static x => x.CallStart(), "Start");
        }
        // Components that are switched off before their start keep their place until they come back.
        w.StartQueue.RemoveAll(static c => !c._enabledActive);
    }

    private static void FlushDestroys(EngineWorld w)
    {
        if (w.DestroyComponents.Count > 0)
        {
            var list = w.DestroyComponents.ToArray();
            w.DestroyComponents.Clear();
            foreach (var c in list) Lifecycle.DestroyNow(c);
        }
        if (w.DestroyObjects.Count > 0)
        {
            var list = w.DestroyObjects.ToArray();
            w.DestroyObjects.Clear();
            foreach (var go in list) Lifecycle.DestroyNow(go);
        }
    }

    private static void Compact(EngineWorld w)
    {
        if (!w.UpdatesDirty && !w.LateDirty) return;
        w.Updates.RemoveAll(static c => !c._inUpdateList);
        w.LateUpdates.RemoveAll(static c => !c._inUpdateList);
        w.UpdatesDirty = w.LateDirty = false;
        foreach (var c in w.PendingUnlist) if (!c._inUpdateList) c._listed = false;
        w.PendingUnlist.Clear();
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
