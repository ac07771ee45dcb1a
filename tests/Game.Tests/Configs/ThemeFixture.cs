/*
 * Builds a whole content folder on disk in which one extra theme refers to its own recipe,
 * figures, pictures, thumbnail, stage and combo by id. WriteTo copies the shipped folder first,
 * then adds files and appends records to the JSON lists, reading its art from the copy in the same
 * folder. Edit works on a folder that already holds the file it changes, so it comes after
 * WriteTo. Only constants are shared between calls; the caller owns the folder.
 */
using System.Text.Json.Nodes;
using GrooveSquad.Game.Configs;

namespace GrooveSquad.Game.Tests.Configs;

/// <summary>
/// A copy of the shipped content with one more theme added as content only: Theme5, "Fixture Beach", a recipe of
/// three instruments in D minor, a cast of four (one locked) whose art is copied from the first theme's, an idle
/// figure, a thumbnail and a backdrop, its stage colours, and a combo of three of its sounds with a bonus layer.
/// </summary>
internal static class ThemeFixture
{
    /// <summary>
    /// The recipe text and the combo record spell this value out instead of interpolating it, so a
    /// change here must be made there too.
    /// </summary>
    public const string Theme = "Theme5";
    public const string Name = "Fixture Beach";
    public const string Recipe = "sounds/fixture.json";
    public const string Hint = "#FFD166";
    /// <summary>
    /// Joins the combo record's Theme and Id with a slash: "Theme5" and "wave".
    /// </summary>
    public const string Combo = "Theme5/wave";
    /// <summary>
    /// Must equal both a clip key in the recipe text and the Bonus field of the combo record.
    /// </summary>
    public const string Bonus = "fx_bonus";

    /// <summary>
    /// Each grid has 32 characters, 16 for each of the two bars. At tempo 100 a beat lasts 0.6 s,
    /// so two bars of four beats last 4.8 s, which is the CycleTime given to the thumbnail record;
    /// change tempo, bars and CycleTime together. The clip keys are what the cast and the combo
    /// refer to.
    /// </summary>
    private const string RecipeText = """
        {
          "theme": "Theme5",
          "tempo": 100,
          "key": "D",
          "mode": "minor",
          "bars": 2,
          "progressions": { "verse1": ["i", "VI"], "verse2": ["iv", "V"] },
          "reverb": { "room": 0.5, "damp": 0.5 },
          "loudness": -24,
          "eq": { "mid": -6, "midFreq": 450, "midQ": 0.6 },
          "instruments": {
            "kick": { "type": "kick", "pitchStart": 140, "pitchEnd": 48, "pitchDecay": 0.04, "decay": 0.4, "click": 0.1 },
            "hat":  { "type": "noise", "filter": "highpass", "freq": 8000, "q": 0.7, "decay": 0.05 },
            "bass": { "type": "synth", "wave": "saw", "cutoff": 500, "attack": 0.003, "decay": 0.3, "sustain": 0.6, "release": 0.06 }
          },
          "clips": {
            "fx_beat": { "role": "beat", "verse": "both", "tracks": [ { "part": "kick", "instrument": "kick", "grid": "x.......x.......x.......x.......", "pitch": "D2" } ] },
            "fx_hat":  { "role": "beat", "verse": "both", "tracks": [ { "part": "hat", "instrument": "hat", "grid": "..x...x...x...x...x...x...x...x." } ] },
            "fx_shaker": { "role": "beat", "verse": "both", "tracks": [ { "part": "hat", "instrument": "hat", "grid": "x.x.x.x.x.x.x.x.x.x.x.x.x.x.x.x.", "gain": -6 } ] },
            "fx_bonus": { "role": "effect", "verse": "both", "tracks": [ { "part": "hat", "instrument": "hat", "grid": "xxxx....xxxx....xxxx....xxxxxxxx" } ] },
            "fx_bass1": { "role": "bass", "verse": 1, "tracks": [ { "part": "bass", "instrument": "bass", "octave": 2, "perBar": true, "notes": "0:4:c1 8:4:c1" } ] },
            "fx_bass2": { "role": "bass", "verse": 2, "tracks": [ { "part": "bass", "instrument": "bass", "octave": 2, "perBar": true, "notes": "0:4:c1 8:4:c5" } ] }
          }
        }
        """;

