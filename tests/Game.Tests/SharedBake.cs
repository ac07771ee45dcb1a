using GrooveSquad.Engine.Audio;
using GrooveSquad.Game.Audio.Synthesis;
using GrooveSquad.Game.Tests.Audio.Synthesis;

namespace GrooveSquad.Game.Tests;

/// <summary>
/// One cold bake of every shipped sound per test run, made on first use, in a temporary folder of this run that
/// is removed when the run ends (or by the next run, if the test host was killed). The game boots read it as their
/// cache, so none of them bakes again.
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
        Root = Directory.CreateTempSubdirectory($"{Prefix}{Environment.ProcessId}-").FullName;
        // The test host may end without running this (it can be killed once the results are in); the next run's
        // sweep then removes the folder.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Remove(Root);
        ContentDir = ContentFolder.Locate();
        Book = SoundRecipeBook.Load(ContentDir);
        Clips = SoundBaker.BakeAll(Book, CacheDir, null);
    }

    /// <summary>Folders of earlier runs whose process is gone; a run still going keeps its own.</summary>
    private static void RemoveLeftovers()
    {
        foreach (var dir in Directory.GetDirectories(Path.GetTempPath(), Prefix + "*"))
        {
            var name = Path.GetFileName(dir).AsSpan(Prefix.Length);
            int dash = name.IndexOf('-');
            if (dash <= 0 || !int.TryParse(name[..dash], out int pid) || IsRunning(pid)) continue;
            Remove(dir);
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
