/*
 * Checks how a MonoSingleton slot gets filled: by an object's creation hook, by the accessor's
 * search, or by a temporary object made with a warning. CountingManager counts its initiations, so
 * the number tells which paths ran: the hook and a search add one each, a filled slot adds none.
 * Tests start from Fresh, because slots and log sinks are static and would otherwise carry over
 * from one test to the next.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Boot;
using GrooveSquad.Game.UI.Core;

namespace GrooveSquad.Game.Tests.Boot;

public sealed class CountingManager : MonoSingleton<CountingManager>
{
    public int Initiations;
    protected override void Initiate() => Initiations++;
}

public class SingletonTests
{
    /// <summary>
    /// Sets up a new host with an empty scene and clears both slots, so that no object from an
    /// earlier test is handed out. The caller must remove the returned sink in a finally block, or
    /// it goes on collecting the lines of later tests.
    /// </summary>
    private static MemoryLogSink Fresh()
    {
        _ = new HeadlessHost();
        SceneManager.CreateEmptyScene("Test");
        CountingManager.ResetSlot();
        UIManager.ResetSlot();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        return log;
    }

    private sealed class EarlyCaller : Component
    {
        public CountingManager? Seen;
        protected override void Awake() => Seen = CountingManager.Instance;
    }

    private sealed class SceneOf(Action build) : ISceneBuilder
    {
        public void LoadAssets(IProgress<float> progress) { }
        public void Build(Scene scene) => build();
    }

    [Fact]
    public void Reached_before_its_creation_hook_a_singleton_is_found_and_initiates_twice_on_the_same_object()
    {
        var log = Fresh();
        try
        {
            EarlyCaller? caller = null;
            CountingManager? placed = null;
            SceneManager.Register("S", new SceneOf(() =>
            {
                // The order matters: the caller is created first, so its Awake asks for the
                // manager before the manager's own hook has run. The search still finds the
                // manager, as both are placed by then, and so no warning is logged.
                caller = new GameObject("caller").AddComponent<EarlyCaller>();
                placed = new GameObject("manager").AddComponent<CountingManager>();
            }));
            SceneManager.LoadScene("S");
            Assert.Same(placed, caller!.Seen);
            Assert.Equal(2, placed!.Initiations); // once from the accessor, once from its own creation hook
            Assert.Same(placed, CountingManager.Instance);
            Assert.Equal(2, placed.Initiations); // a filled slot hands it out without initiating
            Assert.Empty(log.Lines);
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void With_two_objects_the_later_created_one_owns_the_slot_and_the_other_is_left_alone()
    {
        var log = Fresh();
        try
        {
            var first = new GameObject("first").AddComponent<CountingManager>();
            var second = new GameObject("second").AddComponent<CountingManager>();
            Assert.Same(second, CountingManager.Instance);
            Assert.True(first.IsActiveAndEnabled);
            Assert.False(first.gameObject.IsDestroyed);
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void Without_an_instance_a_temporary_one_is_made_with_a_warning()
    {
        var log = Fresh();
        try
        {
            var made = CountingManager.Instance!;
            Assert.Equal("Temp Instance of CountingManager", made.gameObject.Name);
            Assert.True(log.Contains(LogLevel.Warning, "No instance of CountingManager, a temporary one is created."));
            // Creation hook and then the accessor: both initiate.
            Assert.Equal(2, made.Initiations);
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void After_quit_the_accessor_searches_again()
    {
        var log = Fresh();
        try
        {
            var placed = new GameObject("m").AddComponent<CountingManager>();
            Runtime.Quit();
            // Read after Quit, so that the difference below counts the accessor's call and nothing
            // that happened earlier.
            int before = placed.Initiations;
            Assert.Same(placed, CountingManager.Instance); // found by search, so initiated again
            Assert.Equal(before + 1, placed.Initiations);
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void The_ui_manager_never_takes_the_slot_itself_and_is_found_by_search()
    {
        var log = Fresh();
        try
        {
            var holder = new GameObject("ui");
            // Kept inactive while the component is added, so that _arrScreens is set before the
            // manager wakes.
            holder.SetActive(false);
            var manager = holder.AddComponent<UIManager>();
            manager._arrScreens = [];
            holder.SetActive(true);
            Assert.False(UIManager.HasInstance);
            Assert.Same(manager, UIManager.Instance);
            Assert.True(UIManager.HasInstance);
        }
        finally { Log.RemoveSink(log); }
    }
}
