/*
 * Drives RenderMixCommand.Run directly, handing it a mix file or a mix code and checking its exit
 * code, its two text streams and the audio it leaves behind. Most tests go through the Run helper,
 * which writes the JSON to disk, and then read the output back as interleaved stereo samples.
 * Content and the bake cache come from SharedBake.Instance, while mixes and renders stay in a
 * temporary folder owned by the test instance. Refusals must give exit code 1, a message saying
 * what was wrong, and no output file where the test looks for one.
 */
using System.Text;
using GrooveSquad.Engine.Audio;
using GrooveSquad.Game.Mixes;
using Xunit.Abstractions;

namespace GrooveSquad.Game.Tests.Mixes;

/// <summary><c>--render-mix</c>: a mix file to a WAV file of whole cycles, or a clear refusal.</summary>
public sealed class RenderMixCommandTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case can find an output file left by
    /// another; the "no file was written" checks depend on that.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("gs-render-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Each call overwrites the same mix.json, so calls within one test must follow one another.
    /// The output path is joined to the test's folder and may include a subfolder, which is not
    /// created here.
    /// </summary>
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
        // Cycles × two 4.8 s verses × frames per verse × two channels. At 48 kHz a verse is
        // 230,400 frames, so two cycles give 1,843,200 samples.
        Assert.Equal(2 * 2 * AudioMixer.SecondsToFrames(4.8) * 2, samples.Length);
        // Rules out a silent file of the right length. Widening to int first matters because
        // Math.Abs throws on a 16-bit -32768, which has no positive counterpart.
        Assert.Contains(samples, s => Math.Abs((int)s) > 1000);
        Assert.Empty(Directory.GetFiles(_folder, "*.part"));
    }

    /// <summary>
    /// Renders one unmuted sound alone in a slot and sums the squared samples of each channel. The
    /// slot is zero-based here and one-based in the mix file, so 0 is written as slot 1 and 6 as
    /// slot 7.
    /// </summary>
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
        // Samples alternate left and right, so the step of two keeps i on a left sample and i + 1
        // on its right one.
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
        // Slot 3 is the middle of the seven and serves as the reference, since the same sound is
        // rendered in each slot and only its placement differs.
        var centre = ChannelEnergy(3);
        foreach (int slot in new[] { 0, 6 })
        {
            var (l, r) = ChannelEnergy(slot);
            var (gl, gr) = AudioMixer.PanGains(GrooveSquad.Game.Stage.StagePan.OfSlot(slot));
            // Energy grows with the square of the amplitude, so a pan gain g shows up as g² in the
            // ratio to the centre. The comparison is to two decimals, which leaves room for
            // rounding and dither.
            Assert.Equal(gl * gl, l / centre.Left, 2);
            Assert.Equal(gr * gr, r / centre.Right, 2);
        }
        // The ratios above would also hold if every gain were 1, so this demands that the leftmost
        // slot really is louder on the left.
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

        // Opening a pipe with no writer can block for good, so the command runs on a pool thread
        // and the test keeps control.
        var run = Task.Run(() => RenderMixCommand.Run(mix, Path.Combine(_folder, "out.wav"), 1, SharedBake.Instance.ContentDir, SharedBake.Instance.CacheDir, new StringWriter(), stderr));

        // WhenAny returns whichever task ends first. If the command hangs, that is the delay, and
        // the test fails after 60 seconds instead of stalling the whole run.
        Assert.Same(run, await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(60))));
        Assert.Equal(1, await run);
        Assert.Contains(message, stderr.ToString());
        Assert.False(File.Exists(Path.Combine(_folder, "out.wav")));
    }

    [Theory]
    [InlineData("gone/two.wav")]
    [InlineData("gone/two.opus")]
    public void An_output_in_a_missing_folder_is_named_as_asked_not_by_its_part_file(string output)
    {
        var (code, _, stderr) = Run("""
            {"format":"groove-squad-mix","version":1,"name":"Two","theme":"Theme1","solo":null,"slots":[{"slot":2,"sound":0,"muted":false}]}
            """, output);

        Assert.Equal(1, code);
        // The path in the message must be the one the caller gave. Naming a temporary .part file
        // would point the user at something they never asked for.
        Assert.Contains($"cannot write '{Path.Combine(_folder, output)}': the folder '{Path.Combine(_folder, "gone")}' does not exist", stderr);
        Assert.DoesNotContain(".part", stderr);
    }

    [Fact]
    public void An_eight_cycle_opus_export_is_a_tenth_of_the_wav_and_decodes_to_it_within_the_codecs_error()
    {
        const string Seven = """
            {"format":"groove-squad-mix","version":1,"name":"Seven","theme":"Theme1","solo":null,"slots":[
             {"slot":1,"sound":0,"muted":false},{"slot":2,"sound":1,"muted":false},{"slot":3,"sound":2,"muted":false},
             {"slot":4,"sound":3,"muted":false},{"slot":5,"sound":4,"muted":false},{"slot":6,"sound":5,"muted":false},
             {"slot":7,"sound":6,"muted":false}]}
            """;
        Assert.Equal(0, Run(Seven, "seven.wav", cycles: 8).Code);
        // The upper-case extension also checks that the choice of Opus ignores case.
        var (code, stdout, stderr) = Run(Seven, "seven.OPUS", cycles: 8);
        Assert.True(code == 0, stderr);
        Assert.Contains("8 cycles of \"Seven\"", stdout);

        long wavBytes = new FileInfo(Path.Combine(_folder, "seven.wav")).Length;
        var opus = File.ReadAllBytes(Path.Combine(_folder, "seven.OPUS"));
        // 76.8 s × 48,000 frames × 2 channels × 2 bytes is 14,745,600, plus a 44-byte WAV header.
        Assert.Equal(14_745_644, wavBytes);
        // 76.8 s at about 128 kbit/s.
        Assert.InRange(opus.Length, 1_000_000, 1_500_000);

        var wav = DitheredWavFile.ReadSamples(Path.Combine(_folder, "seven.wav"));
        // Scales 16-bit samples to about -1 to 1, the range in which the decoded floats are
        // compared.
        var reference = wav.Select(s => s / 32767f).ToArray();
        var decoded = OggOpusFileTests.Decode(opus);
        // Equal lengths are needed before the signal-to-noise figure means anything, because it
        // compares the two sample by sample.
        Assert.Equal(reference.Length, decoded.Length);
        // A perceptual codec keeps the waveform only roughly: about 13 dB over the whole band for this mix.
        double snr = OggOpusFileTests.Snr(reference, decoded);
        Assert.True(snr > 10, $"the Opus export decodes at {snr:0.0} dB from the WAV export");
        output.WriteLine($"Eight cycles: WAV {wavBytes} bytes, Opus {opus.Length} bytes, decoded {snr:0.00} dB from the WAV");
        // The title tag sits near the start of the file, so the first 400 bytes are enough; the
        // binary bytes around it don't disturb the search.
        Assert.Contains("TITLE=Seven", Encoding.UTF8.GetString(opus.AsSpan(0, 400)));
        Assert.Empty(Directory.GetFiles(_folder, "*.part"));
    }

    [Theory]
    [InlineData(true, 0, "1 cycle of \"Theme1 mix\"")]
    [InlineData(false, 1, "is not a mix code that can be rendered: the check character does not match")]
    public void A_mix_code_renders_in_place_of_a_file_and_a_mistyped_one_is_refused(bool right, int exit, string said)
    {
        string code = MixCode.Encode(new Mix { Theme = GrooveSquad.Game.Data.Character.ThemeEnum.Theme1, Slots = [new MixSlot(1, 0, false), new MixSlot(3, 2, false)] });
        // Swaps the last character for one that surely differs: '0' becomes '1' and anything else
        // becomes '0'. The rest of the code stays intact, so only the check character can give it
        // away.
        if (!right) code = code[..^1] + (code[^1] == '0' ? '1' : '0');
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        // The code is passed in lower case, so the successful case also proves that letter case
        // doesn't matter.
        int result = RenderMixCommand.Run(code.ToLowerInvariant(), Path.Combine(_folder, "code.opus"), 1, SharedBake.Instance.ContentDir, SharedBake.Instance.CacheDir, stdout, stderr);

        Assert.Equal(exit, result);
        // Success is reported on one writer and refusal on the other, so joining them lets one
        // assertion serve both cases.
        Assert.Contains(said, stdout.ToString() + stderr.ToString());
        Assert.Equal(right, File.Exists(Path.Combine(_folder, "code.opus")));
    }
}
