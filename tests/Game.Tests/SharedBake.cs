using GrooveSquad.Engine.Audio;
using GrooveSquad.Game.Audio.Synthesis;
using GrooveSquad.Game.Tests.Audio.Synthesis;

namespace GrooveSquad.Game.Tests;

/// <summary>
/// One cold bake of every shipped sound per test run, made the first time a test asks and shared read-only by
/// every test class: the game boots read its folder as their cache, so none of them bakes again, and the cache
/// tests copy it to start warm. The folder goes when the test process ends; one a killed process left behind is
/// removed by the next run.
/// </summary>
internal sealed class SharedBake
{
    private static readonly Lazy<SharedBake> _instance = new(() => new SharedBake(), LazyThreadSafetyMode.ExecutionAndPublication);

    public static SharedBake Instance => _instance.Value;

    private const string Prefix = "gs-test-sounds-";

    /// <summary>The run's cache folder, as the game's <c>Application.CachePath</c>: the clips sit in its sounds folder.</summary>
    public string Root { get; }
    public string CacheDir => Path.Combine(Root, "sounds");
    public string ContentDir { get; }
    public SoundRecipeBook Book { get; }
    public IReadOnlyDictionary<string, AudioClip> Clips { get; }

    private SharedBake()
    {
        RemoveLeftovers();
        ContentDir = ContentFolder.Locate();
        Book = SoundRecipeBook.Load(ContentDir);
        // The process id in the name tells a later run whether the folder's owner still runs.
        Root = Directory.CreateTempSubdirectory(Prefix + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Remove(Root);
        // Every test that boots the game waits for this: more workers than a first start's two, memory allowing.
        Clips = SoundBaker.BakeAll(Book, CacheDir, null, workers: Math.Clamp(Environment.ProcessorCount, 1, 8));
    }

    /// <summary>The bake folders of test processes that ended without removing theirs (a killed test host).</summary>
    private static void RemoveLeftovers()
    {
        foreach (var dir in Directory.GetDirectories(Path.GetTempPath(), Prefix + "*"))
        {
            var name = Path.GetFileName(dir).AsSpan(Prefix.Length);
            int dash = name.IndexOf('-');
            if (dash > 0 && int.TryParse(name[..dash], out int pid) && !IsRunning(pid)) Remove(dir);
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    private static void Remove(string dir)
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
