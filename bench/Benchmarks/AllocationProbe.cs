using GrooveSquad.Engine.Core;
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
    /// The real stage scene with seven characters (run with --probe-stage): bytes allocated per verse (each verse
    /// starts the clips, restarts the dances and runs the timed cuts), CPU per frame of update and draw list, and
    /// the vertices a frame draws with the desktop renderer's picture textures.
    /// </summary>
    public static void RunStage()
    {
        LoadingCount();
        var host = Stage.StageBenchmarks.Open(GrooveSquad.Game.Data.Character.ThemeEnum.Theme1);
        VerseParts(host);
        const int Verses = 8;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Frame(Verses * Stage.StageBenchmarks.VerseFrames);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"allocated per verse: {bytes / (double)Verses:F0} B ({bytes} B over {Verses} verses)");
        if (Environment.GetEnvironmentVariable("GS_TYPES") == "1")
        {
            using var l = new AllocTypes();
            host.Frame(400 * Stage.StageBenchmarks.VerseFrames);
            foreach (var (t, c) in l.Types.OrderByDescending(x => x.Value)) Console.WriteLine($"  {c} {t}");
        }
        int frames = Verses * Stage.StageBenchmarks.VerseFrames;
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
        var stage = GrooveSquad.Game.UI.Core.UIManager.Instance!.GetScreen<GrooveSquad.Game.UI.ScreenInGame>()!;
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
        // Verses started just now are cut 7 s on: the frames of that second, where every cut falls, alone.
        foreach (var slot in slots) slot.PlayVerse1();
        host.Frame(60 * 6);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Frame(60 * 2);
        Console.WriteLine($"the 2 s around the timed cuts (120 frames, no verse starting): {GC.GetAllocatedBytesForCurrentThread() - before} B");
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
