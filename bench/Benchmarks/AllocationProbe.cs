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
}
