using GrooveSquad.Game.Cast;
using GrooveSquad.Game.Configs;

// Regenerates the cast's skeletons and pictures from the catalogue into the content folder.
// Usage: dotnet run --project tools/Cast [-- CONTENT_DIR]   (default: the repository's content/)
string contentDir = args.Length > 0 ? args[0] : FindContent();
var catalogue = ContentCatalogue.Load(contentDir);
if (catalogue.HasErrors)
{
    foreach (var p in catalogue.Errors) Console.Error.WriteLine(p);
    Console.Error.WriteLine("cast-generator: fix the catalogue first");
    return 1;
}
var characters = catalogue.CharacterConfig;
// The dances follow the notes of each verse clip, read from the sound recipes.
var notes = new RecipeNoteSource(GrooveSquad.Game.Audio.Synthesis.SoundRecipeBook.Load(contentDir));
var files = CastGenerator.Render(characters, catalogue.ThemeConfig, notes);
var changed = CastGenerator.Write(contentDir, files);
foreach (var c in changed) Console.WriteLine($"wrote {c}");
Console.WriteLine($"cast-generator: {files.Count} files, {changed.Count} changed, in {Path.GetFullPath(contentDir)}");
return 0;

static string FindContent()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "GrooveSquad.slnx"))) return Path.Combine(dir.FullName, "content");
    throw new DirectoryNotFoundException("run inside the repository or give the content folder");
}
