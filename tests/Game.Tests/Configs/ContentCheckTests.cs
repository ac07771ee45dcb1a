/*
 * Tests ContentCheck and ContentCatalogue in three classes. The first reads the shipped content
 * and checks the rules that tie characters, thumbnails, themes and sound recipes together. The
 * other two write a fixture to a temporary folder, put a fault in by replacing text, run the check
 * and look for the expected line on stderr. The status is 1 when there is an error and 0 when
 * there are warnings or no findings. xUnit builds a new instance for each case, so every case
 * starts from an unspoilt folder.
 */
using GrooveSquad.Game.Audio;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data.Character;

namespace GrooveSquad.Game.Tests.Configs;

public sealed class ShippedContentTests
{
    /// <summary>
    /// Loaded once for the tests of this class, which only read it.
    /// </summary>
    private static readonly ContentCatalogue _catalogue = ContentCatalogue.Load(ContentCatalogue.DefaultContentDir);

    [Fact]
    public void The_shipped_content_passes_the_check_without_any_problem()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        int status = ContentCheck.Run(ContentCatalogue.DefaultContentDir, stdout, stderr);

        // Warnings go to stderr as well, so an empty text rules them out too, which status 0 alone
        // would not. Comparing it first makes a failure print the problems found instead of a bare
        // 1.
        Assert.Equal("", stderr.ToString());
        Assert.Equal(0, status);
        Assert.Contains("76 characters, 4 thumbnails", stdout.ToString());
    }

    [Theory]
    [InlineData(ThemeEnum.Theme1)]
    [InlineData(ThemeEnum.Theme2)]
    [InlineData(ThemeEnum.Theme3)]
    [InlineData(ThemeEnum.Theme4)]
    public void Each_theme_fills_the_palette_with_three_locked_sounds(ThemeEnum theme)
    {
        var characters = _catalogue.CharacterConfig.GetAllDataTheme(theme);

        // The shipped themes must fill the palette exactly. The check itself is looser: it refuses
        // a theme with more characters than the palette holds, but accepts one with fewer.
        Assert.Equal(ContentCatalogue.PaletteItemCount, characters.Count);
        Assert.Equal(3, characters.Count(c => c.IsLock));
        Assert.All(characters, c => Assert.False(string.IsNullOrWhiteSpace(c.Name)));
        // Names have to differ within a theme; two themes may use the same name.
        Assert.Equal(characters.Count, characters.Select(c => c.Name).Distinct().Count());
    }

    [Fact]
    public void Every_verse_clip_is_used_once_by_its_theme_and_a_pair_is_split_across_the_verses()
    {
        var characters = _catalogue.CharacterConfig.Characters;
        // Distinct works inside one character here, so a clip that it plays in both verses counts
        // once. There is no Distinct over the whole list: a clip shared by two characters appears
        // twice and fails the comparison below.
        var used = characters.SelectMany(c => new[] { c.verse1Sound, c.verse2Sound }.Distinct()).Order();
        var book = GrooveSquad.Game.Audio.Synthesis.SoundRecipeBook.Load(ContentCatalogue.DefaultContentDir);
        // A clip that serves both verses is in both verse sets, hence the Distinct over the whole
        // list. Sorting both sides makes the comparison independent of the order in the files.
        var clips = book.Themes.SelectMany(t => book.VerseSet(t, 1).Concat(book.VerseSet(t, 2))).Distinct().Order();

        Assert.Equal(clips, used);
        Assert.All(characters, c =>
        {
            // Comparing two booleans checks both directions: clips of Theme2 start with R_, and
            // clips of other themes do not.
            Assert.Equal(c.Theme == ThemeEnum.Theme2, c.verse1Sound.StartsWith("R_", StringComparison.Ordinal));
            Assert.Equal(c.Theme == ThemeEnum.Theme2, c.verse2Sound.StartsWith("R_", StringComparison.Ordinal));
            if (c.verse1Sound != c.verse2Sound)
            {
                // The comparison of clips above ignores which verse a clip belongs to, so a pair
                // with its two fields swapped would pass it. These two lines catch the swap.
                Assert.EndsWith("2", c.verse2Sound);
                Assert.False(c.verse1Sound.EndsWith('2'), $"{c.Name} plays its second clip in verse 1");
            }
        });
    }

    [Fact]
    public void Thumbnails_offer_every_theme_with_the_verse_length_its_sounds_last()
    {
        // CycleTime is held against the clip length in seconds, which is frames divided by the
        // sample rate, to four decimal places. A recipe whose verses change length therefore needs
        // a new CycleTime in thumbs.json in the same change.
        var thumbs = _catalogue.ThumbConfig.GetAllData();
        var book = GrooveSquad.Game.Audio.Synthesis.SoundRecipeBook.Load(ContentCatalogue.DefaultContentDir);

        // Both the Index values and the order of the list are fixed here: position 0 is Theme1 and
        // position 3 is Theme4. A new shipped theme has to be added to this list.
        Assert.Equal([(0, ThemeEnum.Theme1), (1, ThemeEnum.Theme2), (2, ThemeEnum.Theme3), (3, ThemeEnum.Theme4)], thumbs.Select(t => (t.Index, t.Theme)));
        // The stage steps its verses by the thumbnail's cycle time: it must be the length of every clip of the theme.
        Assert.All(thumbs, t => Assert.All(_catalogue.CharacterConfig.GetAllDataTheme(t.Theme), c =>
            Assert.Equal(t.CycleTime, book.GetClip(c.verse1Sound).Frames / (float)GrooveSquad.Game.Audio.Synthesis.SoundRecipeBook.SampleRate, 4)));
        // Configs must hold these five in this order; a config added to the catalogue's list has
        // to be added here as well.
        Assert.Equal([_catalogue.CharacterConfig, _catalogue.ThumbConfig, _catalogue.LevelConfig, _catalogue.ThemeConfig, _catalogue.ComboConfig], _catalogue.Configs);
    }
}

