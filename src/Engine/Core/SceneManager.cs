/*
 * Scene state lives in EngineWorld.Current, so each call here works on whichever world is current.
 * LoadScene switches scenes within the call, while LoadSceneAsync queues an operation that Tick
 * later finishes. Both end in ActivateScene, which builds the new scene, unloads the old ones and
 * then activates it. Objects passed to MoveToSurvivors go to a separate scene that ActivateScene
 * leaves out of its unloading. The search and iteration methods walk the loaded scenes, survivors
 * included.
 */
namespace GrooveSquad.Engine.Core;

/// <summary>Loads, activates and unloads scenes; owns the scene that survives scene changes.</summary>
public static class SceneManager
{
    private static EngineWorld W => EngineWorld.Current;
    private static Dictionary<string, ISceneBuilder> Builders => W.SceneBuilders;
    private static List<Scene> Loaded => W.LoadedScenes;
    private static List<SceneLoadOperation> Pending => W.PendingLoads;
    private static Scene? SurvivorScene { get => W.Survivors; set => W.Survivors = value; }

    public static Scene? ActiveScene { get => W.ActiveScene; private set => W.ActiveScene = value; }
    public static IReadOnlyList<Scene> LoadedScenes => Loaded;

    /// <summary>When false, background asset work runs on the main thread during the next frame (deterministic tests).</summary>
    public static bool BackgroundLoading { get => W.BackgroundLoading; set => W.BackgroundLoading = value; }

    public static event Action<Scene>? SceneActivated
    {
        add => W.SceneActivated += value;
        remove => W.SceneActivated -= value;
    }

    public static void Register(string name, ISceneBuilder builder) => Builders[name] = builder;
    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    /// <summary>Unloads the current world's scenes, running their objects' destroy hooks.</summary>
    internal static void Reset()
    {
        // Iterates over a copy, since destroy hooks run by Unload could change the list and break
        // the enumeration.
        foreach (var s in Loaded.ToArray()) s.Unload();
        Loaded.Clear();
        Pending.Clear();
    }

    /// <summary>An empty active scene, for code that builds objects by hand (tests, tools).</summary>
    public static Scene CreateEmptyScene(string name)
    {
        var scene = new Scene(name);
        Loaded.Add(scene);
        ActiveScene = scene;
        scene.Activate();
        return scene;
    }

    /// <summary>Loads a scene at once, replacing the current one.</summary>
    public static void LoadScene(string name)
    {
        var builder = GetBuilder(name) ?? throw new InvalidOperationException($"Scene '{name}' couldn't be loaded because it is not registered");
        // Runs on the calling thread, and an exception here reaches the caller before any scene is
        // touched, so the current one stays.
        builder.LoadAssets(new Progress<float>());
        ActivateScene(name, builder);
    }

