/*
 * Maps scene names to builders and swaps the loaded scenes. A load has two stages: the builder's
 * LoadAssets, then ActivateScene, which builds the new scene, unloads the old ones and wakes the
 * new objects. LoadScene runs both stages at once, while LoadSceneAsync starts or queues the first
 * and leaves the second to Tick, called once per frame. The survivors scene sits in the same
 * loaded list but is left out of the swap, so objects moved there outlive it.
 */
namespace GrooveSquad.Engine.Core;

/// <summary>Loads, activates and unloads scenes; owns the scene that survives scene changes.</summary>
public static class SceneManager
{
    /// <summary>
    /// Names match by exact case, and registering a name again replaces its builder.
    /// </summary>
    private static readonly Dictionary<string, ISceneBuilder> _builders = new(StringComparer.Ordinal);
    private static readonly List<Scene> _loaded = new();
    private static readonly List<SceneLoadOperation> _pending = new();
    /// <summary>
    /// Null until the first object is moved here; Reset drops it, and the next move creates a new
    /// one.
    /// </summary>
    private static Scene? _survivors;

    public static Scene? ActiveScene { get; private set; }
    public static IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>When false, background asset work runs on the main thread during the next frame (deterministic tests).</summary>
    public static bool BackgroundLoading { get; set; } = true;

    public static event Action<Scene>? SceneActivated;

    public static void Register(string name, ISceneBuilder builder) => _builders[name] = builder;
    public static bool IsRegistered(string name) => _builders.ContainsKey(name);

    internal static void Reset()
    {
        // The survivors scene is in this list too, so a reset also destroys the objects that
        // outlive scene changes. The copy keeps the loop valid if a destroy hook changes the list.
        foreach (var s in _loaded.ToArray()) s.Unload();
        _loaded.Clear();
        _pending.Clear();
        _builders.Clear();
        _survivors = null;
        ActiveScene = null;
        BackgroundLoading = true;
        SceneActivated = null;
    }

    /// <summary>An empty active scene, for code that builds objects by hand (tests, tools).</summary>
    public static Scene CreateEmptyScene(string name)
    {
        // Unlike ActivateScene, this unloads nothing and doesn't raise SceneActivated; scenes
        // already loaded stay beside the new one.
        var scene = new Scene(name);
        _loaded.Add(scene);
        ActiveScene = scene;
        scene.Activate();
        return scene;
    }

    /// <summary>Loads a scene at once, replacing the current one.</summary>
    public static void LoadScene(string name)
    {
        var builder = GetBuilder(name) ?? throw new InvalidOperationException($"Scene '{name}' couldn't be loaded because it is not registered");
        // A throw here reaches the caller before any loaded scene has been touched.
        builder.LoadAssets(new Progress<float>());
        ActivateScene(name, builder);
    }

