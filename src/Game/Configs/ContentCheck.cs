using System.Globalization;
using GrooveSquad.Engine.Skeletal;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Data.Character;

namespace GrooveSquad.Game.Configs;

/// <summary>The content check: validates the catalogue, the asset manifest and every rule the game relies on.</summary>
public static class ContentCheck
{
    /// <summary>
    /// Prints every fault to <paramref name="stderr"/>, one line each naming its file and field, and a summary to
    /// <paramref name="stdout"/>. Returns 0 when there is no error (warnings allowed), 1 otherwise.
    /// </summary>
    public static int Run(string contentDir, TextWriter stdout, TextWriter stderr)
    {
        var catalogue = ContentCatalogue.Load(contentDir);
        var problems = new List<ContentProblem>(catalogue.Problems);
        var files = Directory.Exists(contentDir) ? AssetFiles.Check(contentDir, catalogue) : new AssetFiles.Report([], 0, 0);
        problems.AddRange(files.Problems);
        foreach (var problem in problems) stderr.WriteLine(problem.ToString());

        int errors = problems.Count(p => !p.IsWarning);
        int warnings = problems.Count - errors;
        if (errors > 0)
        {
            stdout.WriteLine($"content check failed: {errors} error(s), {warnings} warning(s) in '{contentDir}'");
            return 1;
        }
        stdout.WriteLine($"content check passed: {catalogue.CharacterConfig.Characters.Count} characters, " +
                         $"{catalogue.ThumbConfig.Thumbs.Count} thumbnails, {catalogue.LevelConfig.Levels.Count} levels, " +
                         $"{files.Skeletons} skeletons, {files.Pictures} pictures, {warnings} warning(s)");
        return 0;
    }
}
