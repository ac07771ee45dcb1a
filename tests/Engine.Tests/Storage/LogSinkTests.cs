using System.Globalization;
using GrooveSquad.Engine.Core;
using GrooveSquad.Tests;

namespace GrooveSquad.Engine.Tests.Storage;

public class LogSinkTests
{
    // Longer than the sinks' first line buffer, so a long line is written whole too.
    private static readonly string Long = new('x', 700);

    [Fact]
    public void The_file_and_console_sinks_write_each_line_whole_with_its_time_and_level_and_no_string_of_their_own()
    {
        using var folder = new TempFolder();
        var console = new StringWriter(CultureInfo.InvariantCulture);
        var consoleSink = new ConsoleLogSink { Minimum = LogLevel.Warning, Output = console };
        using (var file = new FileLogSink(folder.Path))
        {
            file.Write(LogLevel.Error, "=====call check");
            file.Write(LogLevel.Info, Long);
            consoleSink.Write(LogLevel.Info, "not shown");
            file.Write(LogLevel.Diagnostic, "===date: Sunday");
            consoleSink.Write(LogLevel.Diagnostic, "===date: Sunday");
            consoleSink.Write(LogLevel.Warning, Long);

            Assert.Equal(0, Allocations.OfSteady(() =>
            {
                for (int i = 0; i < 100; i++) file.Write(LogLevel.Error, "=====call check");
            }));
        }
        string[] lines = File.ReadAllLines(folder.File("game.log"));
        Assert.Equal(103, lines.Length);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d.\d\d.\d\d\.\d{3} \[error\] =====call check$", lines[0]);
        Assert.EndsWith(" [info] " + Long, lines[1], StringComparison.Ordinal);
        // A trace print keeps its text but not the error mark, so a search for "[error]" finds only faults.
        Assert.EndsWith(" [diagnostic] ===date: Sunday", lines[2], StringComparison.Ordinal);
        Assert.Equal("[warning] " + Long + Environment.NewLine, console.ToString());
    }
}
