/*
 * Runs ContentCheck over skeleton and picture files and looks for the line that names the damaged
 * file, its field and the reason. Each test works in a temporary folder of its own: Edit puts a
 * fault into one file, Check runs the content check and returns its status and error lines, and
 * Dispose removes the folder. An error gives status 1, while a warning by itself leaves it at 0.
 * The second class is about the command line: how --gallery and --verse are read and how bad
 * values are refused.
 */
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Tests.Configs;

namespace GrooveSquad.Game.Tests.Cast;

/// <summary>The content check on skeleton and picture files: a small copy of the content (<see cref="SmallContent"/>) with one fault put in.</summary>
public sealed class AssetFileCheckTests : IDisposable
{
    /// <summary>
    /// The GUID keeps test classes that run in parallel, and folders left by earlier runs, apart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gs-cast-" + Guid.NewGuid().ToString("N"));

    public AssetFileCheckTests() => SmallContent.WriteTo(_dir);

    /// <summary>Puts one fault into the shipped text of <paramref name="file"/>, in this test's small content copy.</summary>
    private void Edit(string file, string find, string replace)
    {
        // Must come before the read: the search texts in this class are taken from the shipped
        // file.
        SmallContent.UseShipped(_dir, file);
        string path = Path.Combine(_dir, file);
        string text = File.ReadAllText(path);
        // An edit that matched nothing would leave the content whole, and the test would then seem
        // to show that the check misses the fault.
        Assert.True(text.Contains(find, StringComparison.Ordinal), $"fixture text not found in {file}: {find}");
        // Replaces every occurrence, so a search text has to be specific enough to hit just the
        // intended place.
        File.WriteAllText(path, text.Replace(find, replace, StringComparison.Ordinal));
    }

