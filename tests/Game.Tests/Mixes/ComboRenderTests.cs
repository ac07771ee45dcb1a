/*
 * Renders the same three-sound mix twice, with and without a matching combo in the theme, and
 * compares the two files byte by byte. Each test works on its own copy of the theme fixture in a
 * temporary folder, which Dispose removes. The first cycle must be identical and the rest must
 * differ, so the only audible change is the bonus.
 */
using GrooveSquad.Engine.Audio;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Mixes;
using GrooveSquad.Game.Tests.Configs;

namespace GrooveSquad.Game.Tests.Mixes;

/// <summary>A rendered mix carries its combo's bonus as the stage plays it: the cycle after the first whole one.</summary>
public sealed class ComboRenderTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gs-combo-render-" + Guid.NewGuid().ToString("N"));

    public ComboRenderTests() => ThemeFixture.WriteTo(_dir);

    private byte[] Render(string name)
    {
        string mix = Path.Combine(_dir, name + ".json");
        File.WriteAllText(mix, """{"format":"groove-squad-mix","version":1,"name":"Beach","theme":"Theme5","solo":null,"slots":[{"slot":1,"sound":100,"muted":false},{"slot":3,"sound":101,"muted":false},{"slot":5,"sound":103,"muted":false}]}""");
        string wav = Path.Combine(_dir, name + ".wav");
        var stderr = new StringWriter();
        int status = RenderMixCommand.Run(mix, wav, 2, _dir, SharedBake.Instance.CacheDir, new StringWriter(), stderr);
        Assert.True(status == 0, stderr.ToString());
        return File.ReadAllBytes(wav);
    }

    [Fact]
    public void The_bonus_layer_is_heard_in_the_second_cycle_of_the_file_and_not_before()
    {
        var with = Render("with");
        // The same mix where the theme has no combo.
        ThemeFixture.Edit(_dir, ContentCatalogue.CombosFile, "\"Sounds\": [100, 101, 103]", "\"Sounds\": [100, 101, 102]");
        // The edited combo wants 102 where the mix has 103, so the unchanged mix no longer
        // completes it.
        var without = Render("without");

        Assert.Equal(with.Length, without.Length);
        // A cycle is two verses of 4.8 s, 9.6 s in all, at 4 bytes a frame (two 16-bit channels),
        // counted after the header.
        int cycleBytes = DitheredWavFile.HeaderBytes + (int)(2 * AudioMixer.SecondsToFrames(4.8)) * 4;
        Assert.True(with.AsSpan(0, cycleBytes).SequenceEqual(without.AsSpan(0, cycleBytes)), "the first cycle differs");
        Assert.False(with.AsSpan(cycleBytes).SequenceEqual(without.AsSpan(cycleBytes)), "the second cycle has no bonus");
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
