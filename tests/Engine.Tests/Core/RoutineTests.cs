/*
 * Checks when routines started through a component resume, counted in frames of a headless host. A
 * test makes a new world, starts an iterator on a Runner, steps the host a known number of frames,
 * then compares the frame numbers, log entries or tick counts the iterator left behind. Starting a
 * routine runs its body up to the first wait it can't pass, so one record exists before any frame
 * is stepped. World.Fresh has to come first, because the expected frame numbers count from zero
 * and the object is made in the scene it sets up.
 */
using System.Collections;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.Tests.Core;

[Collection(EngineCollection.Name)]
public class RoutineTests
{
    /// <summary>
    /// Notes the frame number once at the start and once after each yield gets through, so n yields
    /// that have passed leave n + 1 entries. The list is the caller's, which lets a test read it
    /// while the routine is still waiting.
    /// </summary>
    private static IEnumerator Record(List<long> frames, params object?[] yields)
    {
        frames.Add(Time.FrameCount);
        foreach (var y in yields)
        {
            yield return y;
            frames.Add(Time.FrameCount);
        }
    }

    public static TheoryData<string, object?, long> Waits => new()
    {
        // At 1/60 s a frame: 0.1 s is reached on the 6th frame after the yield.
        { "next frame", null, 1 },
        { "zero wait", new WaitForSeconds(0), 1 },
        { "game time 0.1 s", new WaitForSeconds(0.1f), 6 },
        { "game time 1 s", new WaitForSeconds(1f), 60 },
        { "real time 0.5 s", new WaitForSecondsRealtime(0.5f), 30 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_wait_resumes_on_the_first_frame_that_reaches_it(string what, object? wait, long framesLater)
    {
        // Steps to one frame short of the expected one and then over it, so a wait that ends early
        // fails as surely as one that ends late. For the 0.1 s case that is 5 frames with nothing
        // new, then the entry on frame 6.
        var host = World.Fresh();
        var runner = new GameObject("r").AddComponent<Runner>();
        var frames = new List<long>();
        runner.Run(Record(frames, wait));
        Assert.Single(frames); // the body runs at once up to its first yield
        host.Frame((int)framesLater - 1);
        Assert.True(frames.Count == 1, what);
        host.Frame();
        Assert.Equal([0, framesLater], frames);
    }

    [Fact]
    public void One_wait_yielded_again_with_new_durations_waits_each_of_them_in_turn()
    {
        var host = World.Fresh();
        var runner = new GameObject("r").AddComponent<Runner>();
        var frames = new List<long>();
        // The same wait object serves three yields: 0.5 s ends on frame 30, 1 s more on frame 90,
        // and the zero wait on frame 91.
        var wait = new WaitForSeconds(0.5f);
        // The duration counts when the wait is yielded: changing it after does not move a wait under way.
        IEnumerator Body()
        {
            frames.Add(Time.FrameCount);
            yield return wait;
            frames.Add(Time.FrameCount);
            yield return wait.For(1f);
            frames.Add(Time.FrameCount);
            yield return wait.For(0f);
            frames.Add(Time.FrameCount);
        }
        runner.Run(Body());
        host.Frame(40);
        // Called on frame 40, in the middle of the 1 s wait begun on frame 30. If it reached that
        // wait, the entry at frame 90 would be missing after the 51 frames that follow.
        wait.For(10f);
        host.Frame(51);
        Assert.Equal([0, 30, 90, 91], frames);
    }

    [Fact]
    public void Time_scale_zero_freezes_game_waits_but_not_real_time_waits()
    {
        var host = World.Fresh();
        var runner = new GameObject("r").AddComponent<Runner>();
        var game = new List<long>();
        var real = new List<long>();
        runner.Run(Record(game, new WaitForSeconds(0.5f)));
        runner.Run(Record(real, new WaitForSecondsRealtime(0.5f)));
        // 120 frames are 2 s of real time, far past the 0.5 s wait, while game time stands still.
        // The game wait therefore still needs its full 30 frames once the scale is back at 1.
        Time.TimeScale = 0;
        host.Frame(120);
        Assert.Single(game);
        Assert.Equal(2, real.Count);
        Time.TimeScale = 1;
        host.Frame(30);
        Assert.Equal(2, game.Count);
    }

    [Fact]
    public void Wait_until_is_tested_at_once_and_then_every_frame()
    {
        var host = World.Fresh();
        var runner = new GameObject("r").AddComponent<Runner>();
        bool ready = true;
        var frames = new List<long>();
        runner.Run(Record(frames, new WaitUntil(() => ready), null));
        Assert.Equal(2, frames.Count); // passed at once, then waits a frame on the null
        // The first wait has already passed, so turning the flag off can't hold this routine back;
        // it is waiting on the null and goes on in the next frame.
        ready = false;
        host.Frame();
        Assert.Equal(3, frames.Count);

        var later = new List<long>();
        runner.Run(Record(later, new WaitUntil(() => ready)));
        host.Frame(3);
        Assert.Single(later);
        ready = true;
        host.Frame();
        Assert.Equal(2, later.Count);
    }

    [Fact]
    public void Nested_routines_run_inside_their_parent_and_a_routine_can_wait_for_another()
    {
        var host = World.Fresh();
        var runner = new GameObject("r").AddComponent<Runner>();
        var log = new List<string>();
        IEnumerator Child()
        {
            log.Add("child start");
            // 0.05 s is 3 frames. The child's end, the parent's next step and the waiter's step
            // are all expected within that third frame, with no extra frame lost at either
            // hand-over.
            yield return new WaitForSeconds(0.05f);
            log.Add("child end");
        }
        IEnumerator Parent()
        {
            log.Add("parent start");
            yield return Child();
            log.Add("parent after child");
        }
        var p = runner.Run(Parent());
        IEnumerator Waiter()
        {
            yield return p;
            log.Add("waiter");
        }
        runner.Run(Waiter());
        Assert.Equal(["parent start", "child start"], log);
        host.Frame(3);
        Assert.Equal(["parent start", "child start", "child end", "parent after child", "waiter"], log);
        Assert.True(p.IsDone);
    }

    [Fact]
    public void Routines_stop_by_handle_and_with_their_object()
    {
        var host = World.Fresh();
        var go = new GameObject("r");
        var runner = go.AddComponent<Runner>();
        int ticks = 0;
        // Ticks once when started and once per frame after that, so the count tells exactly how
        // many times the body ran: start plus 2 frames gives 3.
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        var a = runner.Run(Count());
        host.Frame(2);
        Assert.Equal(3, ticks);
        runner.StopCoroutine(a);
        host.Frame(2);
        Assert.Equal(3, ticks);

        runner.Run(Count());
        // The new routine ticked once at its start, giving 4. Switching the object back on doesn't
        // revive it, so 2 more frames add nothing.
        go.SetActive(false);
        go.SetActive(true);
        host.Frame(2);
        Assert.Equal(4, ticks); // deactivation stopped it

        var b = runner.Run(Count());
        Component.Destroy(go);
        host.Frame(3);
        Assert.True(b.IsDone);
        Assert.Equal(6, ticks); // one more tick in the frame of the destroy
    }

    [Fact]
    public void Disabling_only_the_component_keeps_its_routines()
    {
        var host = World.Fresh();
        var runner = new GameObject("r").AddComponent<Runner>();
        int ticks = 0;
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        runner.Run(Count());
        // Unlike deactivating the object, this leaves the routine running: 1 tick at the start and
        // 2 from the frames.
        runner.Enabled = false;
        host.Frame(2);
        Assert.Equal(3, ticks);
    }
}
