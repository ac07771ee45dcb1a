/*
 * Reads the catalogue files and the asset list, then cross-checks them, gathering what it finds in
 * one problem list. Load gives each file its own reader, and only after all the reads does it run
 * the rules, because most of them compare one configuration with another. The readers also supply
 * a map from each record to its place in the file, which the rules use to name the faulty field,
 * and the asset references to look up in the list. The rules report problems but do not alter the
 * configurations, so callers consult HasErrors or Problems before relying on the content.
 */
using GrooveSquad.Game.Audio.Synthesis;
using GrooveSquad.Game.Data.Character;

namespace GrooveSquad.Game.Configs;

/// <summary>
/// The configuration assets loaded from the content folder, and every fault found in them. Loading never throws:
/// a file that cannot be read gives an empty configuration and a problem naming it.
/// </summary>
public sealed class ContentCatalogue
{
    /// <summary>
    /// These paths are relative to the content folder, and the same strings name the file in each
    /// problem.
    /// </summary>
    public const string CharactersFile = "catalogue/characters.json";
    public const string ThumbsFile = "catalogue/thumbs.json";
    public const string LevelsFile = "catalogue/levels.json";
    public const string ThemesFile = "catalogue/themes.json";
    public const string CombosFile = "catalogue/combos.json";
    public const string ManifestFile = "assets.json";

    /// <summary>Palette item objects on the stage: no offered theme may have more characters.</summary>
    public const int PaletteItemCount = 19;

    /// <summary>
    /// The verse animations asked of a character's skeleton: CheckReferences looks for them in the
    /// asset list, AssetFiles.Check in the skeleton file, where their durations are also compared
    /// with the theme's cycle.
    /// </summary>
    public static readonly IReadOnlyList<string> CharacterAnimations = ["Sound_1", "Sound_2"];

    /// <summary>The content shipped beside the running game.</summary>
    public static string DefaultContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    public CharacterConfigSO CharacterConfig { get; }
    public ThumbConfigSO ThumbConfig { get; }
    public LevelConfigSO LevelConfig { get; }
    public ThemeConfigSO ThemeConfig { get; }
    public ComboConfigSO ComboConfig { get; }
    public AssetManifest Assets { get; }
    /// <summary>
    /// In the order found: what the reads reported comes first, then the rules in the order Load
    /// calls them.
    /// </summary>
    public IReadOnlyList<ContentProblem> Problems { get; }

    /// <summary>
    /// Filtered again on each enumeration; HasErrors stops at the first error. Warnings alone leave
    /// HasErrors false.
    /// </summary>
    public IEnumerable<ContentProblem> Errors => Problems.Where(p => !p.IsWarning);
    public bool HasErrors => Errors.Any();

    /// <summary>The configurations in the order the save store lists them.</summary>
    public IReadOnlyList<GameConfig> Configs => [CharacterConfig, ThumbConfig, LevelConfig, ThemeConfig, ComboConfig];

    /// <summary>The themes the catalogue describes, in file order.</summary>
    public IEnumerable<ThemeEnum> Themes => ThemeConfig.Themes.Select(t => t.Theme).Distinct();

    /// <summary>
    /// Private, so an instance comes only from Load. The problem list is kept as passed, not
    /// copied.
    /// </summary>
    private ContentCatalogue(CharacterConfigSO characters, ThumbConfigSO thumbs, LevelConfigSO levels, ThemeConfigSO themes, ComboConfigSO combos, AssetManifest assets, List<ContentProblem> problems)
    {
        ComboConfig = combos;
        CharacterConfig = characters;
        ThumbConfig = thumbs;
        LevelConfig = levels;
        ThemeConfig = themes;
        Assets = assets;
        Problems = problems;
    }

