namespace GrooveSquad.Game.Tests.App;

[Collection(GameProcessCollection.Name)]
public class CommandLineTests
{
    private static readonly Dictionary<string, string?> NoEnv = [];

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
