/*
 * Turns asset ids into file paths, loads skeletons and pictures from them, and compares a whole
 * asset list with the files on disk. PathOf refuses a malformed id before joining it to the
 * content folder; Read wraps PathOf and turns a bad id or a failed read into a
 * SkeletonDataException, so both loaders report such failures with one type. Check needs a
 * ContentCatalogue that is already built, because the asset list, themes, thumbs and characters
 * come from it, and it collects those failures as problems instead of letting the first one stop
 * the run.
 */
using System.Globalization;
using GrooveSquad.Engine.Skeletal;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.Data.Character;

namespace GrooveSquad.Game.Configs;

/// <summary>
/// Skeleton and picture files of the asset list: an id names a file in the content folder (id + ".json", for
/// example "skeletons/theme1/blue" → content/skeletons/theme1/blue.json). Pictures are skeleton files with a
/// "sprite" header, drawn in their setup pose (see <see cref="SkeletonSprite"/>).
/// </summary>
public static class AssetFiles
{
    /// <summary>
    /// Check also uses this as an id ending: a skeleton whose id ends in "/idle" is held to the
    /// idle moves, so a new value changes which ids count as idle figures.
    /// </summary>
    public const string IdleAnimation = "idle";
    public static readonly IReadOnlyList<string> IdleMoves = ["idle_1", "idle_2", "idle_3", "idle_4", "idle_5", "idle_6", "idle_7", "idle_8"];

    /// <summary>
    /// Skeletons counts the files that loaded, even if a later check found fault with them;
    /// Pictures counts only those whose mesh has at least one index. An id listed twice counts
    /// once.
    /// </summary>
    public sealed record Report(List<ContentProblem> Problems, int Skeletons, int Pictures);