/// <summary>The check on a small copy of the content (<see cref="SmallContent"/>) with one fault put in.</summary>
public sealed class ContentCheckTests : IDisposable
{
    /// <summary>
    /// Paths relative to the content folder; a test joins them to _dir to open the file, and the
    /// expected lines begin with them.
    /// </summary>
    private const string Characters = ContentCatalogue.CharactersFile;
    private const string Thumbs = ContentCatalogue.ThumbsFile;
    private const string Levels = ContentCatalogue.LevelsFile;
    private const string Themes = ContentCatalogue.ThemesFile;
    private const string Manifest = ContentCatalogue.ManifestFile;

    /// <summary>
    /// Filled by the constructor and removed by Dispose, once for every row of the theory below.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gs-content-" + Guid.NewGuid().ToString("N"));

    public ContentCheckTests() => SmallContent.WriteTo(_dir);

    [Fact]
    public void The_small_fixture_passes_the_check_without_any_problem()
    {
        // Every case below counts on this: the one fault it puts in is the only one.
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        Assert.Equal(0, ContentCheck.Run(_dir, stdout, stderr));
        Assert.Equal("", stderr.ToString());
        // No levels is a valid state: the file must exist and hold an array, but the array may be
        // empty. The other totals follow the fixture, for example 3 combos for each of 4 themes
        // makes 12, and must change with it.
        Assert.Contains("4 themes, 12 combos, 76 characters, 4 thumbnails, 0 levels, 80 skeletons, 236 pictures, 0 warning(s)", stdout.ToString());
    }

