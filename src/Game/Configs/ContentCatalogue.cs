using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Data.Character;

namespace GrooveSquad.Game.Configs;

/// <summary>
/// The configuration assets loaded from the content folder, and every fault found in them. Loading never throws:
/// a file that cannot be read gives an empty configuration and a problem naming it.
/// </summary>
public sealed class ContentCatalogue
{
    public const string CharactersFile = "catalogue/characters.json";
    public const string ThumbsFile = "catalogue/thumbs.json";
    public const string LevelsFile = "catalogue/levels.json";
    public const string ManifestFile = "assets.json";

    /// <summary>Palette item objects on the stage: no offered theme may have more characters.</summary>
    public const int PaletteItemCount = 19;

    public static readonly IReadOnlyList<string> CharacterAnimations = ["Sound_1", "Sound_2"];

    /// <summary>The content shipped beside the running game.</summary>
    public static string DefaultContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    public CharacterConfigSO CharacterConfig { get; }
    public ThumbConfigSO ThumbConfig { get; }
    public LevelConfigSO LevelConfig { get; }
    public AssetManifest Assets { get; }
    public IReadOnlyList<ContentProblem> Problems { get; }

    public IEnumerable<ContentProblem> Errors => Problems.Where(p => !p.IsWarning);
    public bool HasErrors => Errors.Any();

    /// <summary>The configurations in the order the save store lists them.</summary>
    public IReadOnlyList<GameConfig> Configs => [CharacterConfig, ThumbConfig, LevelConfig];

    private ContentCatalogue(CharacterConfigSO characters, ThumbConfigSO thumbs, LevelConfigSO levels, AssetManifest assets, List<ContentProblem> problems)
    {
        CharacterConfig = characters;
        ThumbConfig = thumbs;
        LevelConfig = levels;
        Assets = assets;
        Problems = problems;
    }

    public static ContentCatalogue Load(string contentDir)
    {
        var problems = new List<ContentProblem>();
        if (!Directory.Exists(contentDir))
        {
            problems.Add(new ContentProblem(contentDir, "", "content folder is missing"));
            return new ContentCatalogue(new(), new(), new(), new(), problems);
        }

        var characterReader = new CatalogueReader(contentDir, CharactersFile, problems);
        var thumbReader = new CatalogueReader(contentDir, ThumbsFile, problems);
        var levelReader = new CatalogueReader(contentDir, LevelsFile, problems);
        var manifestReader = new CatalogueReader(contentDir, ManifestFile, problems);
        var characters = characterReader.Read<CharacterConfigSO>();
        var thumbs = thumbReader.Read<ThumbConfigSO>();
        var levels = levelReader.Read<LevelConfigSO>();
        var manifest = manifestReader.Read<AssetManifest>();

        var rules = new Rules(problems, characterReader.Paths, thumbReader.Paths);
        rules.CheckCharacters(characters);
        rules.CheckThumbs(thumbs, characters);
        rules.CheckReferences(manifest, manifestReader.Paths, [.. characterReader.References, .. thumbReader.References]);
        return new ContentCatalogue(characters, thumbs, levels, manifest, problems);
    }

    private sealed class Rules(List<ContentProblem> problems, Dictionary<object, string> characterPaths, Dictionary<object, string> thumbPaths)
    {
        private static readonly string[] _soundNames = Enum.GetNames<ESound>();
        private static readonly ThemeEnum[] _requiredThemes = [ThemeEnum.Theme1, ThemeEnum.Theme2];

        public void CheckCharacters(CharacterConfigSO config)
        {
            var firstByIndex = new Dictionary<int, CharacterSoundData>();
            foreach (var c in config.Characters)
            {
                string at = characterPaths[c];
                if (!firstByIndex.TryAdd(c.Index, c))
                    Error(ContentCatalogue.CharactersFile, $"{at}.Index", $"{c.Index} is already the Index of {characterPaths[firstByIndex[c.Index]]}");
                CheckSound(c.verse1Sound, $"{at}.verse1Sound");
                CheckSound(c.verse2Sound, $"{at}.verse2Sound");
            }
            foreach (var theme in _requiredThemes)
                if (!config.Characters.Any(c => c.Theme == theme))
                    Error(ContentCatalogue.CharactersFile, "Characters", $"{theme} has no characters; the home and demo screens need them");
        }

