using BenchmarkDotNet.Attributes;
using GrooveSquad.Game.Audio.Synthesis;

namespace GrooveSquad.Benchmarks.Audio;

/// <summary>
/// Budget: a cold bake of every clip under 3 s on the 15-core development machine (it must stay usable on 8 cores);
/// a warm start from the cache is what players see after the first run.
/// </summary>
[MemoryDiagnoser]
public class BakeBenchmarks
{
    private SoundRecipeBook _book = null!;
    private string _warmCache = null!;

    [GlobalSetup]
    public void Setup()
    {
        _book = SoundRecipeBook.Load(LocateContent());
        _warmCache = Path.Combine(Path.GetTempPath(), "gs-bench-cache-" + Environment.ProcessId);
        SoundBaker.BakeAll(_book, _warmCache, null);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_warmCache, recursive: true); } catch (IOException) { }
    }

    [Benchmark]
    public int ColdBake() => SoundBaker.BakeAll(_book, null, null).Count;

    [Benchmark]
    public int WarmStartFromCache() => SoundBaker.BakeAll(_book, _warmCache, null).Count;

    [Benchmark]
    public int LoadRecipes() => SoundRecipeBook.Load(LocateContent()).ClipNames.Count;

    internal static string LocateContent()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, "sounds"))) return candidate;
            }
        throw new DirectoryNotFoundException("No content/sounds folder above the benchmark or the working directory.");
    }
}