    /// <param name="recipes">
    /// The sound recipes, when they could be read: each character's verse sounds must then be clips of its theme's
    /// recipe, and each theme must have one. Without them those two checks are left out.
    /// </param>
    public static ContentCatalogue Load(string contentDir, SoundRecipeBook? recipes = null)
    {
        var problems = new List<ContentProblem>();
        // Stops here with empty configurations and one problem; going on would add a failure for
        // each file and rule, all with the same cause.
        if (!Directory.Exists(contentDir))
        {
            problems.Add(new ContentProblem(contentDir, "", "content folder is missing"));
            return new ContentCatalogue(new(), new(), new(), new(), new(), new(), problems);
        }

        // All readers add to the same problem list, so read failures and rule failures end up
        // together.
        var characterReader = new CatalogueReader(contentDir, CharactersFile, problems);
        var thumbReader = new CatalogueReader(contentDir, ThumbsFile, problems);
        var levelReader = new CatalogueReader(contentDir, LevelsFile, problems);
        var themeReader = new CatalogueReader(contentDir, ThemesFile, problems);
        var comboReader = new CatalogueReader(contentDir, CombosFile, problems);
        var manifestReader = new CatalogueReader(contentDir, ManifestFile, problems);
        var characters = characterReader.Read<CharacterConfigSO>();
        var thumbs = thumbReader.Read<ThumbConfigSO>();
        var levels = levelReader.Read<LevelConfigSO>();
        var themes = themeReader.Read<ThemeConfigSO>();
        var combos = comboReader.Read<ComboConfigSO>();
        var manifest = manifestReader.Read<AssetManifest>();

        // The rules look records up in these maps by the record object, so they must be given the
        // very instances the readers produced. Levels are read but have no rule here, so their
        // paths are not passed.
        var rules = new Rules(problems, characterReader.Paths, thumbReader.Paths, themeReader.Paths, comboReader.Paths);
        rules.CheckCharacters(characters, recipes);
        rules.CheckThumbs(thumbs, characters);
        rules.CheckThemes(themes, thumbs, characters, recipes);
        rules.CheckCombos(combos, themes, characters, recipes);
        // References come from characters, thumbs and themes only; a new configuration with asset
        // fields must have its reader's references added here to be checked.
        rules.CheckReferences(manifest, manifestReader.Paths, [.. characterReader.References, .. thumbReader.References, .. themeReader.References]);
        return new ContentCatalogue(characters, thumbs, levels, themes, combos, manifest, problems);
    }

    /// <summary>
    /// Holds the shared problem list and the record-to-path maps. Each check reports and carries
    /// on, so one run lists as many faults as it can find.
    /// </summary>
    private sealed class Rules(List<ContentProblem> problems, Dictionary<object, string> characterPaths, Dictionary<object, string> thumbPaths, Dictionary<object, string> themePaths, Dictionary<object, string> comboPaths)
    {
        /// <summary>
        /// CheckCharacters demands at least one character for each of these, whichever themes the
        /// catalogue describes.
        /// </summary>
        private static readonly ThemeEnum[] _requiredThemes = [ThemeEnum.Theme1, ThemeEnum.Theme2];

        public void CheckCharacters(CharacterConfigSO config, SoundRecipeBook? recipes)
        {
            // Keeps the first owner of each Index, the same record CharacterConfigSO.GetData
            // returns, so a repeated Index is reported against the one that lookups find.
            var firstByIndex = new Dictionary<int, CharacterSoundData>();
            foreach (var c in config.Characters)
            {
                string at = characterPaths[c];
                if (!firstByIndex.TryAdd(c.Index, c))
                    Error(ContentCatalogue.CharactersFile, $"{at}.Index", $"{c.Index} is already the Index of {characterPaths[firstByIndex[c.Index]]}");
                // The Index check above needs no recipes, so it runs either way; only the sound
                // checks are skipped.
                if (recipes is null) continue;
                CheckSound(recipes, c.Theme, c.verse1Sound, $"{at}.verse1Sound");
                CheckSound(recipes, c.Theme, c.verse2Sound, $"{at}.verse2Sound");
            }
            foreach (var theme in _requiredThemes)
                if (!config.Characters.Any(c => c.Theme == theme))
                    Error(ContentCatalogue.CharactersFile, "Characters", $"{theme} has no characters; the home and demo screens need them");
        }

