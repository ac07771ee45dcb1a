using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Stage;

namespace GrooveSquad.Benchmarks;
/// <summary>Prints the managed bytes allocated per frame phase of the frame benchmark scene (run with --probe).</summary>
internal static class AllocationProbe
{
    public static void Run()
    {
        var b = new Engine.FrameBenchmarks();
        b.Setup();
        void M(string n, Action a) { a(); long x = GC.GetAllocatedBytesForCurrentThread(); for (int i = 0; i < 100; i++) a(); Console.WriteLine($"{n}: {(GC.GetAllocatedBytesForCurrentThread() - x) / 100.0} B"); }
        M("frame", () => b.Frame());
        M("input", () => { Input.BeginFrame(); });
        M("ui input", () => Runtime.UI.ProcessInput());
        M("routines+time", () => { Time.Advance(1 / 60.0); Runtime.Routines.Tick(0.016f, 0.016f); });
        M("runtime frame", () => Runtime.Frame(1 / 60.0));
        M("time", () => Time.Advance(1 / 60.0));
        M("t+tweens", () => { Time.Advance(1 / 60.0); Runtime.Tweens.Tick(Time.DeltaTime, Time.UnscaledDeltaTime); });
        M("t+tweens+layout", () => { Time.Advance(1 / 60.0); Runtime.Tweens.Tick(Time.DeltaTime, Time.UnscaledDeltaTime); Runtime.UI.Layout(); });
        M("t+tweens+layout+draw", () => { Time.Advance(1 / 60.0); Runtime.Tweens.Tick(Time.DeltaTime, Time.UnscaledDeltaTime); Runtime.UI.Layout(); Runtime.UI.BuildDrawList(); });
        M("all but hooks", () => { Time.Advance(1 / 60.0); Input.BeginFrame(); Runtime.UI.ProcessInput(); Runtime.Routines.Tick(Time.DeltaTime, Time.UnscaledDeltaTime); Runtime.Tweens.Tick(Time.DeltaTime, Time.UnscaledDeltaTime); SceneManager.Tick(); Runtime.UI.Layout(); Runtime.UI.BuildDrawList(); });
        M("tweens", () => Runtime.Tweens.Tick(0.016f, 0.016f));
        M("scene", () => SceneManager.Tick());
        M("layout", () => Runtime.UI.Layout());
        M("draw", () => Runtime.UI.BuildDrawList());
    }

    /// <summary>
    /// The real stage scene with seven characters (run with --probe-stage): the parts of a verse apart (its start,
    /// the dance restart, the timed cuts), then whole verses of the running loop, split into the frames where a
    /// verse starts and the frames between; CPU per frame of update and draw list, and the vertices a frame draws
    /// with the desktop renderer's picture textures. Then the same stage with the run's services and the test ads
    /// as the game starts them: its verses of play apart from the advertisement breaks.
    /// </summary>
    public static void RunStage()
    {
        LoadingCount();
        var host = Stage.StageBenchmarks.Open(GrooveSquad.Game.Data.Character.ThemeEnum.Theme1);
        VerseParts(host);
        WholeVerses(host, 8);
        if (Environment.GetEnvironmentVariable("GS_TYPES") == "1")
        {
            using var l = new AllocTypes();
            host.Frame(400 * Stage.StageBenchmarks.VerseFrames);
            foreach (var (t, c) in l.Types.OrderByDescending(x => x.Value)) Console.WriteLine($"  {c} {t}");
        }
        FrameCost(host, 8);
        WithServices();
    }

    /// <summary>Bytes of whole verses of the running loop: in all, in the frames a verse starts, in the rest.</summary>
    private static void WholeVerses(HeadlessHost host, int verses)
    {
        var stage = GrooveSquad.Game.UI.Core.UIManager.Instance!.GetScreen<GrooveSquad.Game.Stage.ScreenInGame>()!;
        long starts = 0, between = 0;
        int started = 0;
        for (int i = 0; i < verses * Stage.StageBenchmarks.VerseFrames; i++)
        {
            bool verse1 = stage._isPlayVerse1;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (stage._isPlayVerse1 != verse1) { starts += bytes; started++; }
            else between += bytes;
        }
        Console.WriteLine($"whole verses of the running loop: {(starts + between) / (double)verses:F0} B per verse ({starts + between} B over {verses} verses); " +
            $"the {started} frames that start a verse {starts} B, the frames between {between} B");
    }

