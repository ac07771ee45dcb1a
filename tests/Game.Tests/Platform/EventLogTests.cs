/*
 * Exercises EventLog and the social manager that writes through it, using real files in a
 * temporary folder that goes when the test is disposed. Each test writes events, waits for Flush
 * to report success and only then reads the file back, so the order write, flush, read matters.
 * The clock is injected and stands still, which lets a time stamp be compared as exact text.
 */
using System.Text.Json;
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Platform;

namespace GrooveSquad.Game.Tests.Platform;

public sealed class EventLogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("gs-events-").FullName;
    /// <summary>
    /// The two-hour offset is deliberate: the stamp must stay 10:30 with +02:00, and a conversion
    /// to UTC would show up as 08:30.
    /// </summary>
    private readonly DateTimeOffset _now = new(2026, 5, 4, 10, 30, 0, TimeSpan.FromHours(2));

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Events_are_appended_as_one_json_object_a_line_with_time_name_and_typed_parameters()
    {
        using var log = new EventLog(Path.Combine(_dir, "analytics.jsonl"), clock: () => _now);
        log.Write("ad_inter_show", new Dictionary<string, object?> { ["position"] = "click_reset", ["retry"] = 2, ["revenue"] = 0.25, ["ok"] = true });
        log.Write("app_open");
        Assert.True(log.Flush(TimeSpan.FromSeconds(10)));
        Assert.NotEqual(0xEF, File.ReadAllBytes(log.Path)[0]); // no byte-order mark before the first object
        var lines = File.ReadAllLines(log.Path);
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        var root = first.RootElement;
        Assert.Equal("2026-05-04T10:30:00.000+02:00", root.GetProperty("time").GetString());
        // Checked on the raw text as well, because a parser turns an escaped plus sign back into
        // "+", so the parsed value alone would not show it.
        Assert.Contains("\"time\":\"2026-05-04T10:30:00.000+02:00\"", lines[0]);
        Assert.Equal("ad_inter_show", root.GetProperty("event").GetString());
        var p = root.GetProperty("params");
        Assert.Equal("click_reset", p.GetProperty("position").GetString());
        Assert.Equal(2, p.GetProperty("retry").GetInt32());
        Assert.Equal(0.25, p.GetProperty("revenue").GetDouble());
        Assert.True(p.GetProperty("ok").GetBoolean());
    }

    [Fact]
    public void A_full_file_is_rotated_and_the_oldest_dropped()
    {
        using var log = new EventLog(Path.Combine(_dir, "attribution.jsonl"), maxBytes: 300, keep: 2, clock: () => _now);
        // Each line takes over 50 bytes, so twenty exceed 1000, more than the live file and two
        // kept ones can hold at 300 each. A drop is therefore forced.
        for (int i = 0; i < 20; i++) log.Write("e" + i);
        Assert.True(log.Flush(TimeSpan.FromSeconds(10)));
        Assert.True(File.Exists(Path.Combine(_dir, "attribution.1.jsonl")));
        Assert.True(File.Exists(Path.Combine(_dir, "attribution.2.jsonl")));
        Assert.False(File.Exists(Path.Combine(_dir, "attribution.3.jsonl")));
        Assert.All(Directory.GetFiles(_dir), f => Assert.True(new FileInfo(f).Length <= 300, f));
        Assert.Contains("\"e19\"", File.ReadAllText(log.Path));
    }

    [Fact]
    public void The_social_manager_records_initialisation_then_activation()
    {
        using var log = new EventLog(Path.Combine(_dir, "social.jsonl"), clock: () => _now);
        var host = new HeadlessHost();
        // The sink is static, so it is set before the manager exists and cleared before the log is
        // disposed.
        SocialSdk.Sink = log;
        SceneManager.CreateEmptyScene("Test");
        new GameObject("Social").AddComponent<SocialMgr>();
        host.Frame(2);
        // No frame runs after this, so the second activation must be recorded while the component
        // is being added, and without a second initialisation.
        new GameObject("Social2").AddComponent<SocialMgr>();
        Assert.True(log.Flush(TimeSpan.FromSeconds(10)));
        SocialSdk.Sink = null;
        var events = File.ReadAllLines(log.Path).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString());
        Assert.Equal(["social_init", "social_activate_app", "social_activate_app"], events);
    }
}