        /// <summary>
        /// Reports at most one problem per sound, the most basic first: unknown key, then a clip
        /// without a theme, then the wrong theme, and last a difference in letter case.
        /// </summary>
        private void CheckSound(SoundRecipeBook recipes, ThemeEnum theme, string name, string field)
        {
            // FindClip gives back the recipe's own spelling, which the later steps use; comparing
            // it with the name as written reveals a mismatch in letter case.
            string? exact = recipes.FindClip(name);
            if (exact is null)
            {
                Error(ContentCatalogue.CharactersFile, field, $"'{name}' is not a sound key");
                return;
            }
            if (recipes.ThemeOf(exact) is not { } owner)
            {
                Error(ContentCatalogue.CharactersFile, field, $"'{exact}' is not a verse sound");
                return;
            }
            // The owner is a string, so the theme is compared by its enum name: renaming an enum
            // member without the recipes makes these checks fail.
            if (owner != theme.ToString())
                Error(ContentCatalogue.CharactersFile, field, $"'{exact}' is a sound of {owner}, not of {theme}");
            else if (exact != name)
                Warn(ContentCatalogue.CharactersFile, field, $"'{name}' matches the sound key '{exact}' only when letter case is ignored");
        }

        public void CheckThumbs(ThumbConfigSO config, CharacterConfigSO characters)
        {
            var seen = new Dictionary<int, ThumbConfigItem>();
            foreach (var t in config.Thumbs)
            {
                string at = thumbPaths[t];
                // Only a warning, unlike a repeated character Index, because the lookup still
                // settles on the first thumb.
                if (!seen.TryAdd(t.Index, t))
                    Warn(ContentCatalogue.ThumbsFile, $"{at}.Index", $"{t.Index} is already the Index of {thumbPaths[seen[t.Index]]}, which the lookup returns first");
                if (string.IsNullOrWhiteSpace(t.Name))
                    Warn(ContentCatalogue.ThumbsFile, $"{at}.Name", $"is empty; the thumb shows \"{t.Theme}\" instead");
                // Written as a negated comparison so that NaN is refused along with zero and
                // negatives; "CycleTime <= 0" would let NaN through.
                if (!(t.CycleTime > 0))
                    Error(ContentCatalogue.ThumbsFile, $"{at}.CycleTime", $"{t.CycleTime.ToString(System.Globalization.CultureInfo.InvariantCulture)} must be greater than 0");
                // Counted per thumb, over the characters of its theme: 19 fit the palette, 20 are
                // an error, and 0 is a warning because the stage would open with nothing to pick.
                int count = characters.Characters.Count(c => c.Theme == t.Theme);
                if (count > PaletteItemCount)
                    Error(ContentCatalogue.ThumbsFile, $"{at}.Theme", $"{t.Theme} has {count} characters; the palette holds at most {PaletteItemCount}");
                else if (count == 0)
                    Warn(ContentCatalogue.ThumbsFile, $"{at}.Theme", $"{t.Theme} has no characters; its stage would have an empty palette");
            }
            if (!seen.ContainsKey(0))
                Error(ContentCatalogue.ThumbsFile, "Thumbs", "no thumbnail has Index 0; the demo screen leads into that theme");
        }

