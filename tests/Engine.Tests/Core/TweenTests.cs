/*
 * Checks the tween engine by stepping a headless host frame by frame and reading the variables
 * that the tweens write through their setters. The engine tests call World.Fresh first, then
 * create tweens, advance frames and assert. Frame counts rest on 60 frames making one second, so
 * Frame(30) is 0.5 s, and some counts go a frame past the nominal end, which leaves room for
 * rounding in the summed time. The tween runner and the time scale are static state, so the class
 * belongs to the engine collection, which does not run in parallel.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Tweening;
using GrooveSquad.Tests;

namespace GrooveSquad.Engine.Tests.Core;

[Collection(EngineCollection.Name)]
public class TweenTests
{
    [Fact]
    public void A_tween_starts_from_the_current_value_eases_out_by_default_and_lands_exactly_at_its_duration()
    {
        var host = World.Fresh();
        float v = 10;
        bool done = false;
        Tween.To(() => v, x => v = x, 20, 1f).OnComplete(() => done = true);
        Assert.Equal(10, v);
        host.Frame(30);
        // Half the duration gives OutQuad 0.75, so the value is 10 + 10 * 0.75 = 17.5; a linear
        // default would give 15.
        Assert.Equal(10 + 10 * Easing.Evaluate(Ease.OutQuad, 0.5f), v, 3);
        // This makes 59 of 60 frames, so completion one frame early would fail here. The end value
        // is then compared without a tolerance.
        host.Frame(29);
        Assert.False(done);
        host.Frame();
        Assert.True(done);
        Assert.Equal(20, v);
    }

    /// <summary>
    /// The In and Out forms mirror each other: InBack at 0.2 is 1 minus OutBack at 0.8, or 1 -
    /// 1.04645 = -0.04645.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutBack, 0.8f, 1.04645f)] // overshoots 1 before settling
    [InlineData(Ease.InBack, 0.2f, -0.04645f)] // dips below 0 first
    public void Easing_curves_have_their_shape(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 3);

    [Fact]
    public void With_reduced_motion_a_decorative_tween_rests_at_its_start_and_others_run_on()
    {
        var host = World.Fresh();
        float wobble = 0, fade = 1;
        // It loops without end, so only the reduced motion switch can bring it to rest within this
        // test.
        Tween.To(() => wobble, x => wobble = x, 10, 0.5f).SetLoops(-1, LoopType.Yoyo).SetDecorative();
        Tween.To(() => fade, x => fade = x, 0, 0.7f).SetEase(Ease.Linear);
        host.Frame(15);
        Assert.True(wobble > 0, "it moves while motion is allowed");

        Runtime.Tweens.ReducedMotion = true;
        host.Frame();
        Assert.Equal(0, wobble);
        // The fade lasts 0.7 s, or 42 frames, and 15 + 1 + 30 = 46 have passed by the end of this
        // call, so it must have finished despite the switch.
        host.Frame(30);
        Assert.Equal(0, wobble);
        Assert.Equal(0, fade, 3); // an ordinary tween is not held

        Runtime.Tweens.ReducedMotion = false;
        host.Frame(15);
        Assert.True(wobble > 0, "it goes on when motion is allowed again");
    }

    [Fact]
    public void A_tween_made_during_a_frame_begins_with_the_next_one()
    {
        var host = World.Fresh();
        float v = 0;
        var maker = new GameObject("m").AddComponent<Runner>();
        IEnumeratorHolder.Start(maker, () => Tween.Float(0, 1, 0.5f, x => v = x).SetEase(Ease.Linear));
        host.Frame(); // made inside this frame's routines: applied at its start value
        // Had the tween also advanced in the frame that made it, v would already be 1/30 here.
        Assert.Equal(0, v);
        host.Frame(30);
        Assert.Equal(1, v);
    }

    [Fact]
    public void Game_time_tweens_freeze_at_time_scale_zero_and_real_time_ones_go_on()
    {
        var host = World.Fresh();
        float game = 0, real = 0;
        Tween.Float(0, 1, 0.5f, x => game = x).SetEase(Ease.Linear);
        Tween.Float(0, 1, 0.5f, x => real = x).SetEase(Ease.Linear).SetUpdate(true);
        int fired = 0;
        Tween.Delay(0.25f, () => fired++, realTime: true);
        // Adding 10 here and 1 above lets a single counter show which delay fired: 1 is the
        // real-time one alone, 11 is both, once each.
        Tween.Delay(0.25f, () => fired += 10);
        Time.TimeScale = 0;
        // 40 frames are about 0.67 s of real time, enough for both real-time items to end while
        // game time stands still.
        host.Frame(40);
        Assert.Equal(0, game);
        Assert.Equal(1, real);
        Assert.Equal(1, fired);
        Time.TimeScale = 1;
        host.Frame(31);
        Assert.Equal(1, game);
        Assert.Equal(11, fired);
    }

    [Fact]
    public void Colour_tweens_end_on_their_colour_and_fades_change_the_alpha_alone()
    {
        var host = World.Fresh();
        var c = new GrooveSquad.Engine.Rendering.Color(1, 0, 0, 1);
        var d = new GrooveSquad.Engine.Rendering.Color(0.2f, 0.4f, 0.6f, 1);
        Tween.ToColor(() => c, x => c = x, new GrooveSquad.Engine.Rendering.Color(0, 0, 1, 0.5f), 0.5f);
        Tween.Fade(() => d, x => d = x, 0f, 0.5f).SetEase(Ease.Linear);
        host.Frame(15);
        // After 15 of 30 linear frames the alpha is halfway from 1 to 0. The other tween keeps the
        // default ease, so it is checked only at its end.
        Assert.Equal(new GrooveSquad.Engine.Rendering.Color(0.2f, 0.4f, 0.6f, 0.5f), d);
        host.Frame(15);
        Assert.Equal(new GrooveSquad.Engine.Rendering.Color(0, 0, 1, 0.5f), c);
        Assert.Equal(0f, d.A);
        Assert.Equal(0.6f, d.B);
    }

    [Fact]
    public void Integer_counts_round_and_reach_the_end_value()
    {
        var host = World.Fresh();
        var seen = new List<int>();
        Tween.Int(0, 100, 0.5f, seen.Add).SetEase(Ease.Linear);
        host.Frame(31);
        Assert.Equal(100, seen[^1]);
        // Comparing the list with its sorted copy proves that the count never steps back. Frame 15
        // of 30 lands on 50, which the next check looks for.
        Assert.Equal(seen.OrderBy(x => x), seen);
        Assert.Contains(50, seen);
    }

    [Fact]
    public void Yoyo_loops_go_back_and_forth_and_infinite_loops_never_complete()
    {
        var host = World.Fresh();
        float v = 0;
        bool done = false;
        // The two loops are one pass up and one pass down, 30 frames each, so the tween completes
        // at its start value 0, not at 1.
        Tween.Float(0, 1, 0.5f, x => v = x).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).OnComplete(() => done = true);
        host.Frame(30);
        Assert.Equal(1, v, 3);
        host.Frame(15);
        Assert.Equal(0.5f, v, 2);
        host.Frame(15);
        Assert.True(done);
        Assert.Equal(0, v);

        float w = 0;
        var forever = Tween.Float(0, 1, 0.1f, x => w = x).SetLoops(-1, LoopType.Restart);
        // Ten seconds cover about a hundred passes of 0.1 s.
        host.Frame(600);
        Assert.True(forever.IsActive);
    }

    [Fact]
    public void Sequences_place_tweens_intervals_and_callbacks_on_one_timeline()
    {
        var host = World.Fresh();
        float a = 0, b = 0, c = 0;
        var events = new List<string>();
        // The timeline is: a from 0 to 0.5 s, b joined at a's start and ending at 0.25 s, a pause
        // to 0.75 s, the callback, then c until 1.25 s.
        var seq = Tween.Sequence();
        seq.Append(Tween.Float(0, 1, 0.5f, x => a = x).SetEase(Ease.Linear))
           .Join(Tween.Float(0, 1, 0.25f, x => b = x).SetEase(Ease.Linear))
           .AppendInterval(0.25f)
           .AppendCallback(() => events.Add($"cb at a={a}"))
           .Append(Tween.Float(0, 1, 0.5f, x => c = x).SetEase(Ease.Linear));
        seq.OnComplete(() => events.Add("done"));
        Assert.Equal(1.25f, seq.Duration, 4);
        host.Frame(15);
        Assert.Equal(0.5f, a, 2);
        Assert.Equal(1f, b, 2);
        Assert.Equal(0f, c);
        // This reaches frame 46, just past the callback at frame 45; the next 30 frames reach 76,
        // just past the end at frame 75.
        host.Frame(31);
        Assert.Equal(["cb at a=1"], events);
        host.Frame(30);
        Assert.Equal(1f, c);
        Assert.Equal(["cb at a=1", "done"], events);
    }

    [Fact]
    public void Kill_by_target_stops_with_or_without_completing_and_dead_targets_stop_silently()
    {
        var host = World.Fresh();
        var target = new object();
        float v = 0, w = 0;
        int completed = 0;
        Tween.Float(0, 1, 1f, x => v = x).SetTarget(target).OnComplete(() => completed++);
        Tween.Float(0, 1, 1f, x => w = x).SetTarget(target).OnComplete(() => completed++);
        host.Frame(10);
        // Kill returns how many tweens it stopped. With complete set, it moves each to its end
        // value and runs its OnComplete.
        Assert.Equal(2, Tween.Kill(target, complete: true));
        Assert.Equal(1f, v);
        Assert.Equal(2, completed);

        var go = new GameObject("g");
        float z = 0;
        Tween.Float(0, 1, 1f, x => z = x).SetTarget(go).OnComplete(() => completed++);
        host.Frame(10);
        // Destroying the target ends the tween without its OnComplete: the counter stays at 2, z
        // stays short of 1, and the runner drops the tween.
        Component.Destroy(go);
        host.Frame(100);
        Assert.Equal(2, completed);
        Assert.True(z < 1f);
        Assert.Equal(0, Runtime.Tweens.Count);
    }

    [Fact]
    public void A_reusable_tween_runs_again_from_where_its_value_stands_is_stopped_by_its_target_and_starts_without_allocating()
    {
        var host = World.Fresh();
        var target = new GameObject("ring");
        float v = 0;
        var tween = new ReusableTween(() => v, x => v = x, Ease.Linear, target);
        tween.Start(1f, 1f);
        host.Frame(60);
        Assert.Equal(1f, v);
        Assert.False(tween.IsActive);

        // Started again mid-run, it replaces the run from the value it has reached.
        tween.Start(0f, 1f);
        host.Frame(30);
        Assert.Equal(0.5f, v, 3);
        // The new run starts from 0.5, so half of its 0.5 s gives 0.5 + (2 - 0.5) / 2 = 1.25.
        tween.Start(2f, 0.5f);
        host.Frame(15);
        Assert.Equal(1.25f, v, 3);

        // A kill by target stops it where it is; a start brings it back.
        Assert.Equal(1, Tween.Kill(target));
        host.Frame(30);
        Assert.Equal(1.25f, v, 3);
        Assert.Equal(0, Runtime.Tweens.Count);
        void Runs()
        {
            for (int i = 0; i < 20; i++)
            {
                // The target alternates between 0 and 1, and 20 frames outlast the 15 that a run
                // needs. The last i is 19, so each call of Runs leaves v at 1.
                tween.Start(i % 2, 0.25f);
                host.Frame(20);
            }
        }
        Runs(); // the first runs may meet one-off work of the process (a type's first use)
        Assert.Equal(0, Allocations.OfSteady(Runs));
        Assert.Equal(1f, v);
    }
}

internal static class IEnumeratorHolder
{
    public static void Start(Runner runner, Action inFrame)
    {
        System.Collections.IEnumerator Body()
        {
            // Without this yield the action would belong to the body's first step; after it, the
            // action runs when the engine resumes the routine within a frame.
            yield return null;
            inFrame();
        }
        runner.Run(Body());
    }
}
