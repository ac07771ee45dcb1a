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
        var host = Stage.StageBenchmarks.Open(GrooveSquad.Game.Data.Character.ThemeEnum.Theme1);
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
