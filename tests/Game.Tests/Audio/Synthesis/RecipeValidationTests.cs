/*
 * Breaks the real recipes one text at a time and checks that loading them fails with a message
 * that leads to the fault. Each test copies the sounds folder into a temporary one through
 * ContentWith, edits the copy and hands it to SoundRecipeBook.Load, so the shipped recipes are
 * never changed. The texts to find are matched literally, spaces and line breaks included, so
 * reformatting a recipe file can break these tests without any change in its meaning.
 */
using GrooveSquad.Game.Audio.Synthesis;

namespace GrooveSquad.Game.Tests.Audio.Synthesis;

public sealed class RecipeValidationTests
{
    /// <summary>A copy of the real recipes with one text replaced in one file.</summary>
    private static TempFolder ContentWith(string file, string find, string replace)
    {
        // Ownership passes to the caller, which must dispose the folder once loading is done.
        var temp = new TempFolder();
        string dir = Path.Combine(temp.Path, "sounds");
        Directory.CreateDirectory(dir);
        foreach (var f in Directory.GetFiles(Path.Combine(ContentFolder.Locate(), "sounds")))
            File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        string path = Path.Combine(dir, file);
        string text = File.ReadAllText(path);
        // Stops the test when the recipe no longer holds the text. Without this the copy would
        // stay unbroken, and the failure would seem to lie in the validation. The replacement
        // below changes each occurrence, not just the first.
        Assert.Contains(find, text);
        File.WriteAllText(path, text.Replace(find, replace, StringComparison.Ordinal));
        return temp;
    }

