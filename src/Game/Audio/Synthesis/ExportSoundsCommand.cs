/*
 * Loads the recipe book, bakes its clips and writes one WAV per clip name into a folder. The steps
 * run in that order, so invalid recipes end the command before the folder is made or anything is
 * baked. Expected failures in loading, folder creation and writing become a message on stderr and
 * exit code 1; success returns 0.
 */
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Audio.Synthesis;

/// <summary>Writes every synthesised clip as a WAV file named after its key ("blue1.wav", "bgm.wav", …).</summary>
public static class ExportSoundsCommand
{
    public static int Run(string dir, string contentDir, string? cacheDir, TextWriter stdout, TextWriter stderr)
    {
        SoundRecipeBook book;
        try
        {
            book = SoundRecipeBook.Load(contentDir);
        }
        catch (SoundRecipeException ex)
        {
            stderr.WriteLine($"Sound recipes are invalid: {ex.Message}");
            return 1;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"Sound recipes cannot be read: {ex.Message}");
            return 1;
        }

        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"Cannot create the export folder '{dir}': {ex.Message}");
            return 1;
        }

        var clips = SoundBaker.BakeAll(book, cacheDir, null);
        foreach (var name in book.ClipNames)
        {
            // Clip names are checked against the game's sound keys when the recipes load, so they are plain file names.
            string path = Path.Combine(dir, name + ".wav");
            // The first file that cannot be written ends the export: files written before it stay
            // on disk, and the summary line is not printed.
            try
            {
                WavWriter.Write16(path, clips[name]);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"Cannot write '{path}': {ex.Message}");
                return 1;
            }
        }
        stdout.WriteLine($"Wrote {book.ClipNames.Count} sounds to {dir}");
        Log.Info($"Exported {book.ClipNames.Count} sounds to {dir}.");
        return 0;
    }
}