    private static void FrameCost(HeadlessHost host, int verses)
    {
        int frames = verses * Stage.StageBenchmarks.VerseFrames;
        long draw = 0, maxVerts = 0;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            host.Frame();
            draw += Runtime.LastDrawListTicks;
            maxVerts = Math.Max(maxVerts, Runtime.UI.DrawList.VertexCount);
        }
        double ms = sw.Elapsed.TotalMilliseconds / frames;
        Console.WriteLine($"frame (update, draw list and offline mix): {ms:F3} ms; draw list {draw * 1000.0 / System.Diagnostics.Stopwatch.Frequency / frames:F3} ms; vertices at most {maxVerts}");
    }

    /// <summary>
    /// The stage again on a fresh host, now with the services and the test ads running (consent given): the bytes
    /// of the frames of play, and apart from them those of the advertisement breaks (the countdown, the ad on
    /// screen and the way back), which hold the game still.
    /// </summary>
    private static void WithServices()
    {
        string folder = Path.Combine(Path.GetTempPath(), $"gs-probe-{Environment.ProcessId}");
        // The game's own log: every line to a file at the default level, warnings and errors to a console (one
        // that keeps nothing here, so the probe's output stays its figures).
        var file = new FileLogSink(Path.Combine(folder, "logs"));
        var console = new ConsoleLogSink { Minimum = LogLevel.Warning, Output = TextWriter.Synchronized(new StreamWriter(Stream.Null) { AutoFlush = true }) };
        Log.AddSink(file);
        Log.AddSink(console);
        try
        {
            var host = Stage.StageBenchmarks.Open(GrooveSquad.Game.Data.Character.ThemeEnum.Theme1, folder);
            Log.MinimumLevel = LogLevel.Info;
            var ui = GrooveSquad.Game.UI.Core.UIManager.Instance!;
            bool Break() => GrooveSquad.Game.Boot.GamePause.IsHeld || ui.GetPopup<GrooveSquad.Game.UI.BreakAdsPopup>() is { IsShowing: true }
                || GrooveSquad.Game.Platform.Ads.TestAdNetwork.Default is { IsFullScreenShowing: true };
            const int Verses = 16;
            var stage = ui.GetScreen<GrooveSquad.Game.Stage.ScreenInGame>()!;
            long play = 0, held = 0, verse1Starts = 0, verse2Starts = 0;
            int playFrames = 0, allocating = 0, breaks = 0, verse1s = 0, verse2s = 0;
            // A break lasts from its countdown to the first verse after it, the frame its ad is cleared away.
            bool inBreak = Break();
            for (int i = 0; i < Verses * Stage.StageBenchmarks.VerseFrames; i++)
            {
                bool verse1 = stage._isPlayVerse1;
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.Frame();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                bool started = stage._isPlayVerse1 != verse1;
                if (Break())
                {
                    if (!inBreak) breaks++;
                    inBreak = true;
                }
                if (inBreak)
                {
                    held += bytes;
                    if (started) inBreak = false;
                }
                else
                {
                    play += bytes;
                    playFrames++;
                    if (bytes > 0) allocating++;
                    if (started && stage._isPlayVerse1) { verse1Starts += bytes; verse1s++; }
                    else if (started) { verse2Starts += bytes; verse2s++; }
                }
                // A player closes each ad as soon as its close button is up.
                if (GrooveSquad.Game.Platform.Ads.TestAdNetwork.Default?.CurrentFullScreen is { CanClose: true } ad) ad.ClickClose();
            }
            double playVerses = playFrames / (double)Stage.StageBenchmarks.VerseFrames;
            Console.WriteLine($"with the services, the game's log and test ads, {Verses} verses' time: play {play / playVerses:F0} B per verse " +
                $"({play} B over {playVerses:F1} verses, in {allocating} of its {playFrames} frames); of it the {verse1s} verse 1 starts {verse1Starts} B " +
                $"and the {verse2s} verse 2 starts {verse2Starts} B; {breaks} advertisement break(s), {held} B in all from their countdowns to the verses after them");
        }
        finally
        {
            Log.RemoveSink(console);
            Log.RemoveSink(file);
            file.Dispose();
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException e) { Console.Error.WriteLine($"The probe's folder '{folder}' was not removed: {e.Message}"); }
        }
    }

    /// <summary>
    /// Bytes one call of <paramref name="work"/> allocates, once it has run a few times; the host runs a quarter
    /// second of frames between calls (not counted), so voices end and channels come free as in play.
    /// </summary>
    private static double Bytes(HeadlessHost host, int runs, Action work)
    {
        long bytes = 0;
        for (int i = 0; i < runs + 4; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            if (i >= 4) bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            host.Frame(15);
        }
        return bytes / (double)runs;
    }

    /// <summary>
    /// A cold bake of every sound (run with --probe-bake), as a first start makes them: wall time, bytes allocated
    /// on every thread and the peak resident memory of the process; three runs after one to warm up.
    /// </summary>
    public static void RunBake(bool types)
    {
        Log.MinimumLevel = LogLevel.Warning;
        var book = GrooveSquad.Game.Audio.Synthesis.SoundRecipeBook.Load(Audio.BakeBenchmarks.LocateContent());
        GrooveSquad.Game.Audio.Synthesis.SoundBaker.BakeAll(book, null, null);
        using var listener = types ? new AllocTypes() : null;
        for (int run = 0; run < 3; run++)
        {
            GC.Collect();
            long before = GC.GetTotalAllocatedBytes(precise: true);
            var sw = System.Diagnostics.Stopwatch.StartNew();
            GrooveSquad.Game.Audio.Synthesis.SoundBaker.BakeAll(book, null, null);
            double ms = sw.Elapsed.TotalMilliseconds;
            long bytes = GC.GetTotalAllocatedBytes(precise: true) - before;
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            Console.WriteLine($"cold bake: {ms:F0} ms, {bytes / 1048576.0:F0} MB allocated, peak resident {self.PeakWorkingSet64 / 1048576} MB");
        }
        if (listener != null)
            foreach (var (t, c) in listener.Types.OrderByDescending(x => x.Value).Take(15)) Console.WriteLine($"  {c} {t}");
    }

    /// <summary>
    /// The parts of a verse start on the stage's seven characters, measured apart: the verse itself (each
    /// character's clip started on its channel with its timed cut, and its dance restarted), the dance restart
    /// alone, and the frames in which the timed cuts of the verse before fall.
    /// </summary>
    private static void VerseParts(HeadlessHost host)
    {
        var stage = GrooveSquad.Game.UI.Core.UIManager.Instance!.GetScreen<GrooveSquad.Game.Stage.ScreenInGame>()!;
        var slots = stage._midiControllerList;
        bool first = true;
        double verse = Bytes(host, 40, () =>
        {
            foreach (var slot in slots)
                if (first) slot.PlayVerse1(); else slot.PlayVerse2();
            first = !first;
        });
        Console.WriteLine($"verse start, 7 characters (clips, timed cuts, dances): {verse:F0} B");
        double dance = Bytes(host, 40, () =>
        {
            foreach (var slot in slots)
                if (first) slot._characterController!._anim!.PlayVerse1Anim(); else slot._characterController!._anim!.PlayVerse2Anim();
            first = !first;
        });
        Console.WriteLine($"dance restart, 7 characters: {dance:F0} B");
        // Every verse's clips are cut 7 s after they start, while the next verse plays on other channels: the
        // frames in which a cut falls (a channel's pending stop gone while the channel is still held) alone.
        var channels = GrooveSquad.Game.Audio.AudioManager.Instance!.SoundChannels;
        var pending = new bool[channels.Count + 64];
        long cutBytes = 0;
        int cuts = 0, cutFrames = 0;
        for (int f = 0; f < 60 * 12; f++)
        {
            int n = Math.Min(channels.Count, pending.Length);
            for (int c = 0; c < n; c++) pending[c] = channels[c].HasPendingStop;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            int fell = 0;
            for (int c = 0; c < n; c++)
                if (pending[c] && !channels[c].HasPendingStop && channels[c].IsPlay) fell++;
            if (fell == 0) continue;
            cuts += fell;
            cutFrames++;
            cutBytes += bytes;
        }
        Console.WriteLine($"timed cuts of the running loop: {cuts} fell in 12 s, in {cutFrames} frames: {cutBytes} B");
        // Back to the loop's own rhythm for the figures that follow.
        host.Frame(4 * Stage.StageBenchmarks.VerseFrames);
    }

    /// <summary>The loading screen while its percentage counts (the real loading scene, its game scene held back).</summary>
    private static void LoadingCount()
    {
        Log.MinimumLevel = LogLevel.Warning;
        GrooveSquad.Engine.Storage.PlayerPrefs.Store = new GrooveSquad.Engine.Storage.InMemoryPreferenceStore();
        var host = new HeadlessHost();
        Runtime.UI.DrawList.PicturesEnabled = true;
        GrooveSquad.Boot.RegisterScenes(loadingDuration: 1.5f);
        SceneManager.LoadScene("Loading");
        // Past the scene's first frames and the 0.1 s before the count starts.
        host.Frame(12);
        // The count runs for 1.5 s (90 frames); the game scene's load finishes in one of them, once.
        long total = 0, most = 0;
        int allocating = 0;
        for (int i = 0; i < 80; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            total += bytes;
            most = Math.Max(most, bytes);
            if (bytes > 0) allocating++;
        }
        Console.WriteLine($"loading screen, 80 frames of the percentage count: {total} B, in {allocating} frame(s) (the most in one: {most} B, the frame the game scene's load is done)");
    }
}

internal sealed class AllocTypes : System.Diagnostics.Tracing.EventListener
{
    public readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> Types = new();
    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource s)
    {
        if (s.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(s, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }
    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (e.EventName != "GCAllocationTick_V4" || e.Payload == null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        Types.AddOrUpdate(e.Payload[i]?.ToString() ?? "?", 1, (_, c) => c + 1);
    }
}
