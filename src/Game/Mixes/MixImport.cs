using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Configs;

namespace GrooveSquad.Game.Mixes;

/// <summary>
/// Takes a mix file into the store: read within the file limits, checked against the sounds this game has, named
/// after the file when it has no name, and kept unless the store already holds a mix of that name and arrangement.
/// My mixes' Import and a file dropped onto the window both go through here, so they refuse the same files.
/// </summary>
public static class MixImport
{
    /// <summary>
    /// Reads and checks <paramref name="path"/>; a refused file gets its answer at once, otherwise the store's
    /// answer comes on the main thread a frame or more later. Either way <paramref name="done"/> is called once.
    /// </summary>
    public static void Import(string path, CharacterConfigSO? config, Action<MixImportOutcome> done)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(done);
        Mix mix;
        try
        {
            mix = MixJson.ReadFile(path);
            if (config != null && mix.Problem(config) is { } problem) throw new MixFileException(problem);
        }
        catch (MixFileException e)
        {
            Log.Warning($"Mix file '{path}' refused: {e.Message}");
            done(MixImportOutcome.Refused($"{MusicFolder.DisplayName(path)} was not imported: {e.Message}."));
            return;
        }
        if (mix.Name.Length == 0) mix = mix with { Name = Mix.CleanName(Path.GetFileNameWithoutExtension(path)) };
        mix = mix.WithConsistentSolo();
        // The duplicate check asks the store's worker too, so no frame waits on the database.
        MixLibrary.List(listing =>
        {
            if (listing.Mixes.FirstOrDefault(m => m.Name == Mix.CleanName(mix.Name) && m.SameArrangement(mix)) is { } kept)
            {
                Log.Info($"Mix file '{path}' not imported: mix {kept.Id} is the same");
                done(MixImportOutcome.Refused(
                    $"\"{kept.Name}\" is already in My mixes, with the same sounds; {MusicFolder.DisplayName(path)} was not imported again."));
                return;
            }
            MixLibrary.Save(mix, result =>
            {
                if (!result.Kept)
                {
                    done(MixImportOutcome.Refused(result.Error!));
                    return;
                }
                Log.Info($"Mix file '{path}' imported as mix {result.Value!.Id}");
                done(MixImportOutcome.Imported(result.Value!));
            });
        });
    }
}
