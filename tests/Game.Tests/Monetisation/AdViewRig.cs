/*
 * Builds a small world for testing the ad managers without the full game: a headless host, a
 * simulated ad network, and event logs on disk that tests can read back. The constructor wires
 * static services and singletons to this rig, so two rigs must not be alive at once. A test
 * normally calls StartMediation, drives the managers through Host, and then reads events with
 * Analytic or Attributed. Dispose unhooks the static state so that it doesn't leak into the next
 * test.
 */
using System.Text.Json;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Platform;
using GrooveSquad.Game.Platform.Ads;

namespace GrooveSquad.Game.Tests.Monetisation;

/// <summary>
/// The ad managers on the headless host with the local test network behind them, its analytics and attribution
/// written to JSON-lines files of a temporary folder, and the remote switches at their defaults.
/// </summary>
internal sealed class AdViewRig : IDisposable
{
    public HeadlessHost Host { get; }
    /// <summary>
    /// The fixed seed makes the network's random draws repeat from run to run.
    /// </summary>
    public TestAdNetwork Network { get; } = new() { Random = new Random(3) };
    public MediationSdk Mediation { get; }
    public DirectAdSdk Direct { get; }
    public AdsManager Ads { get; }
    public DirectAdsManager DirectAds { get; }
    public RemoteConfigControl Remote { get; }
    public MemoryLogSink Log { get; } = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("gs-ads-").FullName;
    private readonly EventLog _analytics, _attribution;

    /// <summary>
    /// Order matters: the network gets its settings before the SDKs are built on it, and the event
    /// sinks are in place before any manager exists that could log. fill and latency apply to all
    /// ad formats.
    /// </summary>
    public AdViewRig(double fill = 1, double latency = 0.5)
    {
        Host = new HeadlessHost();
        SceneManager.CreateEmptyScene("Ads");
        PlayerPrefs.Store = new InMemoryPreferenceStore();
        Reachability.Probe = () => true;
        // Written with its namespace because Log alone means this rig's own sink property.
        Engine.Core.Log.AddSink(Log);
        _analytics = new EventLog(Path.Combine(_folder, "analytics.jsonl"));
        _attribution = new EventLog(Path.Combine(_folder, "attribution.jsonl"));
        Analytics.Sink = _analytics;
        Attribution.Sink = _attribution;
        Network.Settings.All(fill: fill, latency: latency);
        Network.Settings.InitLatency = 0.1;
        Mediation = new MediationSdk(Network);
        Direct = new DirectAdSdk(Network);
        // Clears singletons an earlier test may have left, before the new components are added.
        AdsManager.instance = null;
        DirectAdsManager.instance = null;
        Remote = new GameObject("Remote").AddComponent<RemoteConfigControl>();
        AnalyticsManager.instance = null;
        new GameObject("Analytics").AddComponent<AnalyticsManager>();
        Ads = new GameObject("Ads").AddComponent<AdsManager>();
        Ads.Sdk = Mediation;
        DirectAds = new GameObject("Direct").AddComponent<DirectAdsManager>();
        DirectAds.Sdk = Direct;
    }

    /// <summary>Starts the mediation network the way consent does, and lets the banner and rectangle be made.</summary>
    public void StartMediation()
    {
        // Two seconds cover the 0.1 s start-up and the default 0.5 s load. A rig built with a much
        // longer latency needs more time run by the test itself.
        Ads.LoadAdsMediation();
        Host.Run(2.0);
    }

    public List<(string Event, Dictionary<string, JsonElement> Params)> Analytic() => Read(_analytics);
    public List<(string Event, Dictionary<string, JsonElement> Params)> Attributed() => Read(_attribution);

    private static List<(string, Dictionary<string, JsonElement>)> Read(EventLog log)
    {
        // Events are written in the background, so the log is flushed before reading; a flush that
        // takes over five seconds fails the test rather than returning a partial list.
        Assert.True(log.Flush(TimeSpan.FromSeconds(5)));
        // No file after a flush means nothing was logged, which is a valid, empty result.
        if (!File.Exists(log.Path)) return new();
        return File.ReadAllLines(log.Path).Select(line =>
        {
            using var doc = JsonDocument.Parse(line);
            // Clone detaches each value from the document, which is disposed when this lambda
            // returns; without it, reading a parameter later would throw.
            var p = doc.RootElement.GetProperty("params").EnumerateObject().ToDictionary(x => x.Name, x => x.Value.Clone());
            return (doc.RootElement.GetProperty("event").GetString()!, p);
        }).ToList();
    }

    /// <summary>
    /// Sinks are detached before their logs are disposed, so no late event reaches a closed log,
    /// and the logs are closed before their folder is deleted.
    /// </summary>
    public void Dispose()
    {
        Engine.Core.Log.RemoveSink(Log);
        Host.Enter();
        Analytics.Sink = null;
        Attribution.Sink = null;
        _analytics.Dispose();
        _attribution.Dispose();
        AdsManager.instance = null;
        DirectAdsManager.instance = null;
        AnalyticsManager.instance = null;
        // A file still in use must not fail a test that has passed, so an IOException only leaves
        // the temporary folder behind.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
