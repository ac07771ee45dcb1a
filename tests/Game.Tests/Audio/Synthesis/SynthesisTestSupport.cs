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

/// <summary>One cold bake shared by the tests: into a cache folder, so cache tests can start warm from it.</summary>
public sealed class BakedSounds : IDisposable
{
    private readonly TempFolder _cache = new();

    public SoundRecipeBook Book { get; }
    public IReadOnlyDictionary<string, AudioClip> Clips { get; }
    public string ContentDir { get; }
    public string CacheDir => _cache.Path;

    public BakedSounds()
    {
        ContentDir = ContentFolder.Locate();
        Book = SoundRecipeBook.Load(ContentDir);
        Clips = SoundBaker.BakeAll(Book, _cache.Path, null);
    }

    public IEnumerable<string> VerseClips => Book.Themes.SelectMany(t => Book.VerseSet(t, 1).Concat(Book.VerseSet(t, 2))).Distinct();

    public void Dispose() => _cache.Dispose();
}

[CollectionDefinition(Name)]
public sealed class BakedSoundsCollection : ICollectionFixture<BakedSounds>
{
    public const string Name = "baked sounds";
}
