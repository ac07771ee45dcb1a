using GrooveSquad.Engine.Audio;
using GrooveSquad.Game.Mixes;

namespace GrooveSquad.Game.Tests.Mixes;

/// <summary><c>--render-mix</c>: a mix file to a WAV file of whole cycles, or a clear refusal.</summary>
public sealed class RenderMixCommandTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("gs-render-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private (int Code, string Out, string Err) Run(string json, string wav, int cycles = 1)
    {
        string mix = Path.Combine(_folder, "mix.json");
        File.WriteAllText(mix, json);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = RenderMixCommand.Run(mix, Path.Combine(_folder, wav), cycles, SharedBake.Instance.ContentDir, SharedBake.Instance.CacheDir, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void A_mix_file_renders_to_whole_cycles_of_its_theme()
    {
        var (code, stdout, _) = Run("""
            {"format":"groove-squad-mix","version":1,"name":"Two","theme":"Theme1","solo":null,
             "slots":[{"slot":2,"sound":0,"muted":false},{"slot":5,"sound":2,"muted":true}]}
            """, "two.wav", cycles: 2);

        Assert.Equal(0, code);
        Assert.Contains("2 cycles of \"Two\"", stdout);
        var samples = DitheredWavFile.ReadSamples(Path.Combine(_folder, "two.wav"));
        Assert.Equal(2 * 2 * AudioMixer.SecondsToFrames(4.8) * 2, samples.Length);
        Assert.Contains(samples, s => Math.Abs((int)s) > 1000);
        Assert.Empty(Directory.GetFiles(_folder, "*.part"));
    }

    private (double Left, double Right) ChannelEnergy(int slot)
    {
        string wav = $"slot{slot}.wav";
        var (code, _, stderr) = Run($$"""
            {"format":"groove-squad-mix","version":1,"name":"One","theme":"Theme1","solo":null,
             "slots":[{"slot":{{slot + 1}},"sound":2,"muted":false}]}
            """, wav);
        Assert.True(code == 0, stderr);
        var samples = DitheredWavFile.ReadSamples(Path.Combine(_folder, wav));
        double l = 0, r = 0;
        for (int i = 0; i < samples.Length; i += 2)
        {
            l += (double)samples[i] * samples[i];
            r += (double)samples[i + 1] * samples[i + 1];
        }
        return (l, r);
    }

    [Fact]
    public void The_render_places_each_sound_where_its_slot_stands()
    {
        var centre = ChannelEnergy(3);
        foreach (int slot in new[] { 0, 6 })
        {
            var (l, r) = ChannelEnergy(slot);
            var (gl, gr) = AudioMixer.PanGains(GrooveSquad.Game.Stage.StagePan.OfSlot(slot));
            Assert.Equal(gl * gl, l / centre.Left, 2);
            Assert.Equal(gr * gr, r / centre.Right, 2);
        }
        Assert.True(ChannelEnergy(0).Left > centre.Left * 1.5);
    }

    [Fact]
    public void A_mix_file_with_a_sound_of_no_theme_is_refused_and_nothing_written()
    {
        var (code, _, stderr) = Run("""
            {"format":"groove-squad-mix","version":1,"name":"Odd","theme":"Theme1","solo":null,
             "slots":[{"slot":1,"sound":4242,"muted":false}]}
            """, "odd.wav");

        Assert.Equal(1, code);
        Assert.Contains("sound 4242 (slot 1) is not a sound of the game", stderr);
        Assert.False(File.Exists(Path.Combine(_folder, "odd.wav")));
    }

    [Theory]
    [InlineData("fifo", "is a named pipe (FIFO), not a regular file")]
    [InlineData("dev-zero", "is a device, not a regular file")]
    public async Task A_mix_file_that_is_a_pipe_or_a_device_is_refused_at_once(string kind, string message)
    {
        string mix = Path.Combine(_folder, "pipe.json");
        HostileFiles.Make(kind, mix);
        var stderr = new StringWriter();

        var run = Task.Run(() => RenderMixCommand.Run(mix, Path.Combine(_folder, "out.wav"), 1, SharedBake.Instance.ContentDir, SharedBake.Instance.CacheDir, new StringWriter(), stderr));

        Assert.Same(run, await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(60))));
        Assert.Equal(1, await run);
        Assert.Contains(message, stderr.ToString());
        Assert.False(File.Exists(Path.Combine(_folder, "out.wav")));
    }

    [Fact]
    public void An_output_in_a_missing_folder_is_named_as_asked_not_by_its_part_file()
    {
        var (code, _, stderr) = Run("""
            {"format":"groove-squad-mix","version":1,"name":"Two","theme":"Theme1","solo":null,"slots":[{"slot":2,"sound":0,"muted":false}]}
            """, "gone/two.wav");

        Assert.Equal(1, code);
        Assert.Contains($"cannot write '{Path.Combine(_folder, "gone/two.wav")}': the folder '{Path.Combine(_folder, "gone")}' does not exist", stderr);
        Assert.DoesNotContain(".part", stderr);
    }
}