        private void CheckSound(string name, string field)
        {
            if (_soundNames.Contains(name, StringComparer.Ordinal))
            {
                if (name is nameof(ESound.None) or nameof(ESound.click) or nameof(ESound.unlock)) Error(ContentCatalogue.CharactersFile, field, $"'{name}' is not a verse sound");
                return;
            }
            var near = _soundNames.FirstOrDefault(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));
            if (near is null)
                Error(ContentCatalogue.CharactersFile, field, $"'{name}' is not a sound key");
            else
                Warn(ContentCatalogue.CharactersFile, field, $"'{name}' matches the sound key '{near}' only when letter case is ignored");
        }

        public void CheckThumbs(ThumbConfigSO config, CharacterConfigSO characters)
        {
            var seen = new Dictionary<int, ThumbConfigItem>();
            foreach (var t in config.Thumbs)
            {
                string at = thumbPaths[t];
                if (!seen.TryAdd(t.Index, t))
                    Warn(ContentCatalogue.ThumbsFile, $"{at}.Index", $"{t.Index} is already the Index of {thumbPaths[seen[t.Index]]}, which the lookup returns first");
                if (string.IsNullOrWhiteSpace(t.Name))
                    Warn(ContentCatalogue.ThumbsFile, $"{at}.Name", $"is empty; the thumb shows \"{t.Theme}\" instead");
                if (!(t.CycleTime > 0))
                    Error(ContentCatalogue.ThumbsFile, $"{at}.CycleTime", $"{t.CycleTime.ToString(System.Globalization.CultureInfo.InvariantCulture)} must be greater than 0");
                int count = characters.Characters.Count(c => c.Theme == t.Theme);
                if (count > PaletteItemCount)
                    Error(ContentCatalogue.ThumbsFile, $"{at}.Theme", $"{t.Theme} has {count} characters; the palette holds at most {PaletteItemCount}");
                else if (count == 0)
                    Warn(ContentCatalogue.ThumbsFile, $"{at}.Theme", $"{t.Theme} has no characters; its stage would have an empty palette");
            }
            if (!seen.ContainsKey(0))
                Error(ContentCatalogue.ThumbsFile, "Thumbs", "no thumbnail has Index 0; the demo screen leads into that theme");
        }

        public void CheckReferences(AssetManifest manifest, Dictionary<object, string> manifestPaths, IEnumerable<CatalogueReader.Reference> references)
        {
            var sprites = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < manifest.Sprites.Count; i++)
                if (!sprites.Add(manifest.Sprites[i]))
                    Warn(ContentCatalogue.ManifestFile, $"Sprites[{i}]", $"'{manifest.Sprites[i]}' is listed twice");
            var skeletons = new Dictionary<string, SkeletonAsset>(StringComparer.Ordinal);
            foreach (var s in manifest.Skeletons)
                if (!skeletons.TryAdd(s.Id, s))
                    Warn(ContentCatalogue.ManifestFile, $"{manifestPaths[s]}.Id", $"'{s.Id}' is listed twice");

            foreach (var r in references)
            {
                if (r.Kind == AssetKind.Sprite)
                {
                    if (!sprites.Contains(r.Id)) Error(r.File, r.Field, $"sprite '{r.Id}' is not in {ContentCatalogue.ManifestFile}");
                    continue;
                }
                if (!skeletons.TryGetValue(r.Id, out var skeleton))
                {
                    Error(r.File, r.Field, $"skeleton '{r.Id}' is not in {ContentCatalogue.ManifestFile}");
                    continue;
                }
                foreach (var animation in CharacterAnimations)
                    if (!skeleton.Animations.Contains(animation, StringComparer.Ordinal))
                        Error(r.File, r.Field, $"skeleton '{r.Id}' has no animation \"{animation}\" in {ContentCatalogue.ManifestFile}");
            }
        }

        private void Error(string file, string field, string message) => problems.Add(new ContentProblem(file, field, message));
        private void Warn(string file, string field, string message) => problems.Add(new ContentProblem(file, field, message, IsWarning: true));
    }
}