    /// <summary>
    /// Returns null, after logging, for an unregistered name. Otherwise the operation is still
    /// pending on return, even when its assets are loaded, because only Tick activates it.
    /// </summary>
    public static SceneLoadOperation? LoadSceneAsync(string name)
    {
        var builder = GetBuilder(name);
        if (builder == null)
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it is not registered");
            return null;
        }
        var op = new SceneLoadOperation(name, builder);
        _pending.Add(op);
        if (BackgroundLoading)
        {
            var progress = new SyncProgress(op.ReportAssetProgress);
            // Ready assets are taken on the calling thread, so the task is already complete when
            // this returns; otherwise a pool thread does the work and may report progress from
            // there.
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

    private static ISceneBuilder? GetBuilder(string name) => _builders.TryGetValue(name, out var b) ? b : null;

    /// <summary>Advances pending loads; activation happens here, on the main thread.</summary>
    internal static void Tick()
    {
        // An operation held back by AllowSceneActivation stays in the list without blocking those
        // after it. Count is read again on each pass, so a load queued by a hook during activation
        // is reached in the same loop.
        for (int i = 0; i < _pending.Count; i++)
        {
            var op = _pending[i];
            if (!op._assetsDone)
            {
                if (op._inlinePending)
                {
                    op._inlinePending = false;
                    try { op._builder.LoadAssets(new SyncProgress(op.ReportAssetProgress)); }
                    catch (Exception e) { Log.Error($"Loading scene '{op.SceneName}' failed: {e}"); }
                    // A failed load is logged yet still counts as finished, so the operation goes
                    // on to activation instead of staying pending forever.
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
                // Removed before activation runs outside code, so a nested change to the list
                // can't shift this index. With A and B pending, removing A moves B to index 0, and
                // the step back makes the loop visit it next.
                _pending.RemoveAt(i);
                i--;
                ActivateScene(op.SceneName, op._builder);
                op.Progress = 1f;
                op.IsDone = true;
                // Raised last, so handlers see Progress at 1 and IsDone set.
                op.RaiseCompleted();
            }
        }
    }

    private static void ActivateScene(string name, ISceneBuilder builder)
    {
        // Taken as a copy before the new scene is listed, so the loop below unloads only the old
        // scenes and can remove them from the list.
        var previous = _loaded.Where(s => s != _survivors).ToList();
        var scene = new Scene(name);
        ActiveScene = scene;
        // The scene is not marked loaded yet, so roots added while building stay asleep until
        // Activate. If the build throws, the swap still goes ahead with the objects made so far.
        try { builder.Build(scene); }
        catch (Exception e) { Log.Error($"Building scene '{name}' failed: {e}"); }
        _loaded.Add(scene);
        foreach (var old in previous)
        {
            old.Unload();
            _loaded.Remove(old);
        }
        // Runs after the unloads, so the old objects are destroyed before the new ones wake.
        scene.Activate();
        SceneActivated?.Invoke(scene);
    }

    internal static void MoveToSurvivors(GameObject go)
    {
        // Climbs to the top of the tree, because scenes list only roots; asking for a child keeps
        // its whole tree.
        var root = go;
        while (root._parent != null) root = root._parent;
        if (root != go) Log.Warning($"DontDestroyOnLoad only works for root objects; keeping the root '{root.Name}' of '{go.Name}'");
        if (_survivors == null)
        {
            _survivors = new Scene("DontDestroyOnLoad");
            _loaded.Add(_survivors);
            _survivors.IsLoaded = true;
        }
        if (root._scene == _survivors) return;
        // Leaving the old scene's root list is what spares the tree when that scene unloads.
        root._scene?.RemoveRoot(root);
        _survivors.AddRoot(root);
        // AddRoot sets the scene on the root alone, so the children need this walk.
        SetSceneTree(root, _survivors);
    }

    private static void SetSceneTree(GameObject go, Scene scene)
    {
        go._scene = scene;
        foreach (var c in go._children) SetSceneTree(c, scene);
    }

    /// <summary>
    /// Returns the first match in load order of the scenes, then root order, or null. T may be an
    /// interface.
    /// </summary>
    public static T? FindObjectOfType<T>() where T : class
    {
        foreach (var scene in _loaded)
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

    /// <summary>
    /// Depth first: an object's own components are tried before its children, and an inactive
    /// object hides its whole subtree.
    /// </summary>
    private static T? FindIn<T>(GameObject go) where T : class
    {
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

    /// <summary>
    /// Loops by index and reads the counts again, so an action that adds a root or scene doesn't
    /// break the walk, and the addition is visited too if its scene is loaded.
    /// </summary>
    internal static void ForEachRoot(Action<GameObject> action)
    {
        for (int s = 0; s < _loaded.Count; s++)
        {
            var scene = _loaded[s];
            if (!scene.IsLoaded) continue;
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count; i++) action(roots[i]);
        }
    }

    internal static int LoadedCount => _loaded.Count;
    internal static Scene LoadedAt(int i) => _loaded[i];

    /// <summary>Progress reporting that calls straight through, from whatever thread reports.</summary>
    private sealed class SyncProgress(Action<float> report) : IProgress<float>
    {
        public void Report(float value) => report(value);
    }
}
