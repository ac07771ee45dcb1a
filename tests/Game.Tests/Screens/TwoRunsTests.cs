/*
 * Shows that several games can live in one process without touching each other's state. The first
 * test gives two runs different network answers and checks that static accessors follow whichever
 * world is entered. The other tests record a stage played alone, frame by frame, as a text trace
 * plus rendered audio, then play two such stages interleaved or on two threads and demand
 * identical records. StageRun does the recording, Alone makes the reference and AssertSame
 * compares.
 */
using GrooveSquad.Engine.Audio;
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Platform;
using GrooveSquad.Game.Stage.Slots;
using GrooveSquad.Game.UI;
using GrooveSquad.Scenes;

namespace GrooveSquad.Game.Tests.Screens;

/// <summary>Two whole games in one process, each on its own engine world and its own game services.</summary>
public sealed class TwoRunsTests
{
    [Fact]
    public void Two_runs_side_by_side_keep_their_own_services_and_neither_sees_the_other()
    {
        using var online = new GameRun();
        using var offline = new GameRun(beforeBoot: s =>
        {
            // Set before the boot, so this run finds no network from its first frame on.
            s.Platform.ReachabilityProbe = () => false;
            s.Randoms.Home = new Random(3);
        });
        online.Host.Frame(2);
        offline.Host.Frame(2);

        // Each sees its own network: only the offline run covers its screen with the notice.
        Assert.True(offline.UI.GetPopup<NoInternetPopup>()!.IsShowing);
        Assert.False(online.UI.GetPopup<NoInternetPopup>()!.IsShowing);

        // The static names read the services of the world the calling code is in.
        online.Host.Enter();
        // Kept to compare against after the switch: once the other world is entered, the same
        // static names must give different objects.
        var onlineConfig = RemoteConfigControl.instance;
        var onlineAds = AdsManager.instance;
        var onlineChecker = InternetChecker.Instance;
        Assert.True(Reachability.IsReachable);
        Assert.Same(online.Services.Randoms.Home, HomeScreen.Random);
        Toast.Show("to the online run");

        offline.Host.Enter();
        Assert.False(Reachability.IsReachable);
        Assert.Same(offline.Services.Randoms.Home, HomeScreen.Random);
        Assert.NotNull(RemoteConfigControl.instance);
        Assert.NotSame(onlineConfig, RemoteConfigControl.instance);
        Assert.NotSame(onlineAds, AdsManager.instance);
        Assert.NotSame(onlineChecker, InternetChecker.Instance);
        Assert.Same(Component.FindObjectOfType<RemoteConfigControl>(), RemoteConfigControl.instance);
        Toast.Show("to the offline run");

        Assert.Equal(["to the online run"], online.Toasts);
        Assert.Equal(["to the offline run"], offline.Toasts);

        // A run's singletons stay its own after the other has run more frames.
        offline.Host.Run(1.5);
        // Running a host also leaves its world entered. The online run goes last, so the checks
        // that follow read its services without a call to Enter.
        online.Host.Run(1.5);
        Assert.Same(onlineConfig, RemoteConfigControl.instance);
        Assert.Same(onlineChecker, InternetChecker.Instance);
        Assert.True(InternetChecker.Instance!.InternetStatus);
        offline.Host.Enter();
        Assert.False(InternetChecker.Instance!.InternetStatus);
    }

    /// <summary>A theme and the sounds dragged onto its stage (palette item, slot).</summary>
    private sealed record Arrangement(int Thumb, (int Item, int Slot)[] Drags);

    /// <summary>
    /// The two arrangements differ in theme, items and slots, so state leaking from one run to the
    /// other would alter its trace or its sound.
    /// </summary>
    private static readonly Arrangement First = new(0, [(0, 0), (1, 1), (2, 2)]);
    private static readonly Arrangement Second = new(1, [(3, 0), (4, 3)]);
    private const int Frames = 240;

    /// <summary>One run on its stage, stepped a frame at a time so that runs can be interleaved.</summary>
    private sealed class StageRun : IDisposable
    {
        private readonly GameRun _game = new();
        private readonly AudioCapture _capture;
        private readonly List<string> _trace = [];

        public StageRun(Arrangement a)
        {
            // Capture starts before the stage is entered, so the sounds set off by the drags are
            // recorded from their beginning.
            _capture = _game.Host.Mixer.EnableCapture(AudioMixer.SampleRate * 5);
            _game.EnterStage(a.Thumb);
            foreach (var (item, slot) in a.Drags) _game.DragToSlot(item, slot);
        }

