/*
 * Proves that engine worlds are isolated from one another although game code reaches them through
 * static classes such as Time, Input and PlayerPrefs. A Run owns a host with its own EngineWorld,
 * builds the Stage scene there and steps it, gathering a text trace and the captured audio. The
 * tests first play an arrangement alone, then beside another, interleaved on one thread or on two
 * threads at once, and demand identical results. Two further tests cover resetting the current
 * world and the state objects a world keeps by type. Whatever touches the statics must first make
 * its own world current.
 */
using System.Collections;
using System.Numerics;
using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Rendering;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Engine.Tests.Audio;
using GrooveSquad.Engine.Tweening;
using GrooveSquad.Engine.UI;
using GrooveSquad.Tests;

namespace GrooveSquad.Engine.Tests.Core;

[Collection(EngineCollection.Name)]
public class EngineWorldTests
{
    /// <summary>What one world plays: its window, tempo, time scale, clip and the frames a key goes down.</summary>
    private sealed record Arrangement(string Name, int Width, int Height, float Beat, float TimeScale, int Seed, int KeyEvery);

    /// <summary>
    /// The two arrangements differ in size, tempo, time scale, noise seed and key rhythm, so a
    /// value leaking from one world into the other has many ways to show in the trace or the audio.
    /// </summary>
    private static readonly Arrangement Slow = new("slow", 1920, 1080, 0.25f, 1f, 1, 7);
    private static readonly Arrangement Fast = new("fast", 1280, 720, 0.1f, 1.5f, 2, 5);
    private const int Frames = 150;

    /// <summary>Plays its clip on every beat from a routine, fades a box in with a tween, and notes what it sees.</summary>
    private sealed class Band : Component
    {
        /// <summary>
        /// Trace, Beat and Boxes are filled in by StageBuilder before the object is activated;
        /// Start and the routine rely on them.
        /// </summary>
        public List<string> Trace = null!;
        public float Beat;
        public List<Image> Boxes = [];
        public float Level;

        protected override void Start()
        {
            StartCoroutine(Beats());
            // The fade spans six beats, 1.5 s for Slow and 0.6 s for Fast, so the two worlds hold
            // different levels while both tweens run.
            Tween.To(() => Level, x => Level = x, 1f, Beat * 6);
        }

        private IEnumerator Beats()
        {
            var source = GetComponent<AudioSource>()!;
            // The loop has no end of its own; it lasts as long as the world is stepped.
            for (int i = 0; ; i++)
            {
                // Volume cycles through 0.3, 0.4, 0.5 and 0.6, which makes the captured audio
                // depend on which beat is playing.
                source.Volume = 0.3f + 0.1f * (i % 4);
                source.Play();
                // A read followed by a write of a key both worlds use: with shared preferences the
                // counts would mix and the traces would differ from the runs alone.
                PlayerPrefs.SetInt("beats", PlayerPrefs.GetInt("beats") + 1);
                Trace.Add($"beat {i} frame {Time.FrameCount} at {Time.Elapsed:F5}");
                yield return new WaitForSeconds(Beat);
            }
        }

        protected override void Update()
        {
            foreach (var box in Boxes)
            {
                // Colour and fill follow the tween, so its progress reaches the vertices that
                // DrawHash reads.
                box.Color = new Color(Level, 1 - Level, 0.5f, 1f);
                box.FillAmount = 0.2f + 0.8f * Level;
            }
            if (Input.GetKeyDown(Key.Space)) Trace.Add($"key frame {Time.FrameCount} prefs {PlayerPrefs.GetInt("beats")}");
        }
    }

    private sealed class StageBuilder(Arrangement a, List<string> trace) : ISceneBuilder
    {
        public void LoadAssets(IProgress<float> progress) => Assets.Register(a.Name, AudioTestKit.Noise(2400, 0.5f, a.Seed));

        public void Build(Scene scene)
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<CanvasScaler>();
            // Boxes filled part-way round: enough clipped geometry per frame that two worlds drawing at once
            // would tread on each other's scratch if they shared it.
            var boxes = new List<Image>();
            for (int i = 0; i < 40; i++)
            {
                var box = new GameObject($"Box {i}", canvas);
                // Boxes lie 90 apart in 8 columns and 5 rows. Box 9 is column 1, row 1, at (-270,
                // -90).
                box.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(i % 8 * 90 - 360, i / 8 * 90 - 180), new Vector2(80, 80));
                var image = box.AddComponent<Image>();
                image.Type = ImageType.Filled;
                image.FillOrigin = i % 4;
                boxes.Add(image);
            }