    // Name, art copied from, verse 1, verse 2, locked.
    private static readonly (string Id, string From, string Verse1, string Verse2, bool Locked)[] Cast =
    [
        ("drum", "brown", "fx_beat", "fx_beat", false),
        ("bass", "blue", "fx_bass1", "fx_bass2", false),
        ("hat", "hat", "fx_hat", "fx_hat", true),
        ("shaker", "green", "fx_shaker", "fx_shaker", false),
    ];

    /// <summary>Writes the shipped content and the fixture theme into <paramref name="dir"/>.</summary>
    public static void WriteTo(string dir)
    {
        string shipped = ContentCatalogue.DefaultContentDir;
        // File.Copy without overwrite throws when the target exists, so the folder must not
        // already hold a copy of the content.
        foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(dir, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // WriteAllText creates no folders, so this relies on the copy above having made the sounds
        // folder.
        File.WriteAllText(Path.Combine(dir, Recipe), RecipeText);

        var assets = Read(dir, ContentCatalogue.ManifestFile);
        // Both arrays are live parts of the assets tree: adding to them changes assets, but
        // nothing reaches the disk until the manifest is written below.
        var skeletons = assets["Skeletons"]!.AsArray();
        var sprites = assets["Sprites"]!.AsArray();
        // Ids carry no extension, so it is added on both sides: "skeletons/fixture/drum" becomes
        // drum.json in skeletons/fixture, a folder made on first use.
        void Copy(string from, string to) => File.Copy(Path.Combine(dir, from + ".json"), Path.Combine(Directories(dir, to), Path.GetFileName(to) + ".json"));
        // Copies the picture and lists it in the manifest in one step. Skeletons are listed
        // separately because their entries also carry animation names.
        void Sprite(string from, string to)
        {
            Copy(from, to);
            sprites.Add(to);
        }

        var characters = Read(dir, ContentCatalogue.CharactersFile);
        // Indexes follow the order of the cast: drum 100, bass 101, hat 102, shaker 103. The
        // combo's Sounds, 100, 101 and 103, depend on that order and leave out the locked hat.
        int index = 100;
        foreach (var (id, from, verse1, verse2, locked) in Cast)
        {
            Copy($"skeletons/theme1/{from}", $"skeletons/fixture/{id}");
            skeletons.Add(new JsonObject { ["Id"] = $"skeletons/fixture/{id}", ["Animations"] = new JsonArray("Sound_1", "Sound_2") });
            Sprite($"sprites/theme1/{from}_standby", $"sprites/fixture/{id}_standby");
            Sprite($"sprites/theme1/{from}_icon", $"sprites/fixture/{id}_icon");
            Sprite($"sprites/theme1/{from}_icon_disabled", $"sprites/fixture/{id}_icon_disabled");
            // The display name is the id with its first letter raised, so "drum" gives "Drum". The
            // verse sounds are clip keys of the recipe: the bass has a clip for each verse, the
            // others use one clip for both.
            characters["Characters"]!.AsArray().Add(new JsonObject
            {
                ["Index"] = index++, ["Theme"] = Theme, ["IsLock"] = locked, ["Name"] = char.ToUpperInvariant(id[0]) + id[1..],
                ["SkeletonData"] = $"skeletons/fixture/{id}", ["StandBySprite"] = $"sprites/fixture/{id}_standby",
                ["IconActive"] = $"sprites/fixture/{id}_icon", ["IconDisable"] = $"sprites/fixture/{id}_icon_disabled",
                ["verse1Sound"] = verse1, ["verse2Sound"] = verse2,
            });
        }
        Copy("skeletons/theme1/idle", "skeletons/fixture/idle");
        skeletons.Add(new JsonObject { ["Id"] = "skeletons/fixture/idle", ["Animations"] = JsonNode.Parse("""["idle", "idle_1", "idle_2", "idle_3", "idle_4", "idle_5", "idle_6", "idle_7", "idle_8"]""") });
        Sprite("sprites/thumbs/theme1", "sprites/thumbs/fixture");
        Sprite("sprites/backgrounds/theme2", "sprites/backgrounds/fixture");
        // Written only now, when every figure and picture has been added to the trees in memory.
        Write(dir, ContentCatalogue.ManifestFile, assets);
        Write(dir, ContentCatalogue.CharactersFile, characters);

        var thumbs = Read(dir, ContentCatalogue.ThumbsFile);
        // The next free place in the theme selection, after the shipped themes.
        int thumbIndex = thumbs["Thumbs"]!.AsArray().Max(t => (int)t!["Index"]!) + 1;
        // With two dollar signs only doubled braces interpolate, so the single braces stay as
        // JSON.
        thumbs["Thumbs"]!.AsArray().Add(JsonNode.Parse($$"""
            {"Index": {{thumbIndex}}, "Icon": "sprites/thumbs/fixture", "BG": "sprites/backgrounds/fixture", "Theme": "{{Theme}}", "Name": "{{Name}}", "CycleTime": 4.8}
            """));
        Write(dir, ContentCatalogue.ThumbsFile, thumbs);

        var themes = Read(dir, ContentCatalogue.ThemesFile);
        // The folder name matches the one the figures and pictures were copied into, and
        // IdleFigure is the id listed in the manifest above.
        themes["Themes"]!.AsArray().Add(JsonNode.Parse($$"""
            {
              "Theme": "{{Theme}}", "Folder": "fixture", "IdleFigure": "skeletons/fixture/idle", "Night": false,
              "Stage": {
                "FloorTop": "#F4D58D", "FloorTopShade": "#E0B866", "FloorFront": "#2EC4B6", "FloorFrontShade": "#1A9E92",
                "Desk": "#FFF7E8EB", "DeskShade": "#F2DFC2", "Hint": "{{Hint}}", "Buttons": "#FFFFFF",
                "SpeakerLeft": "#FFFFFF", "SpeakerRight": "#FFFFFF", "Pedestal": "#FFE8C2", "PedestalShade": "#F3C27A", "DropText": "#2D2250"
              }
            }
            """));
        Write(dir, ContentCatalogue.ThemesFile, themes);

        // As text, one record a line as the shipped file has them, so a test can find its fields.
        string combos = File.ReadAllText(Path.Combine(dir, ContentCatalogue.CombosFile));
        // Cuts at the last closing bracket, taken as the end of the combo list, and drops the
        // space before it. The added text then starts with the comma after the last record and
        // closes the list and the object again, so the list must already hold a record.
        int end = combos.LastIndexOf(']');
        File.WriteAllText(Path.Combine(dir, ContentCatalogue.CombosFile), combos[..end].TrimEnd() + """
            ,
                {"Theme": "Theme5", "Id": "wave", "Name": "Wave", "Hint": "The drum, the bass and the shaker", "Sounds": [100, 101, 103], "Bonus": "fx_bonus", "Colour": "#FF8FD8"}
              ]
            }
            """);
    }

    /// <summary>Replaces the first <paramref name="find"/> in <paramref name="relative"/> (a fault put in on purpose).</summary>
    public static void Edit(string dir, string relative, string find, string replace)
    {
        string path = Path.Combine(dir, relative);
        string text = File.ReadAllText(path);
        // Only the first match counts, so the text to find must be long enough to single out the
        // intended place.
        int at = text.IndexOf(find, StringComparison.Ordinal);
        // Stops a test whose text has gone from the content, which would otherwise check a file
        // without its fault. A match at 0 is valid.
        Assert.True(at >= 0, $"fixture text not found in {relative}: {find}");
        // Splices around the one match, since string.Replace would change every occurrence.
        File.WriteAllText(path, text[..at] + replace + text[(at + find.Length)..]);
    }

    /// <summary>
    /// Makes the folder that will hold the id's file and returns its path; CreateDirectory does
    /// nothing when the folder exists, so repeated calls are fine.
    /// </summary>
    private static string Directories(string dir, string id)
    {
        string folder = Path.GetDirectoryName(Path.Combine(dir, id))!;
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static JsonNode Read(string dir, string relative) => JsonNode.Parse(File.ReadAllText(Path.Combine(dir, relative)))!;

    /// <summary>
    /// Indented output puts each property on its own line with a space after the colon. Text given
    /// to Edit for a file written here must match this layout, not the shipped one.
    /// </summary>
    private static void Write(string dir, string relative, JsonNode node) =>
        File.WriteAllText(Path.Combine(dir, relative), node.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
}