        /// <summary>
        /// The trace reads static names such as Time and the draw list, so it has to be taken right
        /// after this run's own frame, while its world is still the entered one.
        /// </summary>
        public void Step()
        {
            _game.Host.Frame();
            _trace.Add($"frame {Time.FrameCount} at {Time.Elapsed:F5} stand {string.Join(',', _game.Stand())} draw {DrawHash()}");
        }

        public (string Trace, float[] Audio) Result()
        {
            // The other run may have stepped last, so this world is entered again before the
            // capture is drained. The samples are copied into an array that outlives the run.
            _game.Host.Enter();
            _capture.Drain();
            return (string.Join('\n', _trace), _capture.Samples.ToArray());
        }

        public void Dispose() => _game.Dispose();

        /// <summary>
        /// Folds each vertex's position and colour into one number by xor and multiply, letting the
        /// product wrap on overflow. The result depends on vertex order and on the exact bits of
        /// each float, so even a tiny difference in drawing shows in the trace.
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

    /// <summary>
    /// The reference record: the run is disposed before the method returns, so no other StageRun is
    /// alive when the next one starts.
    /// </summary>
    private static (string Trace, float[] Audio) Alone(Arrangement a)
    {
        using var run = new StageRun(a);
        for (int i = 0; i < Frames; i++) run.Step();
        return run.Result();
    }

    [Fact]
    public void Two_stages_interleaved_frame_by_frame_each_play_and_draw_as_they_do_alone()
    {
        var firstAlone = Alone(First);
        var secondAlone = Alone(Second);
        // Guards the comparison itself: equal traces or silent audio would let mixed-up runs pass.
        // IndexOfAnyExcept gives -1 when every sample is zero.
        Assert.NotEqual(firstAlone.Trace, secondAlone.Trace);
        Assert.True(firstAlone.Audio.AsSpan().IndexOfAnyExcept(0f) >= 0, "the first stage played nothing");
        Assert.True(secondAlone.Audio.AsSpan().IndexOfAnyExcept(0f) >= 0, "the second stage played nothing");

        using var first = new StageRun(First);
        using var second = new StageRun(Second);
        for (int i = 0; i < Frames; i++)
        {
            first.Step();
            second.Step();
        }
        AssertSame(firstAlone, first.Result());
        AssertSame(secondAlone, second.Result());
    }

    [Fact]
    public async Task Two_stages_on_two_threads_at_once_each_play_and_draw_as_they_do_alone()
    {
        var firstAlone = Alone(First);
        var secondAlone = Alone(Second);

        // The threads meet at every frame, so both games are inside a frame at the same time throughout.
        using var together = new Barrier(2);
        (string, float[]) OnThread(Arrangement a)
        {
            // Building the run is inside the try as well, so a failure there also leaves the
            // barrier and the other thread can go on alone.
            try
            {
                using var run = new StageRun(a);
                for (int i = 0; i < Frames; i++)
                {
                    // Waits until both threads are ready for the next frame, so neither game can
                    // run ahead of the other.
                    together.SignalAndWait();
                    run.Step();
                }
                return run.Result();
            }
            finally
            {
                // A game that stops (or fails) no longer holds the other one back.
                together.RemoveParticipant();
            }
        }
        // LongRunning hints that each game should get a thread of its own, since both block on the
        // barrier at every frame.
        var first = Task.Factory.StartNew(() => OnThread(First), TaskCreationOptions.LongRunning);
        var second = Task.Factory.StartNew(() => OnThread(Second), TaskCreationOptions.LongRunning);
        // Results come back in argument order, whichever game ends first, and the barrier is not
        // disposed until both are done.
        var both = await Task.WhenAll(first, second);
        AssertSame(firstAlone, both[0]);
        AssertSame(secondAlone, both[1]);
    }

    private static void AssertSame((string Trace, float[] Audio) expected, (string Trace, float[] Audio) actual)
    {
        Assert.Equal(expected.Trace, actual.Trace);
        Assert.Equal(expected.Audio.Length, actual.Audio.Length);
        // Sample for sample with no tolerance: the audio must be reproduced exactly, not just
        // closely.
        Assert.True(expected.Audio.AsSpan().SequenceEqual(actual.Audio), "the rendered audio differs");
    }
}
