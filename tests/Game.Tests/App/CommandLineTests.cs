/*
 * Checks the game's command line from two sides. Refused arguments and the help text go through
 * GameProcess.Run, which starts the built game as a child, so the exit status and the stream
 * written to are tested too. Accepted options go straight to CommandLine.Parse in the test
 * process, where the parsed values and exception messages can be read.
 */
namespace GrooveSquad.Game.Tests.App;

[Collection(GameProcessCollection.Name)]
public class CommandLineTests
{
    /// <summary>
    /// Adds nothing to the child's environment; StartInfo has already removed the display and XDG
    /// variables, so these runs get no display from the machine.
    /// </summary>
    private static readonly Dictionary<string, string?> NoEnv = [];

    /// <summary>
    /// Some cases are wrong only in combination: --screenshot is refused alone but accepted with
    /// --frames below, and "--data-dir --frames" must not take the second option as a folder.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--windowed", "big")]
    [InlineData("--windowed", "100x100")]
    [InlineData("--screenshot", "a.png")]
    [InlineData("--data-dir")]
    [InlineData("--data-dir", "--frames")]
    [InlineData("--bogus")]
    [InlineData("--msaa", "4x")]
    [InlineData("--msaa")]
    [InlineData("--stats")]
    [InlineData("--render-mix", "a.json")]
    [InlineData("--render-mix", "a.txt", "b.wav")]
    [InlineData("--render-mix", "a.json", "b.mp3")]
    [InlineData("--cycles", "4")]
    [InlineData("--render-mix", "a.json", "b.wav", "--cycles", "3")]
    public void Bad_arguments_exit_with_status_2(params string[] args)
    {
        var r = GameProcess.Run(NoEnv, args);
        Assert.Equal(2, r.Code);
        Assert.Contains("--help", r.Err);
    }

    [Fact]
    public void A_render_takes_a_mix_file_or_a_mix_code_and_writes_wav_or_opus_by_the_extension()
    {
        string dir = Directory.CreateTempSubdirectory("gs-cl-").FullName;
        try
        {
            // The capital in "a.Opus" shows that the extension is matched whatever its case, while
            // the path comes back unchanged.
            string wav = Path.Combine(dir, "a.wav"), opus = Path.Combine(dir, "a.Opus");
            Assert.Equal(("m.json", wav), CommandLine.Parse(["--render-mix", "m.json", wav]).RenderMix);
            Assert.Equal(("gs1-0000", opus), CommandLine.Parse(["--render-mix", "gs1-0000", opus]).RenderMix);
            // Each refusal pairs one bad name with a good one, so the message must blame the right
            // argument.
            var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(["--render-mix", "m.txt", opus]));
            Assert.Contains("a mix file ending in .json or a mix code", e.Message);
            e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(["--render-mix", "m.json", Path.Combine(dir, "a.mp3")]));
            Assert.Contains("needs a file name ending in .wav or .opus", e.Message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Options_are_read_into_the_run_settings()
    {
        var c = CommandLine.Parse(["--data-dir", "/tmp/x", "--frames", "240", "--screenshot", "s.png", "--windowed", "1920x1080", "--fullscreen"]);
        Assert.Equal("/tmp/x", c.DataDir);
        Assert.Equal(240, c.Frames);
        Assert.Equal("s.png", c.Screenshot);
        Assert.Equal((1920, 1080), (c.Width, c.Height));
        Assert.True(c.Fullscreen);
        var d = CommandLine.Parse([]);
        Assert.Equal((1280, 720), (d.Width, d.Height));
        // Msaa has three states: null when not given, otherwise the explicit on or off.
        Assert.Null(d.Msaa);
        Assert.Null(d.StatsPath);
        var e = CommandLine.Parse(["--msaa", "off", "--stats", "fps.txt"]);
        Assert.False(e.Msaa);
        Assert.Equal("fps.txt", e.StatsPath);
        Assert.True(CommandLine.Parse(["--msaa", "on"]).Msaa);
    }

    [Fact]
    public void Help_lists_the_options_and_exits_0()
    {
        var r = GameProcess.Run(NoEnv, "--help");
        Assert.Equal(0, r.Code);
        foreach (var option in new[] { "--data-dir", "--frames", "--screenshot", "--windowed", "--fullscreen" })
            Assert.Contains(option, r.Out);
    }
}