        public void CheckThemes(ThemeConfigSO config, ThumbConfigSO thumbs, CharacterConfigSO characters, SoundRecipeBook? recipes)
        {
            // Holds the first description of each real theme. The loops at the end use it to find
            // themes that are used but not described, so it has to be filled completely first.
            var seen = new Dictionary<ThemeEnum, ThemeItem>();
            var folders = new Dictionary<string, ThemeItem>(StringComparer.Ordinal);
            foreach (var t in config.Themes)
            {
                string at = themePaths[t];
                // "none" is reported and kept out of the map, so a second "none" is not also
                // called a duplicate.
                if (t.Theme == ThemeEnum.none) Error(ContentCatalogue.ThemesFile, $"{at}.Theme", "must name a theme, not none");
                else if (!seen.TryAdd(t.Theme, t)) Error(ContentCatalogue.ThemesFile, $"{at}.Theme", $"{t.Theme} is already described by {themePaths[seen[t.Theme]]}");
                // Reuses the asset id rule and refuses '/' on top of it, leaving exactly one
                // segment: "theme1" passes, "theme1/art" does not.
                if (!AssetFiles.IsValidId(t.Folder) || t.Folder.Contains('/', StringComparison.Ordinal))
                    Error(ContentCatalogue.ThemesFile, $"{at}.Folder", $"'{t.Folder}' is not a folder name (lower-case letters, digits, '_' and '-')");
                else if (!folders.TryAdd(t.Folder, t))
                    Error(ContentCatalogue.ThemesFile, $"{at}.Folder", $"'{t.Folder}' is already the folder of {themePaths[folders[t.Folder]]}");
                // Left out for "none", which has its own error above.
                if (recipes is not null && t.Theme != ThemeEnum.none && !recipes.Themes.Contains(t.Theme.ToString()))
                    Error(ContentCatalogue.ThemesFile, $"{at}.Theme", $"{t.Theme} has no sound recipe (no file in sounds/ has \"theme\": \"{t.Theme}\")");
                // Each stage colour is parsed only to see whether it can be; the parsed value is
                // dropped and the field name completes the problem's path.
                foreach (var (field, value) in t.Stage.Colours())
                    if (!Engine.Rendering.Color.TryParseHex(value, out _))
                        Error(ContentCatalogue.ThemesFile, $"{at}.Stage.{field}", $"'{value}' is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")");
            }
            // A theme the player can reach needs its look: every thumb's theme and every cast's.
            foreach (var thumb in thumbs.Thumbs)
                if (thumb.Theme != ThemeEnum.none && !seen.ContainsKey(thumb.Theme))
                    Error(ContentCatalogue.ThumbsFile, $"{thumbPaths[thumb]}.Theme", $"{thumb.Theme} is not described in {ContentCatalogue.ThemesFile}");
            // Distinct gives one error per undescribed theme, however many characters use it,
            // whereas the loop above reports each thumb separately.
            foreach (var theme in characters.Characters.Select(c => c.Theme).Distinct())
                if (theme != ThemeEnum.none && !seen.ContainsKey(theme))
                    Error(ContentCatalogue.CharactersFile, "Characters", $"{theme} has characters but is not described in {ContentCatalogue.ThemesFile}");
            // The reverse direction is only a warning: a described theme without a thumb breaks no
            // lookup, it just cannot be chosen.
            foreach (var (theme, t) in seen)
                if (!thumbs.Thumbs.Any(x => x.Theme == theme))
                    Warn(ContentCatalogue.ThemesFile, $"{themePaths[t]}.Theme", $"{theme} has no thumb in {ContentCatalogue.ThumbsFile}; the theme selection does not offer it");
        }

        public void CheckCombos(ComboConfigSO config, ThemeConfigSO themes, CharacterConfigSO characters, SoundRecipeBook? recipes)
        {
            // Within this method the name File means this constant and hides System.IO.File.
            const string File = ContentCatalogue.CombosFile;
            // Keyed by "Theme/Id", so two themes may use the same Id but one theme may not use it
            // twice. An Id that is no valid key is reported and not entered.
            var keys = new Dictionary<string, ComboItem>(StringComparer.Ordinal);
            var sets = new Dictionary<string, ComboItem>(StringComparer.Ordinal);
            foreach (var c in config.Combos)
            {
                string at = comboPaths[c];
                if (themes.Get(c.Theme) is null) Error(File, $"{at}.Theme", $"{c.Theme} is not described in {ContentCatalogue.ThemesFile}");
                if (!SoundRecipeBook.IsClipKey(c.Id)) Error(File, $"{at}.Id", $"'{c.Id}' is not a key (letters, digits and '_', starting with a letter)");
                else if (!keys.TryAdd(c.Key, c)) Error(File, $"{at}.Id", $"'{c.Id}' is already the Id of {comboPaths[keys[c.Key]]} in {c.Theme}");
                if (string.IsNullOrWhiteSpace(c.Name)) Error(File, $"{at}.Name", "is empty; a discovered combo shows its name");
                if (string.IsNullOrWhiteSpace(c.Hint)) Error(File, $"{at}.Hint", "is empty; an undiscovered combo shows its hint");
                if (!Engine.Rendering.Color.TryParseHex(c.Colour, out _))
                    Error(File, $"{at}.Colour", $"'{c.Colour}' is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")");
                // This and the next check are independent: [4, 4, 7] has an allowed length but
                // names a sound twice.
                if (c.Sounds.Count is < 3 or > 4) Error(File, $"{at}.Sounds", $"has {c.Sounds.Count} sounds; a combo takes 3 or 4");
                if (c.Sounds.Distinct().Count() != c.Sounds.Count) Error(File, $"{at}.Sounds", "names a sound twice");
                for (int i = 0; i < c.Sounds.Count; i++)
                {
                    // GetData returns the first character with that Index, so if an Index is
                    // repeated the theme comparison uses the first one.
                    var sound = characters.GetData(c.Sounds[i]);
                    if (sound is null) Error(File, $"{at}.Sounds[{i}]", $"{c.Sounds[i]} is not the Index of a character");
                    else if (sound.Theme != c.Theme) Error(File, $"{at}.Sounds[{i}]", $"{c.Sounds[i]} ('{sound.Name}') is a sound of {sound.Theme}, not of {c.Theme}");
                }
                // Sorting makes the order irrelevant: [5, 1, 3] and [1, 3, 5] of Theme1 both give
                // "Theme1:1,3,5", and the second combo is reported because the same sounds would
                // stand for both.
                string set = $"{c.Theme}:{string.Join(",", c.Sounds.Order())}";
                // Empty lists are left out; they already have a count error and would otherwise be
                // reported as copies of each other.
                if (c.Sounds.Count > 0 && !sets.TryAdd(set, c)) Error(File, $"{at}.Sounds", $"are the sounds of {comboPaths[sets[set]]} already");
                // An empty Bonus is allowed and means no clip. Without recipes there is nothing to
                // look the name up in.
                if (c.Bonus.Length > 0 && recipes is not null)
                {
                    if (recipes.ThemeOf(c.Bonus) is not { } owner) Error(File, $"{at}.Bonus", $"'{c.Bonus}' is not a verse clip of the recipes");
                    else if (owner != c.Theme.ToString()) Error(File, $"{at}.Bonus", $"'{c.Bonus}' is a clip of {owner}, not of {c.Theme}");
                }
            }
        }