    [Theory]
    [InlineData("theme1.json", "\"key\": \"C\"", "\"key\": \"H\"", "theme1.json: key:")]
    [InlineData("theme1.json", "\"verse2\": [\"IV\", \"V\"]", "\"verse2\": [\"IV\", \"X\"]", "theme1.json: progressions.verse2[1]:")]
    [InlineData("theme1.json", "\"verse2\": [\"IV\", \"V\"]", "\"verse2\": [\"IV\"]", "must hold one chord per bar")]
    [InlineData("theme1.json", "\"instrument\": \"marimba\", \"octave\": 4, \"perBar\": true,\n        \"notes\": \"0:2:c1 3:2", "\"instrument\": \"xylo\", \"octave\": 4, \"perBar\": true,\n        \"notes\": \"0:2:c1 3:2", "clips.Tree1.tracks[0].instrument: \"xylo\" is not an instrument")]
    [InlineData("theme1.json", "\"decay\": 0.38", "\"decai\": 0.38", "instruments.kick.decai: unknown field")]
    [InlineData("theme1.json", "\"type\": \"kick\"", "\"type\": \"drum\"", "instruments.kick.type:")]
    [InlineData("theme1.json", "\"pitchStart\": 150", "\"pitchStart\": \"high\"", "instruments.kick.pitchStart: expected a number, found the string \"high\"")]
    [InlineData("theme1.json", "x.o.x.o.x.o.x.oo", "x.o.x.o.x.o.x.o", "clips.Hat1.tracks[0].grid: must be 16 steps")]
    [InlineData("theme1.json", "\"grid\": \"x.o.x.o.x.o.x.oo\"", "\"grid\": \"x.o.x.o.x.o.x.oq\"", "'q' at step 15")]
    [InlineData("theme1.json", "0:6:C5:0.8 6:2:G5", "0:6:E5:0.8 6:2:G5", "clips.UFO.tracks[0].notes '0:6:E5:0.8': note 76 held at step 0 stands a semitone from the chord IV of bar 1")]
    [InlineData("theme2.json", "\"pitch\": \"D5\", \"crush\"", "\"pitch\": \"E5\", \"crush\"", "clips.R_Pin.tracks[0].pitch: the pitched hit E5 at step 2 stands a semitone from the chord iv of bar 1 in verse 2")]
    [InlineData("theme1.json", "\"pitch\": \"G5\"", "\"pitch\": \"F#5\"", "clips.Pin.tracks[0].pitch: the pitched hit F#5 at step 0 stands a semitone from the chord I of bar 1 in verse 1")]
    [InlineData("theme1.json", "\"eq\": { \"mid\": -11,", "\"eq\": { \"mud\": -11,", "theme1.json: eq.mud: unknown field")]
    [InlineData("theme1.json", "\"eq\": { \"mid\": 10, \"midFreq\": 700", "\"eq\": { \"mid\": 40, \"midFreq\": 700", "clips.Brown.tracks[0].eq.mid:")]
    [InlineData("theme1.json", "0:2:C4:1:doo 3:1", "0:2:c1:1:doo 3:1", "clips.robot.tracks[0].notes '0:2:c1:1:doo': a clip that plays in both verses cannot follow a chord")]
    [InlineData("theme1.json", "0:2:s5:0.9:la", "0:2:s5:0.9:blah", "\"blah\" is not a syllable")]
    [InlineData("theme1.json", "0:2:s5:0.9:la", "40:2:s5:0.9:la", "step must be a number from 0 to below 32")]
    [InlineData("theme1.json", "0:2:s5:0.9:la", "0:2:q5:0.9:la", "\"q5\" is not a pitch")]
    [InlineData("theme1.json", "\"Brown\": { \"role\": \"beat\", \"verse\": \"both\"", "\"Brown\": { \"role\": \"beat\", \"verse\": 3", "clips.Brown.verse: must be 1, 2 or \"both\"")]
    [InlineData("theme1.json", "\"Brown\": {", "\"9Brown\": {", "clips.9Brown: \"9Brown\" is not a clip name")]
    [InlineData("theme1.json", "\"Brown\": {", "\"unlock\": {", "clips.unlock: \"unlock\" is the name of a UI sound, not of a verse clip")]
    [InlineData("theme2.json", "\"R_UFO\": {", "\"ufo\": {", "clips.ufo: is also made by theme1.json as \"UFO\"")]
    [InlineData("ui.json", "\"unlock\": {", "\"Unlock\": {", "clips.Unlock: \"Unlock\" is not the name of a UI sound the game plays")]
    [InlineData("theme2.json", "\"R_UFO\": {", "\"UFO\": {", "clips.UFO: is also made by theme1.json")]
    [InlineData("theme1.json", "\"tempo\": 100", "\"tempo\": 97", "does not give a whole number of samples per verse")]
    [InlineData("theme1.json", "\"theme\": \"Theme1\",", "\"theme\": \"Theme1\",,", "theme1.json: (file): malformed JSON")]
    [InlineData("bgm.json", "[\"Sun\", \"sun2\"]", "[\"sun2\", \"Sun\"]", "bgm.json: sections[2].layers[5]: \"sun2\" belongs to verse 2, not verse 1")]
    [InlineData("bgm.json", "\"White\" ]", "\"Blue\" ]", "\"Blue\" is not a verse clip of Theme1")]
    public void A_broken_recipe_names_its_file_and_field(string file, string find, string replace, string message)
    {
        // Indexes in the expected messages count from zero: verse2[1] is the second chord, and
        // step 15 is the last of a 16-step grid. The semitone rows follow from the chord: IV in C
        // is F, A, C, so a held E5 (76) lies one below F (77). The tempo row works the same way:
        // eight beats at 100 make 230,400 samples, but at 97 they make about 237,525.8, which is
        // not whole.
        using var content = ContentWith(file, find, replace);
        // Throws accepts this exact type only, and the fault must surface within Load itself, not
        // later when a clip is made or its notes are read.
        var ex = Assert.Throws<SoundRecipeException>(() => SoundRecipeBook.Load(content.Path));
        // Only a part of the message is compared, so a row can give just the words that tell its
        // fault from the others.
        Assert.Contains(message, ex.Message);
    }

    /// <summary>
    /// Find and replacement are the same here, so ContentWith only copies the folder and proves
    /// that the clip is there; the cut is made afterwards.
    /// </summary>
    [Fact]
    public void A_missing_ui_sound_is_named()
    {
        // A verse clip no recipe makes is the catalogue's fault (the content check names the character); a UI
        // sound is the game's own.
        using var content = ContentWith("ui.json", "\"unlock\": {", "\"unlock\": {");
        string path = Path.Combine(content.Path, "sounds", "ui.json");
        string text = File.ReadAllText(path);
        // The cut starts at the comma before the clip, so that no trailing comma is left to make
        // the JSON malformed and raise a different error. This needs another clip ahead of it.
        int start = text.IndexOf(",\n    \"unlock\"", StringComparison.Ordinal);
        // The last closing brace indented by two spaces ends the clips object. Everything between
        // the two marks goes, so unlock has to stay the last clip in the file, or the clips after
        // it would be removed too. If either mark is not found its index is -1, and the slice
        // below throws.
        int end = text.LastIndexOf("\n  }", StringComparison.Ordinal);
        File.WriteAllText(path, text[..start] + text[end..]);
        var ex = Assert.Throws<SoundRecipeException>(() => SoundRecipeBook.Load(content.Path));
        Assert.Contains("clips.unlock: no recipe makes this sound", ex.Message);
    }
}
