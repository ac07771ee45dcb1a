using System.Globalization;
using GrooveSquad.Engine.Skeletal;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Audio.Synthesis;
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
        SoundRecipeBook? recipes = null;
        var problems = new List<ContentProblem>();
        if (Directory.Exists(contentDir))
        {
            try { recipes = SoundRecipeBook.Load(contentDir); }
            catch (SoundRecipeException e) { problems.Add(new ContentProblem(RecipeFile(contentDir, e.File), e.Field, RecipeProblem(e))); }
        }
        var catalogue = ContentCatalogue.Load(contentDir, recipes);
        problems.AddRange(catalogue.Problems);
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
        foreach (var theme in catalogue.ThemeConfig.Themes)
        {
            var thumb = catalogue.ThumbConfig.Thumbs.Find(t => t.Theme == theme.Theme);
            int sounds = catalogue.CharacterConfig.Characters.Count(c => c.Theme == theme.Theme);
            stdout.WriteLine($"theme {theme.Theme}: \"{thumb?.ShownName ?? theme.Theme.ToString()}\", {sounds} sounds ({catalogue.CharacterConfig.Characters.Count(c => c.Theme == theme.Theme && c.IsLock)} locked), " +
                             $"{(theme.Night ? "night" : "day")} look, art in {theme.Folder}/, {Count(catalogue.ComboConfig.Of(theme.Theme).Count, "combo")}");
        }
        stdout.WriteLine($"content check passed: {catalogue.ThemeConfig.Themes.Count} themes, {Count(catalogue.ComboConfig.Combos.Count, "combo")}, {catalogue.CharacterConfig.Characters.Count} characters, " +
                         $"{catalogue.ThumbConfig.Thumbs.Count} thumbnails, {catalogue.LevelConfig.Levels.Count} levels, " +
                         $"{files.Skeletons} skeletons, {files.Pictures} pictures, {warnings} warning(s)");
        return 0;
    }

    private static string Count(int n, string what) => n == 1 ? $"1 {what}" : $"{n} {what}s";

    // A recipe fault names the file as the book found it: inside sounds/, or the folder itself.
    private static string RecipeFile(string contentDir, string file) =>
        Path.IsPathRooted(file) ? Path.GetRelativePath(contentDir, file).Replace('\\', '/') : "sounds/" + file;

    private static string RecipeProblem(SoundRecipeException e)
    {
        string prefix = $"{e.File}: {e.Field}: ";
        return e.Message.StartsWith(prefix, StringComparison.Ordinal) ? e.Message[prefix.Length..] : e.Message;
    }
}