    /// <summary>
    /// The columns are file, search text, replacement, expected status and expected line. A line
    /// ending in a colon and a space is matched as a beginning, others as a whole; the one with
    /// ALL: changes every occurrence and has its own assertions. Elsewhere the first occurrence is
    /// changed, so the search text decides which record is hit. The first Theme2 character is
    /// Characters[19]: moved to Theme1, it makes 19 + 1 = 20 characters where the palette holds 19.
    /// </summary>
    public static TheoryData<string, string, string, int, string> Faults => new()
    {
        { Characters, "\"verse1Sound\": \"blue1\"", "\"verse1Sound\": \"Bleu1\"", 1,
            "catalogue/characters.json: Characters[0].verse1Sound: 'Bleu1' is not a sound key" },
        { Characters, "\"verse2Sound\": \"R_Blue2\"", "\"verse2Sound\": \"r_blue2\"", 0,
            "catalogue/characters.json: Characters[19].verse2Sound: warning: 'r_blue2' matches the sound key 'R_Blue2' only when letter case is ignored" },
        { Characters, "\"verse1Sound\": \"Brown\"", "\"verse1Sound\": \"click\"", 1,
            "catalogue/characters.json: Characters[1].verse1Sound: 'click' is not a verse sound" },
        { Characters, "\"Index\": 1,", "\"Index\": 0,", 1,
            "catalogue/characters.json: Characters[1].Index: 0 is already the Index of Characters[0]" },
        { Characters, "\"IsLock\": false", "\"isLock\": false", 1,
            "catalogue/characters.json: Characters[0].isLock: unknown field of CharacterSoundData (did you mean 'IsLock'?)" },
        { Characters, "\"Name\": \"Blue\"", "\"Name\": \"Blue\", \"Colour\": \"blue\"", 1,
            "catalogue/characters.json: Characters[0].Colour: unknown field of CharacterSoundData" },
        { Characters, "\"IsLock\": false, ", "", 1,
            "catalogue/characters.json: Characters[0].IsLock: is missing" },
        { Characters, "\"Index\": 2,", "\"Index\": \"2\",", 1,
            "catalogue/characters.json: Characters[2].Index: expected an integer, found the string \"2\"" },
        { Characters, "\"Theme\": \"Theme1\"", "\"Theme\": \"theme1\"", 1,
            "catalogue/characters.json: Characters[0].Theme: 'theme1' is not a ThemeEnum (one of none, Theme1, Theme2, Theme3, Theme4, Theme5, Theme6, Theme7, Theme8)" },
        { Characters, "\"Name\": \"Brown\"", "\"Name\": null", 1,
            "catalogue/characters.json: Characters[1].Name: expected a string, found null" },
        { Characters, "\"Theme\": \"Theme2\"", "\"Theme\": \"Theme1\"", 1,
            "catalogue/thumbs.json: Thumbs[0].Theme: Theme1 has 20 characters; the palette holds at most 19" },
        { Characters, "\"Theme\": \"Theme2\"", "\"Theme\": \"Theme3\"", 1, "ALL:Theme2" },
        { Characters, "\"SkeletonData\": \"skeletons/theme1/blue\"", "\"SkeletonData\": \"skeletons/theme1/bleu\"", 1,
            "catalogue/characters.json: Characters[0].SkeletonData: skeleton 'skeletons/theme1/bleu' is not in assets.json" },
        { "sounds/theme2.json", "\"R_Pin\": {", "\"R_Pin2\": {", 1,
            "catalogue/characters.json: Characters[28].verse1Sound: 'R_Pin' is not a sound key" },
        { Characters, "\"verse1Sound\": \"blue1\"", "\"verse1Sound\": \"R_Blue1\"", 1,
            "catalogue/characters.json: Characters[0].verse1Sound: 'R_Blue1' is a sound of Theme2, not of Theme1" },
        { "sounds/theme2.json", "\"tempo\": 100", "\"tempo\": 97", 1, "sounds/theme2.json: tempo: " },
        { Thumbs, "\"Index\": 0,", "\"Index\": 2,", 1,
            "catalogue/thumbs.json: Thumbs: no thumbnail has Index 0; the demo screen leads into that theme" },
        { Thumbs, "\"Index\": 1,", "\"Index\": 0,", 0,
            "catalogue/thumbs.json: Thumbs[1].Index: warning: 0 is already the Index of Thumbs[0], which the lookup returns first" },
        { Thumbs, "\"CycleTime\": 4.8}", "\"CycleTime\": 0}", 1,
            "catalogue/thumbs.json: Thumbs[0].CycleTime: 0 must be greater than 0" },
        { Thumbs, "\"CycleTime\": 4.8}", "\"CycleTime\": \"4.8\"}", 1,
            "catalogue/thumbs.json: Thumbs[0].CycleTime: expected a number, found the string \"4.8\"" },
        { Thumbs, "\"Theme\": \"Theme2\"", "\"Theme\": \"Theme8\"", 1,
            "catalogue/thumbs.json: Thumbs[1].Theme: Theme8 is not described in catalogue/themes.json" },
        { Thumbs, "}\n  ]\n}", "}\n  ]", 1, "catalogue/thumbs.json: malformed JSON: " },
        { Levels, "{", "[", 1, "catalogue/levels.json: malformed JSON: " },
        { Themes, "\"Theme\": \"Theme2\"", "\"Theme\": \"Theme5\"", 1,
            "catalogue/themes.json: Themes[1].Theme: Theme5 has no sound recipe (no file in sounds/ has \"theme\": \"Theme5\")" },
        { Themes, "\"Theme\": \"Theme2\"", "\"Theme\": \"Theme5\"", 1,
            "catalogue/thumbs.json: Thumbs[1].Theme: Theme2 is not described in catalogue/themes.json" },
        { Themes, "\"Theme\": \"Theme2\"", "\"Theme\": \"Theme1\"", 1,
            "catalogue/themes.json: Themes[1].Theme: Theme1 is already described by Themes[0]" },
        { Themes, "\"Folder\": \"theme2\"", "\"Folder\": \"../theme2\"", 1,
            "catalogue/themes.json: Themes[1].Folder: '../theme2' is not a folder name (lower-case letters, digits, '_' and '-')" },
        { Themes, "\"IdleFigure\": \"skeletons/theme2/idle\"", "\"IdleFigure\": \"skeletons/theme2/blue\"", 1,
            "catalogue/themes.json: Themes[1].IdleFigure: skeleton 'skeletons/theme2/blue' has no animation \"idle\" in assets.json" },
        { Themes, "\"Hint\": \"#46E6FF\"", "\"Hint\": \"cyan\"", 1,
            "catalogue/themes.json: Themes[1].Stage.Hint: 'cyan' is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")" },
        { Themes, "\"DropText\": \"#FFF7E8\"", "\"DropTxt\": \"#FFF7E8\"", 1,
            "catalogue/themes.json: Themes[1].Stage.DropText: is missing" },
        { Levels, "\"Levels\": []", "\"Levels\": {}", 1, "catalogue/levels.json: Levels: expected an array, found an object" },
        { Manifest, "    \"sprites/theme2/ufo_icon\",\n", "", 1,
            "catalogue/characters.json: Characters[35].IconActive: sprite 'sprites/theme2/ufo_icon' is not in assets.json" },
        { Manifest, "\"sprites/thumbs/theme1\"", "\"sprites/thumbs/Theme1\"", 1,
            "catalogue/thumbs.json: Thumbs[0].Icon: sprite 'sprites/thumbs/theme1' is not in assets.json" },
        { Manifest, "\"skeletons/theme1/red\", \"Animations\": [\"Sound_1\", \"Sound_2\"]", "\"skeletons/theme1/red\", \"Animations\": [\"Sound_1\"]", 1,
            "catalogue/characters.json: Characters[12].SkeletonData: skeleton 'skeletons/theme1/red' has no animation \"Sound_2\" in assets.json" },
    };

