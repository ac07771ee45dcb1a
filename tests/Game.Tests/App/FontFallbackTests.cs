using GrooveSquad.Engine.Raylib;
using GrooveSquad.Engine.UI;
using GrooveSquad.Tests;

namespace GrooveSquad.Game.Tests.App;

/// <summary>
/// Characters the first font lacks come from the system fonts fontconfig lists after it, found by their character
/// sets; a character no font has is drawn as '?'. Measured through the same faces the desktop renderer draws from.
/// </summary>
public sealed class FontFallbackTests
{
    [Theory]
    [InlineData("20-7e a0-ff 2039-203a", 0x41, true)]
    [InlineData("20-7e a0-ff 2039-203a", 0x203A, true)]
    [InlineData("20-7e a0-ff 2039-203a", 0x7F, false)]
    [InlineData("20-7e a0-ff 2039-203a", 0x2038, false)]
    [InlineData("5d0-5ea 20-7e 1f600", 0x1F600, true)]   // out of order, a single code point
    [InlineData("20-40 30-7e", 0x50, true)]              // overlapping ranges merge
    public void A_fontconfig_character_set_answers_which_code_points_it_has(string listing, int codepoint, bool has)
    {
        Assert.Equal(has, CodepointSet.ParseFontconfig(listing)!.Contains(codepoint));
    }

    [Theory]
    [InlineData("")]
    [InlineData("20-7e zz")]
    [InlineData("7e-20")]
    [InlineData("20-")]
    [InlineData("110000")]
    public void A_damaged_character_set_is_not_believed(string listing)
    {
        Assert.Null(CodepointSet.ParseFontconfig(listing));
    }

    [Fact]
    public void The_sorted_listing_keeps_readable_files_once_in_order()
    {
        var dir = Directory.CreateTempSubdirectory("gs-fonts-").FullName;
        try
        {
            string a = Touch(dir, "A.ttf"), b = Touch(dir, "B.otf"), c = Touch(dir, "C.ttc"), d = Touch(dir, "D.pcf.gz");
            var listing = string.Join('\n', $"{a}|0|20-7e", $"{c}|1|20-7e", $"{d}|0|20-7e", $"{b}|0|5d0-5ea", $"{a}|0|20-7e",
                $"{Path.Combine(dir, "Gone.ttf")}|0|20-7e", $"{c}|0|", "no bars here", "");
            var chain = SystemFonts.ParseSorted(listing);
            Assert.Equal([a, b, c], chain.Select(f => f.Path));
            Assert.True(chain[1].Coverage!.Contains(0x5D0));
            Assert.Null(chain[2].Coverage);
        }
        finally { Directory.Delete(dir, recursive: true); }

        static string Touch(string dir, string name)
        {
            var path = Path.Combine(dir, name);
            File.WriteAllBytes(path, []);
            return path;
        }
    }

    [Fact]
    public void A_character_the_first_font_lacks_is_measured_from_the_first_fallback_that_has_it()
    {
        var bold = Find("sans-serif:weight=bold");
        var regular = Find("sans-serif");
        Assert.True(bold != null && regular != null, "fontconfig finds a sans-serif font (fonts-dejavu-core)");
        using var faces = FontFaces.ForMeasuring();
        const string hebrew = "שלום";
        Assert.True(regular!.Coverage!.Contains('ש'), "the system's sans-serif font draws Hebrew");

        // The bold file as if it had ASCII only: Hebrew comes from the regular file, where it is measured alone.
        var asciiOnly = CodepointSet.ParseFontconfig("20-7e");
        var chained = new Font("Chained", bold!.Path, asciiOnly, [new FontFile("/nowhere/Missing.ttf", regular.Coverage), regular]);
        var alone = new Font("Alone", regular.Path, regular.Coverage);
        var bare = new Font("Bare", bold.Path, asciiOnly);
        float size = 40;
        Assert.Equal(faces.MeasureWidth(alone, hebrew, size), faces.MeasureWidth(chained, hebrew, size), 0.01f);
        // With no fallback each letter is a '?'.
        Assert.Equal(faces.MeasureWidth(bare, "????", size), faces.MeasureWidth(bare, hebrew, size), 0.01f);
        Assert.NotEqual(faces.MeasureWidth(bare, "????", size), faces.MeasureWidth(chained, hebrew, size), 0.5f);
        // Once found, the same text measures the same again (the block is kept).
        Assert.Equal(faces.MeasureWidth(chained, hebrew, size), faces.MeasureWidth(chained, hebrew, size));
    }

    [Theory]
    [InlineData("‹ ›", "? ?")]
    [InlineData("سلام", "????")]
    [InlineData("😀", "?")]
    public void The_system_font_draws_page_arrows_scripts_and_emoji_of_mix_names(string text, string asMarks)
    {
        var regular = Find("sans-serif");
        Assert.True(regular != null, "fontconfig finds a sans-serif font (fonts-dejavu-core)");
        using var faces = FontFaces.ForMeasuring();
        var font = new Font("Body", regular!.Path, regular.Coverage);
        Assert.NotEqual(faces.MeasureWidth(font, asMarks, 40), faces.MeasureWidth(font, text, 40), 0.5f);
    }

    [Fact]
    public void Text_of_glyphs_met_before_is_measured_again_without_allocating()
    {
        var regular = Find("sans-serif");
        Assert.True(regular != null, "fontconfig finds a sans-serif font (fonts-dejavu-core)");
        using var faces = FontFaces.ForMeasuring();
        var font = new Font("Body", regular!.Path, regular.Coverage);
        string[] lines = ["Mix 2 ‹ 1 / 3 ›", "שיר 12 · سلام 😀", "Recording saved: a rather long line of text that grows the buffer past its first size, " + new string('x', 300)];
        foreach (var line in lines) faces.MeasureWidth(font, line, 40);
        Assert.Equal(0, Allocations.OfSteady(() =>
        {
            for (int i = 0; i < 100; i++)
                foreach (var line in lines) faces.MeasureWidth(font, line, 40);
        }));
    }

    [Theory]
    [InlineData("My mix 2", "My mix 2")]
    [InlineData("שלום", "םולש")]                          // Hebrew right to left
    [InlineData("Mix שלום 2", "Mix 2 םולש")]               // a number after right-to-left words goes with them
    [InlineData("שיר 12", "12 ריש")]                        // and is still read left to right
    [InlineData("(שלום) ok", "(םולש) ok")]
    [InlineData("سلام", "\uFEE1\uFEFC\uFEB3")]             // joined forms, lam-alef as one, then right to left
    [InlineData("بب", "\uFE90\uFE91")]                     // initial and final beh
    [InlineData("ببب", "\uFE90\uFE92\uFE91")]              // with a medial one between
    [InlineData("دب", "\uFE8F\uFEA9")]                     // dal does not join the letter after it
    public void A_line_is_shaped_into_the_order_it_is_drawn_in(string line, string drawn)
    {
        var into = new int[line.Length];
        int n = TextShaping.Shape(line, into);
        Assert.Equal(drawn.EnumerateRunes().Select(r => r.Value), into[..n]);
    }

    private static FontFile? Find(string pattern)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("fc-match") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add("--format=%{file}|%{index}|%{charset}\\n");
        psi.ArgumentList.Add(pattern);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return SystemFonts.ParseSorted(output).FirstOrDefault();
    }
}
