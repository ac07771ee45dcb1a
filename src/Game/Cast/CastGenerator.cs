using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data.Character;

namespace GrooveSquad.Game.Cast;

/// <summary>
/// Makes the cast's content from code: a skeleton per catalogue character (with "Sound_1", "Sound_2" and
/// "idle"), an idle figure per theme, and every picture the asset list names (stand-by pictures, icons,
/// thumbnails, backgrounds). The files are committed; regenerate them with
/// <c>dotnet run --project tools/Cast</c> after changing the art, the dances or the notes.
/// </summary>
public static class CastGenerator
{
    /// <summary>
    /// Every generated file, by path relative to the content folder, for the themes of <paramref name="themes"/>
    /// and the characters of <paramref name="characters"/>. The dances follow <paramref name="notes"/>.
    /// </summary>
    public static SortedDictionary<string, string> Render(CharacterConfigSO characters, ThemeConfigSO themes, INoteSource notes)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var item in themes.Themes)
        {
            var theme = CastTheme.Of(item);
            files[item.IdleFigure + ".json"] = IdleFigure.Build(theme).ToJson();
            files[$"sprites/thumbs/{theme.Folder}.json"] = CastPictures.Thumb(theme);
            files[$"sprites/backgrounds/{theme.Folder}.json"] = CastPictures.Background(theme);
        }
        foreach (var c in characters.Characters)
        {
            var theme = ThemeOf(c, themes);
            var design = DesignOf(c);
            var palette = new CastPalette(design, theme, CastLook.Dancing);
            var w = new SkeletonWriter(design.Key);
            CharacterArt.Build(w, design, palette, CastLook.Dancing);
            CharacterMotion.Dance(w, design, palette, "Sound_1", notes.GetNotes(c.verse1Sound), notes.VerseSeconds(c.verse1Sound));
            CharacterMotion.Dance(w, design, palette, "Sound_2", notes.GetNotes(c.verse2Sound), notes.VerseSeconds(c.verse2Sound));
            CharacterMotion.Idle(w);
            w.Build(); // the builder checks what was written before it reaches a file
            files[c.SkeletonData + ".json"] = w.ToJson();
            files[c.StandBySprite + ".json"] = CastPictures.StandBy(design, theme);
            files[c.IconActive + ".json"] = CastPictures.Icon(design, theme, disabled: false);
            files[c.IconDisable + ".json"] = CastPictures.Icon(design, theme, disabled: true);
        }
        return files;
    }

    /// <summary>Writes the files into the content folder; returns the paths whose text changed.</summary>
    public static List<string> Write(string contentDir, IReadOnlyDictionary<string, string> files)
    {
        var changed = new List<string>();
        foreach (var (relative, text) in files)
        {
            var path = Path.Combine(contentDir, relative);
            if (File.Exists(path) && File.ReadAllText(path) == text) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
            changed.Add(relative);
        }
        return changed;
    }

    public static CastTheme ThemeOf(CharacterSoundData c, ThemeConfigSO themes) =>
        themes.Get(c.Theme) is { } item
            ? CastTheme.Of(item)
            : throw new InvalidDataException($"character {c.Index} ('{c.Name}'): {c.Theme} is not described in {ContentCatalogue.ThemesFile}");

    public static CastDesign DesignOf(CharacterSoundData c)
    {
        string key = c.SkeletonData[(c.SkeletonData.LastIndexOf('/') + 1)..];
        return CastDesign.Find(key)
               ?? throw new InvalidDataException($"character {c.Index} ('{c.Name}'): no design for '{key}' (from {c.SkeletonData})");
    }
}