    [Theory, MemberData(nameof(Faults))]
    public void Each_fault_is_reported_with_its_file_and_field(string file, string find, string replace, int expectedStatus, string expectedLine)
    {
        string path = Path.Combine(_dir, file);
        string text = File.ReadAllText(path);
        // Finds the first occurrence. The comma in a search text such as "Index": 1, keeps it from
        // matching 10 or 19.
        int at = text.IndexOf(find, StringComparison.Ordinal);
        // Catches a row that no longer fits the fixture and names the file; without this, a
        // position of -1 would make the slicing below throw with no hint of the cause.
        Assert.True(at >= 0, $"fixture text not found in {file}: {find}");
        // The ALL: mark has two uses: it asks for every occurrence to be replaced, and it selects
        // the pair of assertions further down.
        bool everywhere = expectedLine.StartsWith("ALL:", StringComparison.Ordinal);
        // Joins the text before the match, the replacement and the text after the match, which
        // leaves later occurrences as they were. A plain Replace would change all records that
        // share the text, such as each one with "IsLock": false, and would report many faults in
        // place of one.
        File.WriteAllText(path, everywhere ? text.Replace(find, replace) : text[..at] + replace + text[(at + find.Length)..]);
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        int status = ContentCheck.Run(_dir, stdout, stderr);

        // Trimming takes off the carriage return that Windows line ends leave after the split, so
        // that whole lines can be compared.
        var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(expectedStatus, status);
        // The verdict on stdout must agree with the status; a run with warnings alone still counts
        // as passed.
        Assert.Contains(expectedStatus == 0 ? "content check passed" : "content check failed", stdout.ToString());
        if (expectedLine == "ALL:Theme2")
        {
            // Moving every Theme2 character away breaks the demo screen and leaves Theme2's thumbnail empty.
            Assert.Contains("catalogue/characters.json: Characters: Theme2 has no characters; the home and demo screens need them", lines);
            // The empty palette is a warning, while the line before it is an error, and that error
            // is what makes the status 1.
            Assert.Contains("catalogue/thumbs.json: Thumbs[1].Theme: warning: Theme2 has no characters; its stage would have an empty palette", lines);
        }
        else if (expectedLine.EndsWith(": ", StringComparison.Ordinal))
        {
            // What follows the beginning is left open, for example the JSON parser's own wording
            // after "malformed JSON: ", which can differ between runtime versions.
            Assert.Contains(lines, l => l.StartsWith(expectedLine, StringComparison.Ordinal));
        }
        else
        {
            // Asks for the line among those reported and not for it alone, since one fault can
            // lead to several findings. Turning Themes[1] into Theme5 is in the table twice for
            // this reason: Theme5 then lacks a recipe, and the thumbnail of Theme2 points at a
            // theme that is no longer described.
            Assert.Contains(expectedLine, lines);
        }
    }