        /// <summary>
        /// Compares references with what the asset list promises and opens no files;
        /// AssetFiles.Check does that for the listed ids.
        /// </summary>
        public void CheckReferences(AssetManifest manifest, Dictionary<object, string> manifestPaths, IEnumerable<CatalogueReader.Reference> references)
        {
            var sprites = new HashSet<string>(StringComparer.Ordinal);
            // Sprites are plain strings without a record to look up, so the path is built from the
            // position in the list.
            for (int i = 0; i < manifest.Sprites.Count; i++)
                if (!sprites.Add(manifest.Sprites[i]))
                    Warn(ContentCatalogue.ManifestFile, $"Sprites[{i}]", $"'{manifest.Sprites[i]}' is listed twice");
            var skeletons = new Dictionary<string, SkeletonAsset>(StringComparer.Ordinal);
            // The first listing of an id is kept, so its Animations are the ones the references
            // are judged by; those of a repeat are ignored.
            foreach (var s in manifest.Skeletons)
                if (!skeletons.TryAdd(s.Id, s))
                    Warn(ContentCatalogue.ManifestFile, $"{manifestPaths[s]}.Id", $"'{s.Id}' is listed twice");

            foreach (var r in references)
            {
                if (r.Kind == AssetKind.Sprite)
                {
                    // Being listed is all that is asked of a sprite, so the animation checks below
                    // are skipped.
                    if (!sprites.Contains(r.Id)) Error(r.File, r.Field, $"sprite '{r.Id}' is not in {ContentCatalogue.ManifestFile}");
                    continue;
                }
                if (!skeletons.TryGetValue(r.Id, out var skeleton))
                {
                    Error(r.File, r.Field, $"skeleton '{r.Id}' is not in {ContentCatalogue.ManifestFile}");
                    continue;
                }
                // The kind on the referring field picks the demands: an idle figure needs "idle"
                // and "idle_1" to "idle_8", nine in all, and the remaining kind needs the two
                // verse animations.
                var animations = r.Kind == AssetKind.IdleFigure ? [AssetFiles.IdleAnimation, .. AssetFiles.IdleMoves] : CharacterAnimations;
                foreach (var animation in animations)
                    if (!skeleton.Animations.Contains(animation, StringComparer.Ordinal))
                        Error(r.File, r.Field, $"skeleton '{r.Id}' has no animation \"{animation}\" in {ContentCatalogue.ManifestFile}");
            }
        }

        /// <summary>
        /// Errors make HasErrors true. The rules use Warn where the content still works in some
        /// form, such as a blank thumb name with a fallback.
        /// </summary>
        private void Error(string file, string field, string message) => problems.Add(new ContentProblem(file, field, message));
        private void Warn(string file, string field, string message) => problems.Add(new ContentProblem(file, field, message, IsWarning: true));
    }
}