    /// <summary>Ids are lower-case words joined by '/': nothing in one can lead outside the content folder.</summary>
    public static bool IsValidId(string id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > 200) return false;
        foreach (var segment in id.Split('/'))
        {
            // "a//b", "/a" and "a/" each split into an empty segment and are refused;
            // "theme1/blue_2" passes, while "theme1/_blue" fails on its first character.
            if (segment.Length == 0 || segment[0] is '-' or '_') return false;
            // Dots, backslashes and colons are outside this set, so ".." or a drive prefix cannot
            // be formed. Without capitals, an id also means the same file whether or not the file
            // system minds letter case.
            foreach (char c in segment)
                if (c is not ((>= 'a' and <= 'z') or (>= '0' and <= '9') or '_' or '-')) return false;
        }
        return true;
    }

    /// <summary>
    /// Does not check the id, and keeps '/' as the separator because the result also names the file
    /// in problem messages.
    /// </summary>
    public static string RelativePath(string id) => id + ".json";

    public static string PathOf(string contentDir, string id)
    {
        if (!IsValidId(id)) throw new ArgumentException($"'{id}' is not a valid asset id (lower-case letters, digits, '_' and '-' between '/')", nameof(id));
        return Path.Combine(contentDir, RelativePath(id));
    }

    /// <summary>Loads a skeleton by id; throws <see cref="SkeletonDataException"/> naming the file and field.</summary>
    public static SkeletonData LoadSkeleton(string contentDir, string id) =>
        SkeletonJson.Parse(Read(contentDir, id), RelativePath(id), id[(id.LastIndexOf('/') + 1)..]);

    /// <summary>Loads a picture by id; throws <see cref="SkeletonDataException"/> naming the file and field.</summary>
    public static Sprite LoadSprite(string contentDir, string id) => SkeletonSprite.Parse(Read(contentDir, id), RelativePath(id), id);

    private static string Read(string contentDir, string id)
    {
        string path;
        // A bad id has no path to report, so the id itself stands in the exception's file
        // position.
        try { path = PathOf(contentDir, id); }
        catch (ArgumentException e) { throw new SkeletonDataException(e.Message, id); }
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Check compares the problem text with "file is missing" in both of its loops, so the
            // wording must change in all three places together. An absent folder on the way raises
            // DirectoryNotFoundException rather than FileNotFoundException, hence the two types.
            throw new SkeletonDataException(e is FileNotFoundException or DirectoryNotFoundException ? "file is missing" : $"cannot be read: {e.Message}", RelativePath(id), inner: e);
        }
    }

    /// <summary>Loads every skeleton and picture the asset list names and checks what the game relies on.</summary>
    public static Report Check(string contentDir, ContentCatalogue catalogue)
    {
        var problems = new List<ContentProblem>();
        void Error(string file, string field, string message) => problems.Add(new ContentProblem(file, field, message));
        void Warn(string file, string field, string message) => problems.Add(new ContentProblem(file, field, message, IsWarning: true));
        var manifest = catalogue.Assets;
        const string Manifest = ContentCatalogue.ManifestFile;

        // What the catalogue asks of each skeleton: the verse animations, and a verse as long as its theme's cycle.
        var verseLength = new Dictionary<ThemeEnum, float>();
        // TryAdd keeps the first thumb of a theme, so that one's CycleTime is the length its
        // verses are measured against.
        foreach (var t in catalogue.ThumbConfig.Thumbs) verseLength.TryAdd(t.Theme, t.CycleTime);
        var characterOf = new Dictionary<string, CharacterSoundData>(StringComparer.Ordinal);
        // When characters share a skeleton, the first in list order decides which theme's cycle it
        // is compared with.
        foreach (var c in catalogue.CharacterConfig.Characters) characterOf.TryAdd(c.SkeletonData, c);

        var idleFigures = catalogue.ThemeConfig.Themes.Select(t => t.IdleFigure).ToHashSet(StringComparer.Ordinal);
        var sprites = new HashSet<string>(manifest.Sprites, StringComparer.Ordinal);
        var listedSkeletons = new HashSet<string>(StringComparer.Ordinal);
        int skeletonCount = 0, pictureCount = 0;
        for (int i = 0; i < manifest.Skeletons.Count; i++)
        {
            var asset = manifest.Skeletons[i];
            string at = $"Skeletons[{i}].Id";
            if (!listedSkeletons.Add(asset.Id)) continue; // listed twice: the catalogue check has said so
            if (!IsValidId(asset.Id)) { Error(Manifest, at, $"'{asset.Id}' is not a valid asset id (lower-case letters, digits, '_' and '-' between '/')"); continue; }
            string file = RelativePath(asset.Id);
            SkeletonData data;
            try { data = LoadSkeleton(contentDir, asset.Id); }
            catch (SkeletonDataException e)
            {
                // An absent file is blamed on the list entry that promised it; any other failure
                // is blamed on the file, with the field if one is known.
                if (e.Problem == "file is missing") Error(Manifest, at, $"skeleton '{asset.Id}' has no file ({file})");
                else Error(file, e.Field ?? "", e.Problem);
                continue;
            }
            skeletonCount++;

            // No animation has been applied to this new skeleton, so its slots show what the setup
            // pose alone would draw.
            var setup = new Skeleton(data);
            if (!setup.Slots.Any(s => s.Attachment != null)) Error(file, "slots", "no slot shows anything in the setup pose");
            foreach (var slot in data.Slots)
                foreach (var (name, attachment) in slot.Attachments)
                    if (attachment is PictureAttachment picture && !sprites.Contains(picture.SpriteId))
                        Error(file, $"attachments.{slot.Name}.{name}.sprite", $"sprite '{picture.SpriteId}' is not in {Manifest}");

            // Copied, because the additions below would otherwise end up in the manifest's own
            // list.
            var required = new List<string>(asset.Animations);
            // Any one of three signs makes an idle figure: a theme names it, its id ends in
            // "/idle", or its listed animations include "idle".
            bool idleFigure = idleFigures.Contains(asset.Id) || asset.Id.EndsWith("/" + IdleAnimation, StringComparison.Ordinal) || asset.Animations.Contains(IdleAnimation);
            if (idleFigure) required.AddRange([IdleAnimation, .. IdleMoves]);
            if (characterOf.TryGetValue(asset.Id, out var character)) required.AddRange(ContentCatalogue.CharacterAnimations);
            // The list may already name animations added above; Distinct keeps each absent one to
            // a single error.
            foreach (var name in required.Distinct())
                if (data.FindAnimation(name) == null) Error(file, "animations", $"no animation \"{name}\"{(idleFigure && name.StartsWith("idle", StringComparison.Ordinal) ? " (an idle figure needs \"idle\" and \"idle_1\" to \"idle_8\")" : "")}");

            // Skipped when the theme has no thumb, since there is then no cycle to compare. With a
            // cycle of 8 s, a verse of 8.0005 s passes and one of 8.01 s gets a warning.
            if (character != null && verseLength.TryGetValue(character.Theme, out float cycle))
                foreach (var name in ContentCatalogue.CharacterAnimations)
                    if (data.FindAnimation(name) is { } verse && MathF.Abs(verse.Duration - cycle) > 0.001f)
                        Warn(file, $"animations.{name}.duration",
                            $"{verse.Duration.ToString(CultureInfo.InvariantCulture)} s, but a {character.Theme} verse lasts {cycle.ToString(CultureInfo.InvariantCulture)} s");
        }
        var seenSprites = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < manifest.Sprites.Count; i++)
        {
            string id = manifest.Sprites[i], at = $"Sprites[{i}]";
            if (!seenSprites.Add(id)) continue;
            if (!IsValidId(id)) { Error(Manifest, at, $"'{id}' is not a valid asset id (lower-case letters, digits, '_' and '-' between '/')"); continue; }
            try
            {
                var sprite = LoadSprite(contentDir, id);
                // A file can parse and still yield no mesh or one without indices; that is an
                // error and is left out of the count.
                if (sprite.Mesh is not { Indices.Length: > 0 }) Error(RelativePath(id), "slots", "the picture draws nothing");
                else pictureCount++;
            }
            catch (SkeletonDataException e)
            {
                if (e.Problem == "file is missing") Error(Manifest, at, $"sprite '{id}' has no file ({RelativePath(id)})");
                else Error(RelativePath(id), e.Field ?? "", e.Problem);
            }
        }
        return new Report(problems, skeletonCount, pictureCount);
    }
}