    /// <summary>
    /// Reads stderr, where the findings go, and drops the summary on stdout. Trimming removes the
    /// carriage return that line ends have on Windows, so whole lines can be compared.
    /// </summary>
    private (int Status, string[] Lines) Check()
    {
        var stderr = new StringWriter();
        int status = ContentCheck.Run(_dir, new StringWriter(), stderr);
        return (status, stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Fact]
    public void The_shipped_skeletons_and_pictures_pass()
    {
        var stdout = new StringWriter();
        Assert.Equal(0, ContentCheck.Run(ContentCatalogue.DefaultContentDir, stdout, new StringWriter()));
        // 80 is 76 characters plus 4 idle figures; 236 is 76 × 3 character pictures plus 4
        // thumbnails and 4 backgrounds.
        Assert.Contains("80 skeletons, 236 pictures, 0 warning(s)", stdout.ToString());
    }

    /// <summary>
    /// The columns are the file, the search text, its replacement and the whole line expected on
    /// stderr. Further lines may follow from the same fault, as the test asks only that this one is
    /// among them.
    /// </summary>
    public static TheoryData<string, string, string, string> Faults => new()
    {
        // A character without its second verse cannot play verse 2.
        { "skeletons/theme1/red.json", "\"Sound_2\": {", "\"Sound_3\": {",
            "skeletons/theme1/red.json: animations: no animation \"Sound_2\"" },
        // An idle figure that lacks one of its random moves.
        { "skeletons/theme2/idle.json", "\"idle_5\": {", "\"idle_five\": {",
            "skeletons/theme2/idle.json: animations: no animation \"idle_5\" (an idle figure needs \"idle\" and \"idle_1\" to \"idle_8\")" },
        // A damaged skeleton is named by file and field.
        { "skeletons/theme1/blue.json", "{\"name\": \"hips\", \"parent\": \"root\"", "{\"name\": \"hips\", \"parent\": \"roots\"",
            "skeletons/theme1/blue.json: bones[1].parent: bone 'hips': unknown parent bone 'roots' (parents must be declared first)" },
        // A picture whose header is wrong.
        { "sprites/theme1/pink_icon.json", "\"width\": 160", "\"width\": -160",
            "sprites/theme1/pink_icon.json: sprite.width: expected a positive number" },
        // An id that would reach outside the content folder is refused before any file is opened.
        { "assets.json", "\"sprites/thumbs/theme2\"", "\"sprites/../../thumbs\"",
            "assets.json: Sprites[116]: 'sprites/../../thumbs' is not a valid asset id (lower-case letters, digits, '_' and '-' between '/')" },
        // The theme's idle figure is not listed at all.
        { "assets.json", "{\"Id\": \"skeletons/theme1/idle\"", "{\"Id\": \"skeletons/theme1/idle_old\"",
            "catalogue/themes.json: Themes[0].IdleFigure: skeleton 'skeletons/theme1/idle' is not in assets.json" },
    };

    [Theory, MemberData(nameof(Faults))]
    public void Each_fault_fails_the_check_with_its_file_and_field(string file, string find, string replace, string expected)
    {
        Edit(file, find, replace);

        var (status, lines) = Check();

        Assert.Equal(1, status);
        Assert.Contains(expected, lines);
    }

    [Fact]
    public void A_sprite_id_without_a_file_is_a_dangling_reference()
    {
        // The manifest still lists the id, so the reference stays while its target goes.
        File.Delete(Path.Combine(_dir, "sprites/theme2/ufo_icon_disabled.json"));

        var (status, lines) = Check();

        Assert.Equal(1, status);
        Assert.Contains("assets.json: Sprites[107]: sprite 'sprites/theme2/ufo_icon_disabled' has no file (sprites/theme2/ufo_icon_disabled.json)", lines);
    }

    [Fact]
    public void A_verse_of_another_length_than_its_theme_cycle_is_a_warning()
    {
        // The search text takes in the line above the number, which ties the change to the
        // duration of Sound_1.
        Edit("skeletons/theme1/hat.json", "\"Sound_1\": {\n      \"duration\": 4.8", "\"Sound_1\": {\n      \"duration\": 5.2");

        var (status, lines) = Check();

        Assert.Equal(0, status);
        Assert.Contains("skeletons/theme1/hat.json: animations.Sound_1.duration: warning: 5.2 s, but a Theme1 verse lasts 4.8 s", lines);
    }

    public void Dispose()
    {
        // A folder that is still in use throws IOException; a failed clean-up must not turn a
        // passed test into a failed one.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}

public sealed class GalleryOptionTests
{
    /// <summary>
    /// Case is ignored and the enum's spelling comes back, so theme1 gives Theme1. Without --verse
    /// the verse is 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--gallery", "Theme2" }, "Theme2", 1)]
    [InlineData(new[] { "--gallery", "theme1", "--verse", "2", "--frames", "120", "--screenshot", "g.png" }, "Theme1", 2)]
    public void The_gallery_takes_a_theme_and_a_verse(string[] args, string theme, int verse)
    {
        var cl = CommandLine.Parse(args);
        Assert.Equal(theme, cl.Gallery);
        Assert.Equal(verse, cl.Verse);
    }

    /// <summary>
    /// The bare 2 has a row of its own because .NET's enum parsing also accepts numbers and would
    /// let it through.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--gallery", "Sunny" }, "--gallery needs a theme such as Theme1 or Theme2, not 'Sunny'")]
    [InlineData(new[] { "--gallery", "2" }, "--gallery needs a theme such as Theme1 or Theme2, not '2'")]
    [InlineData(new[] { "--gallery", "Theme1", "--verse", "3" }, "--verse needs 1 or 2, not '3'")]
    [InlineData(new[] { "--verse", "2" }, "--verse needs --gallery THEME")]
    public void Bad_gallery_options_are_refused_with_a_message(string[] args, string message)
    {
        Assert.Equal(message, Assert.Throws<CommandLineException>(() => CommandLine.Parse(args)).Message);
    }
}