            var go = new GameObject("Band");
            // The object stays inactive while its component is added and its fields are set, so
            // that Start does not meet a null Trace or a Beat of zero.
            go.SetActive(false);
            go.AddComponent<AudioSource>().Clip = Assets.Require<AudioClip>(a.Name);
            var band = go.AddComponent<Band>();
            // This is the list Run.Step appends to, so the band's lines and the per-frame lines
            // form one ordered record.
            band.Trace = trace;
            band.Beat = a.Beat;
            band.Boxes = boxes;
            go.SetActive(true);
        }
    }

    /// <summary>One world's run, stepped a frame at a time so that runs can be interleaved.</summary>
    private sealed class Run
    {
        private readonly Arrangement _a;
        private readonly HeadlessHost _host;
        private readonly AudioCapture _capture;
        private readonly List<string> _trace = [];
        private int _frame;

        public Run(Arrangement a)
        {
            _a = a;
            // The host with its new world comes first, because the static calls below must act on
            // that world.
            _host = new HeadlessHost(a.Width, a.Height, world: new EngineWorld());
            _capture = _host.Mixer.EnableCapture(AudioMixer.SampleRate);
            Time.TimeScale = a.TimeScale;
            // Both worlds name their scene alike: each world keeps its own registry.
            SceneManager.Register("Stage", new StageBuilder(a, _trace));
            SceneManager.LoadScene("Stage");
        }

        public void Step()
        {
            // Another run may have stepped last on this thread. Without entering first, the key
            // press would land in that run's world.
            _host.Enter();
            // The count is raised before the test, so with KeyEvery 7 the key goes down on steps
            // 7, 14, 21 and so on.
            if (++_frame % _a.KeyEvery == 0) Input.PressKey(Key.Space);
            _host.Frame();
            _trace.Add($"frame {Time.FrameCount} scene {SceneManager.ActiveScene?.Name} {Screen.Width}x{Screen.Height} "
                + $"draw {DrawHash()} routines {Runtime.RoutineCount}");
        }

        public (string Trace, float[] Audio) Result()
        {
            // In the interleaved test the fast world stepped last, so the slow one must be entered
            // again before its preferences and time are read.
            _host.Enter();
            // Drained before Samples is read, so that the copy includes audio still waiting in the
            // capture.
            _capture.Drain();
            _trace.Add($"prefs {PlayerPrefs.GetInt("beats")} elapsed {Time.Elapsed:F5}");
            return (string.Join('\n', _trace), _capture.Samples.ToArray());
        }

        /// <summary>
        /// Folds the bits of vertex positions and colours into one number, in drawing order. A
        /// changed, missing or reordered vertex thus shows in the trace without listing the
        /// geometry.
        /// </summary>
        private static ulong DrawHash()
        {
            ulong h = 14695981039346656037;
            foreach (var v in Runtime.UI.DrawList.Vertices)
            {
                foreach (float f in (ReadOnlySpan<float>)[v.Position.X, v.Position.Y, v.Color.R, v.Color.G, v.Color.B, v.Color.A])
                    h = (h ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211;
            }
            return h;
        }
    }

    private static (string, float[]) Alone(Arrangement a)
    {
        var run = new Run(a);
        for (int i = 0; i < Frames; i++) run.Step();
        return run.Result();
    }

    private static void AssertSame((string Trace, float[] Audio) expected, (string Trace, float[] Audio) actual)
    {
        Assert.Equal(expected.Trace, actual.Trace);
        Assert.Equal(expected.Audio.Length, actual.Audio.Length);
        // Samples must match exactly, with no tolerance.
        Assert.True(expected.Audio.AsSpan().SequenceEqual(actual.Audio), "the rendered audio differs");
    }

    [Fact]
    public void Two_worlds_interleaved_frame_by_frame_each_play_as_they_do_alone()
    {
        var slowAlone = Alone(Slow);
        var fastAlone = Alone(Fast);
        // These checks keep the comparison meaningful: two equal or idle runs would match even if
        // the worlds shared their state.
        Assert.NotEqual(slowAlone.Item1, fastAlone.Item1);
        Assert.Contains("beat 5 ", slowAlone.Item1);
        Assert.Contains("key frame ", fastAlone.Item1);
        Assert.True(slowAlone.Item2.AsSpan().IndexOfAnyExcept(0f) >= 0, "the stage played nothing");

        var slow = new Run(Slow);
        var fast = new Run(Fast);
        for (int i = 0; i < Frames; i++)
        {
            slow.Step();
            fast.Step();
        }
        AssertSame(slowAlone, slow.Result());
        AssertSame(fastAlone, fast.Result());
    }

    [Fact]
    public async Task Two_worlds_on_two_threads_at_once_each_play_as_they_do_alone()
    {
        var slowAlone = Alone(Slow);
        var fastAlone = Alone(Fast);

        // The threads meet at every frame, so both worlds are inside a frame at the same time throughout.
        using var together = new Barrier(2);
        (string, float[]) OnThread(Arrangement a)
        {
            try
            {
                var run = new Run(a);
                for (int i = 0; i < Frames; i++)
                {
                    // Both threads wait here before every step, so neither world can run ahead and
                    // finish without overlapping the other.
                    together.SignalAndWait();
                    run.Step();
                }
                return run.Result();
            }
            finally
            {
                // A world that stops (or fails) no longer holds the other one back.
                together.RemoveParticipant();
            }
        }
        // LongRunning hints at a thread outside the pool, which suits work that blocks on a
        // barrier at every frame.
        var slow = Task.Factory.StartNew(() => OnThread(Slow), TaskCreationOptions.LongRunning);
        var fast = Task.Factory.StartNew(() => OnThread(Fast), TaskCreationOptions.LongRunning);
        // WhenAll returns results in argument order, whichever finishes first, so index 0 is the
        // slow world.
        var both = await Task.WhenAll(slow, fast);
        AssertSame(slowAlone, both[0]);
        AssertSame(fastAlone, both[1]);
    }

    [Fact]
    public void A_fresh_world_leaves_the_one_a_host_runs_untouched()
    {
        var host = new HeadlessHost();
        PlayerPrefs.SetInt("kept", 1);
        Time.TimeScale = 2f;
        host.Frame();

        // Puts a fresh world in place as the current one: the defaults below are read from it,
        // while the host still holds its own.
        Runtime.Reset();
        Assert.Equal(0, PlayerPrefs.GetInt("kept"));
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, Time.FrameCount);

        host.Frame();
        Assert.Equal(1, PlayerPrefs.GetInt("kept"));
        // One frame before the reset and one after make 2, so the host went back to its world and
        // carried on counting.
        Assert.Equal(2, Time.FrameCount);
        Assert.Same(host.World, EngineWorld.Current);
    }

    private sealed class HostState(string name)
    {
        public string Name { get; } = name;
    }

    [Fact]
    public void A_worlds_host_state_is_its_own_made_once_on_first_use_and_replaceable()
    {
        var a = new EngineWorld();
        var b = new EngineWorld();
        Assert.Null(a.FindState<HostState>());

        int made = 0;
        // The calls may run on several threads at once, hence the interlocked counter. A count of
        // 1 shows that racing first uses still share one factory call.
        var states = Enumerable.Range(0, 8).AsParallel().Select(_ => a.GetOrAddState(() => { Interlocked.Increment(ref made); return new HostState("a"); })).ToList();
        Assert.Equal(1, made);
        Assert.All(states, s => Assert.Same(states[0], s));
        Assert.Same(states[0], a.FindState<HostState>());
        Assert.Null(b.FindState<HostState>());

        // A second type of state sits beside the first; setting one replaces only that one.
        a.SetState(new List<int> { 1 });
        var replaced = new HostState("a2");
        a.SetState(replaced);
        // The factory must not run here, because a value set explicitly counts as already made.
        Assert.Same(replaced, a.GetOrAddState(() => new HostState("never")));
        Assert.Equal([1], a.FindState<List<int>>());
        b.SetState(new List<int> { 2 });
        Assert.Equal([2], b.FindState<List<int>>());
        Assert.Equal([1], a.FindState<List<int>>());
    }
}
