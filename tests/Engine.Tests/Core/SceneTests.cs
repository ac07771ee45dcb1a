/*
 * Covers loading scenes and copying object templates. The scene tests register a Builder under a
 * name, start a load through SceneManager and step a headless host, watching progress, the active
 * scene and the thread the asset work runs on. An asynchronous load does its asset work first and
 * stops at 0.9 while activation is held back; building the scene and replacing the old one come
 * after that. The copy test builds a template tree whose Holder points both into and out of the
 * tree, instantiates it, and checks where the copy's references lead.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;

namespace GrooveSquad.Engine.Tests.Core;

[Collection(EngineCollection.Name)]
public class SceneTests
{
    /// <summary>
    /// Lets a test supply the two stages of a load as delegates: asset work, which may run on a
    /// worker thread, and the build of the scene's objects. With ready left false, background
    /// loading takes the asset work off the main thread; with true it runs on the main thread.
    /// </summary>
    private sealed class Builder(Action<Scene> build, Action? assets = null, bool ready = false) : ISceneBuilder
    {
        public void LoadAssets(IProgress<float> progress)
        {
            // Reported before the delegate runs, so a load whose asset work blocks or throws has
            // already given a partial value.
            progress.Report(0.5f);
            assets?.Invoke();
        }

        public void Build(Scene scene) => build(scene);

        public bool AssetsReady => ready;
    }

    [Fact]
    public void A_held_back_load_reports_exactly_0_9_until_activation_then_replaces_the_scene_keeping_survivors()
    {
        var host = new HeadlessHost();
        SceneManager.Register("A", new Builder(scene =>
        {
            _ = new GameObject("a-object");
            var keep = new GameObject("keeper");
            keep.AddComponent<Probe>();
            // Takes the object out of the fate of scene A: its Probe must still be found after B
            // has replaced A, while a-object is destroyed.
            Component.DontDestroyOnLoad(keep);
        }));
        SceneManager.Register("B", new Builder(scene => { _ = new GameObject("b-object"); }));
        SceneManager.LoadScene("A");
        // Kept from before the switch, since the active scene's roots will be those of B
        // afterwards. LoadScene has built A by the time it returns, so the root is there without
        // stepping a frame.
        var aObject = SceneManager.ActiveScene!.Roots[0];

        var op = SceneManager.LoadSceneAsync("B")!;
        op.AllowSceneActivation = false;
        Assert.True(op.Progress < 0.9f);
        // More frames than the load needs, to show that progress stays at 0.9 and A stays active
        // for as long as activation is refused.
        host.Frame(5);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("A", SceneManager.ActiveScene!.Name);

        // One frame is enough to finish from here, as the asset stage is already over.
        op.AllowSceneActivation = true;
        host.Frame();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("B", SceneManager.ActiveScene!.Name);
        Assert.True(aObject.IsDestroyed);
        Assert.NotNull(Component.FindObjectOfType<Probe>()); // the survivor is still found
    }

    [Fact]
    public void A_background_load_whose_assets_are_at_hand_is_loaded_at_the_end_of_the_frame_that_starts_it()
    {
        var host = new HeadlessHost();
        // Background loading is on, yet the asset work is expected on the main thread because the
        // builder says its assets are at hand.
        SceneManager.BackgroundLoading = true;
        int mainThread = Environment.CurrentManagedThreadId;
        int assetThread = -1;
        SceneManager.Register("R", new Builder(_ => { }, () => assetThread = Environment.CurrentManagedThreadId, ready: true));
        // The build delegate throws to mark a stage this test must not reach: activation stays
        // refused, so the load of F ends its run here at 0.9.
        SceneManager.Register("F", new Builder(_ => throw new InvalidOperationException("never built"), () => throw new IOException("disk gone"), ready: true));
        // The sink is removed in the finally block, so a failed assertion doesn't leave it
        // registered for later tests.
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var op = SceneManager.LoadSceneAsync("R")!;
            op.AllowSceneActivation = false;
            Assert.True(op.Progress < 0.9f);
            host.Frame();
            Assert.Equal(0.9f, op.Progress);
            Assert.Equal(mainThread, assetThread);

            // Failing asset work is reported as a worker's is, and the load still ends.
            var failed = SceneManager.LoadSceneAsync("F")!;
            failed.AllowSceneActivation = false;
            host.Frame();
            Assert.Equal(0.9f, failed.Progress);
            Assert.True(log.ContainsPart(LogLevel.Error, "Loading scene 'F' failed: System.IO.IOException: disk gone"));
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void Background_loading_runs_asset_work_off_the_main_thread()
    {
        var host = new HeadlessHost();
        SceneManager.BackgroundLoading = true;
        int mainThread = Environment.CurrentManagedThreadId;
        int assetThread = -1;
        var gate = new ManualResetEventSlim();
        // The gate keeps the worker inside the asset stage until the test opens it, which makes
        // the check below 0.9 independent of thread timing. Work run on the main thread would
        // block in the first frame, before the gate could be set.
        SceneManager.Register("S", new Builder(_ => { }, () => { assetThread = Environment.CurrentManagedThreadId; gate.Wait(); }));
        var op = SceneManager.LoadSceneAsync("S")!;
        op.AllowSceneActivation = false;
        host.Frame(3);
        Assert.True(op.Progress < 0.9f);
        gate.Set();
        // The worker finishes in its own time, not after a known number of frames, so the host is
        // run until the progress shows it, up to the limit given.
        Assert.True(host.RunUntil(() => op.Progress == 0.9f, 100_000));
        Assert.NotEqual(mainThread, assetThread);
    }

    [Fact]
    public void Scene_objects_wake_after_the_whole_scene_is_built()
    {
        var host = new HeadlessHost();
        Probe? first = null;
        int secondSeenAtAwake = -1;
        SceneManager.Register("S", new Builder(scene =>
        {
            first = new GameObject("first").AddComponent<Probe>();
            Assert.False(first.gameObject.ActiveInHierarchy); // not yet awake while building
            _ = new GameObject("second");
            // Read as the last step of the build, not in an Awake hook. It shows that the scene
            // under construction is already the active one and holds both roots.
            secondSeenAtAwake = SceneManager.ActiveScene!.Roots.Count;
        }));
        SceneManager.LoadScene("S");
        Assert.True(first!.gameObject.ActiveInHierarchy);
        Assert.Equal(2, secondSeenAtAwake);
        host.Frame();
    }

    [Fact]
    public void Unknown_scenes_are_reported()
    {
        _ = new HeadlessHost();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            // An unregistered name gives null and a logged error instead of an exception, so
            // callers have to check the result before using it.
            Assert.Null(SceneManager.LoadSceneAsync("Nowhere"));
            Assert.True(log.Contains(LogLevel.Error, "Scene 'Nowhere' couldn't be loaded because it is not registered"));
        }
        finally { Log.RemoveSink(log); }
    }
}

[Collection(EngineCollection.Name)]
public class TemplateCopyTests
{
    /// <summary>
    /// Gives one field to each kind of reference a copy has to treat: an object, a component and a
    /// rect inside the tree, the holder itself, something outside the tree, and collections held by
    /// value or by reference.
    /// </summary>
    private sealed class Holder : Component
    {
        public GameObject? Inner;
        public Image? InnerImage;
        public Holder? Self;
        public object? Outside;
        public List<int> Numbers = new();
        public GameObject[] Items = [];
        public Button? Btn;
        public GrooveSquad.Engine.UI.RectTransform? InnerRect;
    }

    [Fact]
    public void A_copy_rewires_references_inside_the_tree_keeps_outside_ones_and_owns_its_collections()
    {
        var host = World.Fresh();
        var outside = new object();
        var template = GameObject.CreateTemplate("Template");
        var inner = new GameObject("Inner", template);
        var img = inner.AddComponent<Image>();
        var button = template.AddComponent<Button>();
        button.OnClick.AddListener(() => { });
        var holder = template.AddComponent<Holder>();
        holder.Inner = inner;
        holder.InnerImage = img;
        holder.Self = holder;
        holder.Outside = outside;
        holder.Numbers.Add(7);
        // An array element pointing into the tree must be rewired too; copying the array alone
        // would leave the copy holding the template's Inner.
        holder.Items = [inner];
        holder.Btn = button;
        holder.InnerRect = inner.Rect;

        var parent = new GameObject("Parent");
        var copy = Component.Instantiate(template, parent);
        var h = copy.GetComponent<Holder>()!;
        Assert.Same(parent, copy.Parent);
        Assert.NotSame(inner, h.Inner);
        Assert.Same(copy.Find("Inner"), h.Inner);
        Assert.Same(h.Inner!.GetComponent<Image>(), h.InnerImage);
        Assert.Same(h, h.Self);
        Assert.Same(outside, h.Outside);
        Assert.Same(copy.Find("Inner"), h.Items[0]);
        Assert.Same(copy.Find("Inner")!.Rect, h.InnerRect);
        // Changes the copy's list and then reads the template's: a shared list would show 7 and 8
        // there.
        h.Numbers.Add(8);
        Assert.Equal([7], holder.Numbers);
        Assert.Equal(0, h.Btn!.OnClick.ListenerCount); // listeners belong to the template's users, not copied
        Assert.True(copy.ActiveInHierarchy);
        Assert.False(template.ActiveInHierarchy); // templates never wake
        host.Frame();
    }
}