    public static SceneLoadOperation? LoadSceneAsync(string name)
    {
        var builder = GetBuilder(name);
        if (builder == null)
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it is not registered");
            return null;
        }
        var op = new SceneLoadOperation(name, builder);
        Pending.Add(op);
        if (BackgroundLoading)
        {
            // Progress<float> would post its callbacks to run later; this one delivers each report
            // before the reporting call returns.
            var progress = new SyncProgress(op.ReportAssetProgress);
            // Ready assets skip the thread pool, but the operation still waits in Pending, so even
            // then activation comes from Tick and not from inside this call.
            op._task = builder.AssetsReady ? RunNow(() => builder.LoadAssets(progress)) : Task.Run(() => builder.LoadAssets(progress));
        }
        else
        {
            op._inlinePending = true;
        }
        return op;
    }

    // The asset work done here, as a finished task (faulted when it threw), for Tick to take as it takes a worker's.
    private static Task RunNow(Action work)
    {
        try
        {
            work();
            return Task.CompletedTask;
        }
        catch (Exception e) { return Task.FromException(e); }
    }

    private static ISceneBuilder? GetBuilder(string name) => Builders.TryGetValue(name, out var b) ? b : null;

    /// <summary>Advances pending loads; activation happens here, on the main thread.</summary>
    internal static void Tick()
    {
        for (int i = 0; i < Pending.Count; i++)
        {
            var op = Pending[i];
            // A failed load is logged and still counts as done, so the operation goes on to
            // activation. Progress then rests at 0.9 until AllowSceneActivation is true, and
            // reaches 1 only after the scene is activated.
            if (!op._assetsDone)
            {
                if (op._inlinePending)
                {
                    op._inlinePending = false;
                    try { op._builder.LoadAssets(new SyncProgress(op.ReportAssetProgress)); }
                    catch (Exception e) { Log.Error($"Loading scene '{op.SceneName}' failed: {e}"); }
                    op._assetsDone = true;
                    op.Progress = 0.9f;
                }
                else if (op._task is { IsCompleted: true } t)
                {
                    if (t.IsFaulted) Log.Error($"Loading scene '{op.SceneName}' failed: {t.Exception?.GetBaseException()}");
                    op._assetsDone = true;
                    op.Progress = 0.9f;
                }
            }
            if (op._assetsDone && op.AllowSceneActivation)
            {
                // Removed before activating, so code run by the activation no longer finds this
                // operation pending. Stepping i back keeps the next one from being skipped: after
                // removing index 0, the old index 1 sits at 0 and is visited next.
                Pending.RemoveAt(i);
                i--;
                ActivateScene(op.SceneName, op._builder);
                op.Progress = 1f;
                op.IsDone = true;
                op.RaiseCompleted();
            }
        }
    }

    private static void ActivateScene(string name, ISceneBuilder builder)
    {
        // Listed before the build, so the new scene is not among those to unload.
        var previous = Loaded.Where(s => s != SurvivorScene).ToList();
        var scene = new Scene(name);
        // Set before Build so that code running there already sees the new scene as active. The
        // scene joins Loaded only afterwards, which keeps FindObjectOfType and ForEachRoot out of
        // a half-built one. If Build throws, what it made so far still replaces the old scenes.
        ActiveScene = scene;
        try { builder.Build(scene); }
        catch (Exception e) { Log.Error($"Building scene '{name}' failed: {e}"); }
        Loaded.Add(scene);
        foreach (var old in previous)
        {
            old.Unload();
            Loaded.Remove(old);
        }
        scene.Activate();
        W.SceneActivated?.Invoke(scene);
    }

    internal static void MoveToSurvivors(GameObject go)
    {
        var root = go;
        while (root._parent != null) root = root._parent;
        if (root != go) Log.Warning($"DontDestroyOnLoad only works for root objects; keeping the root '{root.Name}' of '{go.Name}'");
        if (SurvivorScene == null)
        {
            SurvivorScene = new Scene("DontDestroyOnLoad");
            Loaded.Add(SurvivorScene);
            // Set by hand because this scene never goes through ActivateScene, and the lookups
            // skip scenes that aren't loaded.
            SurvivorScene.IsLoaded = true;
        }
        if (root._scene == SurvivorScene) return;
        // Detached from the old scene first, so the root is listed in one scene only and unloading
        // the old one doesn't reach it.
        root._scene?.RemoveRoot(root);
        SurvivorScene.AddRoot(root);
        SetSceneTree(root, SurvivorScene);
    }

    /// <summary>
    /// Every object stores its own scene, so the whole subtree must be updated along with the root.
    /// </summary>
    private static void SetSceneTree(GameObject go, Scene scene)
    {
        go._scene = scene;
        foreach (var c in go._children) SetSceneTree(c, scene);
    }

    public static T? FindObjectOfType<T>() where T : class
    {
        foreach (var scene in Loaded)
        {
            if (!scene.IsLoaded) continue;
            foreach (var root in scene.Roots)
            {
                var found = FindIn<T>(root);
                if (found != null) return found;
            }
        }
        return null;
    }

    private static T? FindIn<T>(GameObject go) where T : class
    {
        // Ends the search for this whole branch, so components under an inactive object are not
        // found.
        if (!go.ActiveInHierarchy) return null;
        foreach (var c in go.Components)
            if (c is T t && !c._destroyed) return t;
        foreach (var child in go._children)
        {
            var found = FindIn<T>(child);
            if (found != null) return found;
        }
        return null;
    }

    internal static void ForEachRoot(Action<GameObject> action)
    {
        // Index loops re-read the counts at each step, so an action may add scenes or roots
        // without invalidating an enumerator.
        for (int s = 0; s < Loaded.Count; s++)
        {
            var scene = Loaded[s];
            if (!scene.IsLoaded) continue;
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count; i++) action(roots[i]);
        }
    }

    internal static int LoadedCount => Loaded.Count;
    internal static Scene LoadedAt(int i) => Loaded[i];

    /// <summary>Progress reporting that calls straight through, from whatever thread reports.</summary>
    private sealed class SyncProgress(Action<float> report) : IProgress<float>
    {
        public void Report(float value) => report(value);
    }
}
