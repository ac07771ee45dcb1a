/*
 * Checks that font notes, one "size path" line per face, survive Format followed by Parse, and
 * that Parse drops lines it cannot use.
 */
using GrooveSquad.Engine.Raylib;

namespace GrooveSquad.Game.Tests.App;

public sealed class FontNotesTests
{
    /// <summary>
    /// The sizes Parse accepts; 48 is missing, so a line with it is skipped.
    /// </summary>
    private static readonly int[] Sizes = [24, 32, 128];

    [Fact]
    public void Noted_faces_read_back_as_they_were_written()
    {
        (string, int)[] faces = [("/fonts/Bold.ttf", 128), ("/fonts/Regular.ttf", 32), ("/fonts/Regular.ttf", 24)];
        Assert.Equal(faces, FontNotes.Parse(FontNotes.Format(faces), Sizes));
    }

    [Theory]
    [InlineData("48 /fonts/Regular.ttf")]      // not a size the renderer rasterises
    [InlineData("32 fonts/Regular.ttf")]       // not a full path
    [InlineData("32")]
    [InlineData(" 32 /fonts/Regular.ttf")]
    [InlineData("-32 /fonts/Regular.ttf")]
    [InlineData("thirty-two /fonts/Regular.ttf")]
    [InlineData("")]
    public void A_line_that_names_no_usable_face_is_skipped(string line)
    {
        // The bad line comes first and must not stop the reading. The repeated good line yields
        // one face.
        Assert.Equal([("/fonts/Bold.ttf", 128)], FontNotes.Parse([line, "128 /fonts/Bold.ttf", "128 /fonts/Bold.ttf"], Sizes));
    }
}
