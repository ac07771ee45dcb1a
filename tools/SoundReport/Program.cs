using System.Globalization;
using GrooveSquad.Game.Audio.Synthesis;

// Prints what the shipped sound recipes sound like on the stage: loudness of one sound and of seven together,
// the peaks a full stage reaches, the joins between verses, the low end through a small speaker and the
// harmony between sounds, theme by theme. Bakes in memory, without the cache.
// Usage: dotnet run -c Release --project tools/SoundReport [-- CONTENT_DIR]   (default: the repository's content/)
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
string contentDir = args.Length > 0 ? args[0] : FindContent();
SoundRecipeBook book;
try
{
    book = SoundRecipeBook.Load(contentDir);
}
catch (SoundRecipeException ex)
{
    Console.Error.WriteLine($"sound-report: the sound recipes are invalid: {ex.Message}");
    return 1;
}
var report = SoundReport.Build(book);
Console.Write(report);
return 0;

static string FindContent()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "GrooveSquad.slnx"))) return Path.Combine(dir.FullName, "content");
    throw new DirectoryNotFoundException("run inside the repository or give the content folder");
}