    [Fact]
    public void A_missing_file_or_folder_is_reported_and_fails_the_check()
    {
        // The rest of the fixture stays, so this covers one missing file; the second half of the
        // test covers a folder that does not exist at all.
        File.Delete(Path.Combine(_dir, Levels));
        var stderr = new StringWriter();
        Assert.Equal(1, ContentCheck.Run(_dir, new StringWriter(), stderr));
        Assert.Contains("catalogue/levels.json: file is missing", stderr.ToString());

        // A new writer keeps the report of the first run out of the second assertion.
        stderr = new StringWriter();
        Assert.Equal(1, ContentCheck.Run(Path.Combine(_dir, "nowhere"), new StringWriter(), stderr));
        Assert.Contains("content folder is missing", stderr.ToString());
    }

    [Fact]
    public void A_faulty_record_leaves_the_rest_of_the_catalogue_usable()
    {
        string path = Path.Combine(_dir, Characters);
        string text = File.ReadAllText(path);
        // Gives Characters[3] a boolean where an integer belongs. The JSON stays well formed, so
        // one field is at fault and not the whole file.
        File.WriteAllText(path, text.Replace("\"Index\": 3,", "\"Index\": true,"));

        var catalogue = ContentCatalogue.Load(_dir);

        // Load does not throw for such a field but sets HasErrors; a caller that does not read the
        // flag goes on with a catalogue that is partly unread.
        Assert.True(catalogue.HasErrors);
        // The faulty record keeps its place in the list, with the fields that could be read.
        // Dropping it would shift the positions of all later records, and with them the numbers in
        // the messages.
        Assert.Equal(76, catalogue.CharacterConfig.Characters.Count);
        Assert.Equal("Grey", catalogue.CharacterConfig.Characters[3].Name);
        // GetData looks up by Index, so this shows that the record after the faulty one can still
        // be found by its own.
        Assert.Equal("Hat", catalogue.CharacterConfig.GetData(4)!.Name);
        Assert.Equal(4, catalogue.ThumbConfig.Thumbs.Count);
    }

