using GrooveSquad.Engine.Audio;
using GrooveSquad.Game.Audio.Synthesis;

namespace GrooveSquad.Game.Tests.Audio.Synthesis;

internal static class ContentFolder
{
    /// <summary>The repository's content folder: the nearest folder above the test binaries that holds content/sounds.</summary>
    public static string Locate()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "sounds"))) return candidate;
        }
        throw new DirectoryNotFoundException($"No content/sounds folder above {AppContext.BaseDirectory}");
    }
}

internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "gs-synth-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The run's one cold bake (<see cref="SharedBake"/>), as a fixture; cache tests copy its folder to start warm.</summary>
public sealed class BakedSounds
{
    private readonly SharedBake _bake = SharedBake.Instance;

    public SoundRecipeBook Book => _bake.Book;
    public IReadOnlyDictionary<string, AudioClip> Clips => _bake.Clips;
    public string ContentDir => _bake.ContentDir;
    /// <summary>Shared by every test of the run: read it or copy it, never write into it.</summary>
    public string CacheDir => _bake.CacheDir;

    public IEnumerable<string> VerseClips => Book.Themes.SelectMany(t => Book.VerseSet(t, 1).Concat(Book.VerseSet(t, 2))).Distinct();
}

[CollectionDefinition(Name)]
public sealed class BakedSoundsCollection : ICollectionFixture<BakedSounds>
{
    public const string Name = "baked sounds";
}
