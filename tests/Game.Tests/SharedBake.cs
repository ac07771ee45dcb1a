using GrooveSquad.Engine.Audio;
using GrooveSquad.Game.Audio.Synthesis;
using GrooveSquad.Game.Tests.Audio.Synthesis;

namespace GrooveSquad.Game.Tests;

/// <summary>
/// One cold bake of every shipped sound per test run, made on first use, in a temporary folder of this run that
/// is removed when the run ends. The game boots read it as their cache, so none of them bakes again.
/// </summary>
internal sealed class SharedBake
{
    private static readonly Lazy<SharedBake> _instance = new(() => new SharedBake(), LazyThreadSafetyMode.ExecutionAndPublication);

    public static SharedBake Instance => _instance.Value;

    /// <summary>Removes the bake's folder if this run made one; the test framework calls it when the run ends.</summary>
    public static void RemoveFolder()
    {
        if (!_instance.IsValueCreated) return;
        try { Directory.Delete(_instance.Value.Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The run's cache folder, as the game's <c>Application.CachePath</c>: the clips sit in its sounds folder.</summary>
    public string Root { get; }
    public string CacheDir => Path.Combine(Root, "sounds");
    public string ContentDir { get; }
    public SoundRecipeBook Book { get; }
    public IReadOnlyDictionary<string, AudioClip> Clips { get; }

    private SharedBake()
    {
        Root = Directory.CreateTempSubdirectory("gs-test-sounds-").FullName;
        ContentDir = ContentFolder.Locate();
        Book = SoundRecipeBook.Load(ContentDir);
        Clips = SoundBaker.BakeAll(Book, CacheDir, null);
    }
}