    public void Dispose()
    {
        // An IOException, as from a file still open, is swallowed: a leftover temporary folder
        // matters less than the result of the test.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>The check over a theme added as content only (<see cref="ThemeFixture"/>), whole and with a part missing.</summary>
public sealed class ThemeContentCheckTests : IDisposable
{
    /// <summary>
    /// Holds the fixture with its added theme, written anew for each case, so an edit in one row of
    /// the table cannot reach another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gs-theme-" + Guid.NewGuid().ToString("N"));

    public ThemeContentCheckTests() => ThemeFixture.WriteTo(_dir);

    /// <summary>
    /// Returns stdout as well as the errors, because the line about each theme and the closing
    /// verdict are written there, while problems go to stderr.
    /// </summary>
    private (int Status, string Out, string[] Errors) Check()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int status = ContentCheck.Run(_dir, stdout, stderr);
        return (status, stdout.ToString(), stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Fact]
    public void A_theme_added_as_content_passes_and_is_reported_with_the_others()
    {
        var (status, stdout, errors) = Check();

        Assert.Empty(errors);
        Assert.Equal(0, status);
        Assert.Contains("theme Theme1: \"Sunny Day\", 19 sounds (3 locked), day look, art in theme1/, 3 combos", stdout);
        Assert.Contains("theme Theme2: \"Starry Night\", 19 sounds (3 locked), night look, art in theme2/, 3 combos", stdout);
        // Four sounds are enough to pass, as a theme need not fill the palette. The check also
        // words the count by number: "1 combo" here, "3 combos" for the others.
        Assert.Contains($"theme Theme5: \"{ThemeFixture.Name}\", 4 sounds (1 locked), day look, art in fixture/, 1 combo", stdout);
        // The totals are those of the small content plus the added theme: 4 + 1 themes, 12 + 1
        // combos, 76 + 4 characters and 4 + 1 thumbnails.
        Assert.Contains("content check passed: 5 themes, 13 combos, 80 characters, 5 thumbnails", stdout);
    }

    /// <summary>
    /// The columns are file, search text, replacement and expected line; there is no status column
    /// because all of these are errors. The added records come last in their lists, which gives the
    /// positions in the messages: the theme is Themes[4], its thumbnail Thumbs[4], its combo
    /// Combos[12], and its characters start at Characters[76]. A combo names its sounds by the
    /// Index of a character and not by position, so 100 is valid though there are 80 characters,
    /// and 0 is Blue of Theme1.
    /// </summary>
    public static TheoryData<string, string, string, string> Gaps => new()
    {
        // The recipe, one of its clips, a cast part, the idle figure, the thumbnail, the backdrop, the look.
        { ThemeFixture.Recipe, "\"theme\": \"Theme5\"", "\"theme\": \"Theme6\"",
            "catalogue/themes.json: Themes[4].Theme: Theme5 has no sound recipe (no file in sounds/ has \"theme\": \"Theme5\")" },
        { ThemeFixture.Recipe, "\"fx_bass2\": {", "\"fx_bass3\": {",
            "catalogue/characters.json: Characters[77].verse2Sound: 'fx_bass2' is not a sound key" },
        { ContentCatalogue.ManifestFile, "\"sprites/fixture/hat_icon\",", "",
            "catalogue/characters.json: Characters[78].IconActive: sprite 'sprites/fixture/hat_icon' is not in assets.json" },
        { ContentCatalogue.ManifestFile, "\"Id\": \"skeletons/fixture/idle\"", "\"Id\": \"skeletons/fixture/idle_gone\"",
            "catalogue/themes.json: Themes[4].IdleFigure: skeleton 'skeletons/fixture/idle' is not in assets.json" },
        { ContentCatalogue.ManifestFile, "\"sprites/thumbs/fixture\"", "\"sprites/thumbs/fixture_gone\"",
            "catalogue/thumbs.json: Thumbs[4].Icon: sprite 'sprites/thumbs/fixture' is not in assets.json" },
        { ContentCatalogue.ManifestFile, "\"sprites/backgrounds/fixture\"", "\"sprites/backgrounds/fixture_gone\"",
            "catalogue/thumbs.json: Thumbs[4].BG: sprite 'sprites/backgrounds/fixture' is not in assets.json" },
        { ContentCatalogue.ThemesFile, "\"Theme\": \"Theme5\"", "\"Theme\": \"Theme6\"",
            "catalogue/characters.json: Characters: Theme5 has characters but is not described in catalogue/themes.json" },
        // Its combos.
        { ContentCatalogue.CombosFile, "[100, 101, 103]", "[100, 101]", "catalogue/combos.json: Combos[12].Sounds: has 2 sounds; a combo takes 3 or 4" },
        { ContentCatalogue.CombosFile, "[100, 101, 103]", "[100, 101, 0]", "catalogue/combos.json: Combos[12].Sounds[2]: 0 ('Blue') is a sound of Theme1, not of Theme5" },
        { ContentCatalogue.CombosFile, "[100, 101, 103]", "[100, 101, 101]", "catalogue/combos.json: Combos[12].Sounds: names a sound twice" },
        { ContentCatalogue.CombosFile, "\"fx_bonus\"", "\"blue1\"", "catalogue/combos.json: Combos[12].Bonus: 'blue1' is a clip of Theme1, not of Theme5" },
        { ContentCatalogue.CombosFile, "\"fx_bonus\"", "\"fx_boom\"", "catalogue/combos.json: Combos[12].Bonus: 'fx_boom' is not a verse clip of the recipes" },
        { ContentCatalogue.CombosFile, "\"Hint\": \"The drum, the bass and the shaker\"", "\"Hint\": \"\"", "catalogue/combos.json: Combos[12].Hint: is empty; an undiscovered combo shows its hint" },
        { ContentCatalogue.CombosFile, "\"#FF8FD8\"", "\"pink\"", "catalogue/combos.json: Combos[12].Colour: 'pink' is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")" },
    };

    [Theory, MemberData(nameof(Gaps))]
    public void A_theme_with_a_part_missing_fails_the_check_naming_the_part(string file, string find, string replace, string expected)
    {
        ThemeFixture.Edit(_dir, file, find, replace);

        var (status, stdout, errors) = Check();

        Assert.Equal(1, status);
        Assert.Contains("content check failed", stdout);
        // The line often names another file than the one edited, because a broken reference is
        // reported where it is used. Renaming a picture's id in assets.json, for instance, shows
        // up at the Icon of the thumbnail in thumbs.json.
        Assert.Contains(expected, errors);
    }

    public void Dispose()
    {
        // The folder goes with everything in it, including the edited files; as in the class
        // above, an IOException here does not fail the test.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
