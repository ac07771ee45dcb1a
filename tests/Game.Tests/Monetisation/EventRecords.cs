using System.Text.Json;
using GrooveSquad.Game.Platform;

namespace GrooveSquad.Game.Tests.Monetisation;

/// <summary>The analytics and attribution services writing to files of a temporary folder, read back line by line.</summary>
internal sealed class EventRecords : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("gs-events-").FullName;
    private readonly EventLog _analytics, _attribution;

    /// <param name="attach">
    /// Whether to become the sinks of the current run now; false for records made before their run's host, which
    /// <see cref="Attach"/> once it boots (until then the current run is some other test's).
    /// </param>
    public EventRecords(bool attach = true)
    {
        _analytics = new EventLog(Path.Combine(_dir, "analytics.jsonl"));
        _attribution = new EventLog(Path.Combine(_dir, "attribution.jsonl"));
        if (attach) Attach();
    }

    /// <summary>Makes these the sinks of the current run (one booted after the records were made).</summary>
    public void Attach()
    {
        Analytics.Sink = _analytics;
        Attribution.Sink = _attribution;
    }

    public sealed record Line(string Event, JsonElement Params)
    {
        /// <summary>
        /// Strings come back without quotes and other kinds as their JSON text, so a number 0.0125
        /// reads "0.0125". A missing key gives null.
        /// </summary>
        public string? this[string key] => Params.TryGetProperty(key, out var v) ? (v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText()) : null;
        public string Placement => this["placement"] ?? "";
        public override string ToString() => Event + " " + Params.GetRawText();
    }

    public List<Line> AnalyticsLines() => Read(_analytics);
    public List<Line> AttributionLines() => Read(_attribution);

    /// <summary>The attribution events' names, revenue records left out.</summary>
    public List<string> AttributionEvents() => AttributionLines().Where(l => l.Event != "ad_revenue").Select(l => l.Event).ToList();

    /// <summary>"event:placement" of the analytics events named <paramref name="name"/>.</summary>
    public List<string> Placements(string name) => AnalyticsLines().Where(l => l.Event == name).Select(l => l.Placement).ToList();

    private static List<Line> Read(EventLog log)
    {
        // Lines still waiting to be written would be missed, so a flush that fails within 10 s is
        // a test failure and not a shorter list.
        Assert.True(log.Flush(TimeSpan.FromSeconds(10)), "the event log did not reach the disk");
        if (!File.Exists(log.Path)) return [];
        return File.ReadAllLines(log.Path).Select(l =>
        {
            using var doc = JsonDocument.Parse(l);
            // Cloned because the parsed document is disposed when the lambda returns, while the
            // record lives on.
            return new Line(doc.RootElement.GetProperty("event").GetString()!, doc.RootElement.GetProperty("params").Clone());
        }).ToList();
    }

    public void Dispose()
    {
        // Cleared only while it is still this object's log, so a sink that someone else has
        // installed since is left in place.
        if (Analytics.Sink == _analytics) Analytics.Sink = null;
        if (Attribution.Sink == _attribution) Attribution.Sink = null;
        _analytics.Dispose();
        _attribution.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
