/*
 * Checks the order in which component hooks run, and how game time advances. Each test starts from
 * World.Fresh; those that watch hooks let Probe components write their names into a shared
 * journal, step the host and compare the journal with the expected sequence. Clearing the journal
 * between steps limits a comparison to what happened since. The collection attribute keeps these
 * tests from running in parallel with others of the same collection, which matters because Time,
 * Log and SceneManager are static.
 */
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.Tests.Core;

[Collection(EngineCollection.Name)]
public class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_engine_order_across_frames_and_destroy_waits_for_the_end_of_the_frame()
    {
        var host = World.Fresh();
        var journal = new List<string>();
        var go = new GameObject("a");
        // Deactivated before the component is added, so that the journal is in place by the time
        // Awake runs.
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        p.Journal = journal;
        Assert.Empty(journal); // inactive objects do not wake

        go.SetActive(true);
        Assert.Equal(["p.Awake", "p.OnEnable"], journal);
        host.Frame();
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate"], journal);

        journal.Clear();
        // Only marks the object: the next frame still runs its Update and LateUpdate before
        // OnDisable and OnDestroy.
        Component.Destroy(go);
        Assert.False(go.IsDestroyed); // still alive until the frame ends
        host.Frame();
        Assert.Equal(["p.Update", "p.LateUpdate", "p.OnDisable", "p.OnDestroy"], journal);
        Assert.True(go.IsDestroyed);
        Assert.False(Component.IsAlive(p));
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_does_not_wake_twice()
    {
        var host = World.Fresh();
        var journal = new List<string>();
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent);
        var p = child.AddComponent<Probe>();
        p.Journal = journal;
        host.Frame();
        journal.Clear();

        parent.SetActive(false);
        // ActiveSelf is the child's own switch and stays on; ActiveInHierarchy also depends on the
        // parent.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        host.Frame();
        Assert.Equal(["p.OnDisable"], journal);

        parent.SetActive(true);
        host.Frame();
        // Neither Awake nor Start appears again, since both had run before the parent was switched
        // off.
        Assert.Equal(["p.OnDisable", "p.OnEnable", "p.Update", "p.LateUpdate"], journal);
    }

    [Fact]
    public void Disabled_component_gets_no_updates_and_is_not_started_twice()
    {
        var host = World.Fresh();
        var journal = new List<string>();
        var p = new GameObject("a").AddComponent<Probe>();
        p.Journal = journal;
        p.Tag = "a";
        host.Frame();
        p.Enabled = false;
        // Cleared after the switch, so the empty journal below speaks for the disabled frame
        // alone.
        journal.Clear();
        host.Frame();
        Assert.Empty(journal);
        p.Enabled = true;
        host.Frame();
        Assert.Equal(["a.OnEnable", "a.Update", "a.LateUpdate"], journal);
    }

    [Fact]
    public void Immediate_destroy_runs_hooks_now_and_children_go_with_their_parent()
    {
        World.Fresh();
        var journal = new List<string>();
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent);
        child.AddComponent<Probe>().Journal = journal;
        // No frame is stepped here, so the hooks must have run before this call returns. Start and
        // Update are missing from the journal for the same reason.
        Component.DestroyImmediate(parent);
        Assert.Equal(["p.OnDisable", "p.OnDestroy"], journal);
        Assert.True(child.IsDestroyed);
        // The parent was the only root, so an empty list shows that it has left the scene as well.
        Assert.Empty(SceneManager.ActiveScene!.Roots);
    }

    [Fact]
    public void Pause_resume_and_quit_reach_active_components_only()
    {
        var host = World.Fresh();
        var journal = new List<string>();
        var on = new GameObject("on").AddComponent<Probe>();
        on.Journal = journal; on.Tag = "on";
        var offGo = new GameObject("off");
        var off = offGo.AddComponent<Probe>();
        off.Journal = journal; off.Tag = "off";
        // Whatever this writes to the journal is cleared below, so an entry from "off" could only
        // come from the host events.
        offGo.SetActive(false);
        host.Frame();
        journal.Clear();
        host.Pause();
        host.Pause(); // a second report of the same state is not a new event
        host.Resume();
        host.Quit();
        Assert.Equal(["on.Pause", "on.Resume", "on.Quit"], journal);
    }

    [Fact]
    public void Exceptions_in_hooks_are_logged_and_the_frame_goes_on()
    {
        var host = World.Fresh();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            // The failing component is created before the good one, whose Update must be reached
            // all the same.
            new GameObject("bad").AddComponent<Throws>();
            var journal = new List<string>();
            new GameObject("good").AddComponent<Probe>().Journal = journal;
            host.Frame();
            Assert.Contains("p.Update", journal);
            Assert.True(log.ContainsPart(LogLevel.Error, "Update of bad (Throws) failed"));
        }
        finally { Log.RemoveSink(log); }
    }

    private sealed class Throws : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Time_scales_game_time_caps_long_frames_and_keeps_real_time()
    {
        var host = World.Fresh();
        host.FrameOf(0.1);
        Assert.Equal(0.1f, Time.DeltaTime, 5);
        // Scaling affects DeltaTime only: a 0.1 s frame gives 0.05 scaled and 0.1 unscaled.
        Time.TimeScale = 0.5f;
        host.FrameOf(0.1);
        Assert.Equal(0.05f, Time.DeltaTime, 5);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
        host.FrameOf(2.0); // a stall counts as the cap
        Assert.Equal(Time.MaximumDeltaTime, Time.UnscaledDeltaTime, 5);
        Assert.Equal(3, Time.FrameCount);
        // The 2 s stall adds only the cap to UnscaledElapsed, so this total is also free of the
        // stall's full length.
        Assert.Equal(0.1 + 0.1 + Time.MaximumDeltaTime, Time.UnscaledElapsed, 5);
    }
}
