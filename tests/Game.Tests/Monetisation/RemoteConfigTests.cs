/*
 * Runs remote configuration through launch after launch on one preference store, so that what one
 * launch caches is what the next one starts from. Launch builds the host, the ad managers and the
 * service; StartAndFinish then initialises the configuration, waits for its fetch task and runs
 * frames until the result has been applied. The assertions compare three places: the public
 * fields, the cached preferences and the number of SDK starts, which adds up over the launches of
 * a test. The service reads its time from _now, so a test moves the clock by assigning that field.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Platform;
using GrooveSquad.Game.Platform.Ads;

namespace GrooveSquad.Game.Tests.Monetisation;

/// <summary>Remote configuration against a real HTTP server on the loopback, launch after launch on one store.</summary>
public sealed class RemoteConfigTests : IDisposable
{
    private readonly MemoryLogSink _log = new();
    /// <summary>
    /// The one object that outlives a launch; whatever a later launch knows without a fetch comes
    /// from here. xUnit makes a new instance of the class for each test, so nothing carries over
    /// between tests.
    /// </summary>
    private readonly InMemoryPreferenceStore _prefs = new();
    private readonly LocalHttpServer _server = new();
    private readonly List<RemoteConfigService> _services = new();
    private DateTime _now = new(2026, 3, 10, 12, 0, 0);
    /// <summary>
    /// Keeps the SDK pair of every launch, not just the last, so a late start in an earlier launch
    /// would still be counted.
    /// </summary>
    private readonly List<(MediationSdk, DirectAdSdk)> _sdks = new();
    /// <summary>
    /// A launch whose consent step starts the ads adds two, one for each SDK. Launches that start,
    /// stay offline and start again therefore read 2, 2 and 4.
    /// </summary>
    private int _adStarts => _sdks.Sum(p => p.Item1.StartRequests + p.Item2.StartRequests);
    /// <summary>
    /// Null until the first Launch, and replaced by each one, so frames run on the host of the
    /// latest launch.
    /// </summary>
    private HeadlessHost _host = null!;

    public RemoteConfigTests()
    {
        // A world of this test's own until its first launch makes one: before that the current world is whichever ran last.
        EngineWorld.Enter(new EngineWorld());
        PlayerPrefs.Store = _prefs;
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        // The log is static: a sink left behind would go on collecting the lines of later tests.
        Log.RemoveSink(_log);
        foreach (var s in _services) s.Dispose();
        _server.Dispose();
    }

    /// <summary>One launch of the app: fresh objects on the same preference store.</summary>
    private RemoteConfigControl Launch(Uri? source, TimeSpan? timeout = null)
    {
        _host = new HeadlessHost();
        PlayerPrefs.Store = _prefs; // the engine's reset starts a fresh store; each launch keeps this one
        SceneManager.CreateEmptyScene("Test");
        // The static instances still point at the previous launch's components, so they are
        // cleared before new ones are added.
        AdsManager.instance = null;
        DirectAdsManager.instance = null;
        AppOpenAdManager.instance = null;
        var ads = new GameObject("Ads").AddComponent<AdsManager>();
        var network = new TestAdNetwork();
        // Both SDKs sit on one network but count their start requests separately.
        var sdks = (new MediationSdk(network), new DirectAdSdk(network));
        _sdks.Add(sdks);
        ads.Sdk = sdks.Item1;
        new GameObject("Direct").AddComponent<DirectAdsManager>().Sdk = sdks.Item2;
        new GameObject("AppOpen").AddComponent<AppOpenAdManager>();
        // The clock is passed as a lambda over the field, so moving _now also reaches a service
        // that already exists.
        var service = new RemoteConfigService(source, timeout ?? TimeSpan.FromSeconds(5), () => _now);
        _services.Add(service);
        var go = new GameObject("RemoteConfig");
        var rc = go.AddComponent<RemoteConfigControl>();
        rc.Service = service;
        rc.gDPRManager = go.AddComponent<GDPRManager>();
        // With consent not required and the connection reported as up, the consent step has no one
        // to wait for, and whether ads start depends on the fetch alone.
        rc.gDPRManager.Consent = new ConsentService { ConsentRequired = false, Online = () => true };
        return rc;
    }

    /// <summary>Starts the configuration and lets its fetch finish and reach the main thread.</summary>
    private void StartAndFinish(RemoteConfigControl rc, ref int fetchDone)
    {
        // A lambda cannot capture a ref parameter, so the callback counts in a local that is added
        // on at the end. A callback arriving after FinishFetch would not be counted.
        int done = 0;
        rc.OnFetchDone = () => done++;
        rc.InitializeRemoteConfig();
        FinishFetch(rc);
        fetchDone += done;
    }

    /// <summary>
    /// Needs a fetch already begun, by InitializeRemoteConfig, FetchDataAsync or the services
    /// manager, or PendingFetch is null. The wait blocks the thread that runs the frames, so the
    /// result can reach the component only in the frames run afterwards. Twenty seconds is above
    /// the longest service timeout used here, ten seconds, so a slow answer ends as a failed fetch
    /// before this wait gives up.
    /// </summary>
    private void FinishFetch(RemoteConfigControl rc)
    {
        Assert.True(rc.PendingFetch!.Wait(TimeSpan.FromSeconds(20)), "the fetch did not end");
        _host.Frame(3);
    }

    /// <summary>
    /// The two fractions pin down truncation toward zero: 12.9 becomes 12, where rounding would
    /// give 13, and -0.5 becomes 0, where rounding down would give -1 and fall out of range.
    /// time_load_startapp is left out on purpose, to show what a missing key does.
    /// </summary>
    private const string FullDocument = """
        { "inter_ad_capping_time": 12.9, "open_ad_capping_time": -0.5, "collap_life_time": 45,
          "rate_on_off": false, "banner_ad_on_off": true, "open_ad_on_off": true, "inter_ad_on_off": true,
          "mrec_ad_on_off": true, "native_ad_on_off": true, "collap_ad_on_off": true,
          "mrec_ad_id": "0123456789abcdef", "open_ad_id": "remote-open", "native_ad_id": "remote-native" }
        """;

    [Fact]
    public void A_successful_fetch_sets_every_kind_of_value_caches_it_and_starts_consent_and_a_second_launch_starts_from_the_cache()
    {
        _server.Body = FullDocument;
        var rc = Launch(_server.Address);
        int fetchDone = 0;
        StartAndFinish(rc, ref fetchDone);

        Assert.Equal(1, fetchDone);
        Assert.Equal(12, rc.inter_ad_capping_time);
        Assert.Equal(0, rc.open_ad_capping_time);
        Assert.Equal(45, rc.collap_life_time);
        Assert.False(rc.rate_on_off);
        Assert.True(rc.banner_ad_on_off);
        Assert.Equal("0123456789abcdef", rc.mrec_ad_id);
        // Fetched ids must also reach the ad managers; setting the configuration's own fields is
        // not enough.
        Assert.Equal("0123456789abcdef", AdsManager.instance!.MrecAdUnitId);
        Assert.Equal("remote-open", AppOpenAdManager.instance!.ID_TIER_1);
        // Keys the server leaves out keep the registered default (the code default on a first run).
        Assert.Equal(6, rc.time_load_startapp);
        Assert.True(_log.Contains(LogLevel.Diagnostic, "===checkTrue"));

        // The cache: integers as integers, booleans as 1/0, strings as strings.
        Assert.Equal(12, _prefs.GetInt("inter_ad_capping_time"));
        Assert.Equal(0, _prefs.GetInt("rate_on_off"));
        Assert.Equal(1, _prefs.GetInt("banner_ad_on_off"));
        Assert.Equal("remote-native", _prefs.GetString("native_ad_id"));
        Assert.Equal(2, _adStarts); // both networks, through consent
        Assert.True(rc.gDPRManager!.isFetchDone);

        // Second launch, offline: the cached values, and no ad network.
        var again = Launch(null);
        again.InitializeRemoteConfig();
        // Checked before FinishFetch, so these values can only come from the cache, read during
        // InitializeRemoteConfig itself.
        Assert.Equal(12, again.inter_ad_capping_time);
        Assert.True(again.banner_ad_on_off);
        Assert.False(again.rate_on_off);
        Assert.Equal("remote-open", again.open_ad_id);
        FinishFetch(again);
        // Still the two starts of the first launch: a failed fetch leaves the second launch's SDKs
        // unstarted.
        Assert.Equal(2, _adStarts);
        Assert.Equal(12, again.inter_ad_capping_time);
        Assert.True(_log.Contains(LogLevel.Info, "Fetch failed: no remote configuration address (--remote-config none)"));

        // A third launch whose server drops a key keeps the cached 45.
        _server.Body = """{ "inter_ad_capping_time": 20 }""";
        var third = Launch(_server.Address);
        StartAndFinish(third, ref fetchDone);
        Assert.Equal(20, third.inter_ad_capping_time);
        // The code default is 3, so 45 can only have come from the cache.
        Assert.Equal(45, third.collap_life_time);
        // Two from the first launch, none from the offline one, two from this one.
        Assert.Equal(4, _adStarts);
    }

    [Fact]
    public void On_a_first_run_the_switches_read_false_until_a_fetch_succeeds()
    {
        var rc = Launch(null);
        // The field begins as true in code; initialising replaces it with what the empty cache
        // gives, false. The numbers keep their code defaults, such as 12 for the interstitial
        // capping time.
        Assert.True(rc.banner_ad_on_off);
        rc.InitializeRemoteConfig();
        Assert.False(rc.banner_ad_on_off || rc.inter_ad_on_off || rc.open_ad_on_off || rc.mrec_ad_on_off
            || rc.native_ad_on_off || rc.collap_ad_on_off || rc.rate_on_off);
        Assert.Equal(12, rc.inter_ad_capping_time);
        FinishFetch(rc);
        // A failed fetch writes no key, so the next launch would again count as a first run.
        Assert.False(_prefs.HasKey("banner_ad_on_off"));
        Assert.Equal(0, _adStarts);
    }

    /// <summary>
    /// The first column only labels the assertion message. The last is a part of the warning
    /// expected in the log. The redirect row gets its Location header from the test, which adds one
    /// for any 3xx status.
    /// </summary>
    public static TheoryData<string, int, string, bool, string> Failures => new()
    {
        // case, status, body, hang, logged cause
        { "error status", 503, "{}", false, "answered 503" },
        { "not JSON", 200, "<html>oops</html>", false, "is not JSON" },
        { "not an object", 200, "[1, 2]", false, "is not a JSON object" },
        { "timeout", 200, "{}", true, "no answer from" },
        { "redirect to a file", 302, "", false, "sent the fetch on to file:///etc/passwd; only http and https addresses are followed" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_fetch_keeps_the_cached_values_rewrites_nothing_and_starts_no_ads(string what, int status, string body, bool hang, string cause)
    {
        // Both values differ from what a first run reads, 12 and false, so finding them afterwards
        // proves the cache was used.
        _prefs.SetInt("inter_ad_capping_time", 30);
        _prefs.SetInt("banner_ad_on_off", 1);
        _server.Status = status;
        _server.Body = body;
        _server.Hang = hang;
        if (status is >= 300 and < 400) _server.Headers["Location"] = "file:///etc/passwd";
        // A short wait only where the server hangs: one that answers must not lose the race on a busy machine.
        var rc = Launch(_server.Address, TimeSpan.FromMilliseconds(hang ? 300 : 10_000));
        int fetchDone = 0;
        StartAndFinish(rc, ref fetchDone);

        // The callback reports the end of the fetch, not its success, so it comes after a failure
        // too.
        Assert.Equal(1, fetchDone);
        Assert.Equal(30, rc.inter_ad_capping_time);
        Assert.True(rc.banner_ad_on_off);
        Assert.False(_prefs.HasKey("rate_on_off")); // the cache was not rewritten
        Assert.Equal(0, _adStarts);
        Assert.True(_log.ContainsPart(LogLevel.Warning, cause), what + ": " + string.Join(" | ", _log.Lines.Select(l => l.Message)));
        Assert.True(_log.Contains(LogLevel.Info, "Fetch encountered an error."));
    }

    [Fact]
    public void A_redirect_to_another_http_address_is_followed()
    {
        _server.Redirects["/config.json"] = "/moved/config.json";
        _server.Body = """{ "inter_ad_capping_time": 77 }""";
        var rc = Launch(_server.Address);
        int fetchDone = 0;
        StartAndFinish(rc, ref fetchDone);

        Assert.Equal(77, rc.inter_ad_capping_time);
        // One request for the first address and one for the address it was sent on to.
        Assert.Equal(2, _server.Requests);
    }

    [Fact]
    public void Wrong_typed_and_huge_values_keep_the_default_with_a_log_line_and_the_rest_applies()
    {
        // With 30 in the cache, a refused value must fall back to 30 rather than to the code
        // default of 12. The other keys have no cached value and fall back to their defaults.
        _prefs.SetInt("inter_ad_capping_time", 30);
        // With two dollar signs, single braces are plain JSON and only double braces interpolate.
        // The values fail in different ways: text for a number, a number beyond int, text that is
        // no boolean, an object for a switch, and an id of 5000 characters.
        _server.Body = $$"""
            { "inter_ad_capping_time": "soon", "collap_life_time": 1e20, "rate_on_off": "maybe",
              "banner_ad_on_off": { "on": true }, "open_ad_id": "{{new string('x', 5000)}}", "time_load_startapp": 9 }
            """;
        var rc = Launch(_server.Address);
        int fetchDone = 0;
        StartAndFinish(rc, ref fetchDone);

        Assert.Equal(30, rc.inter_ad_capping_time);
        Assert.Equal(3, rc.collap_life_time);
        Assert.False(rc.rate_on_off);
        Assert.False(rc.banner_ad_on_off);
        Assert.Equal(RemoteConfigControl.AppOpenAdUnitId, rc.open_ad_id);
        // 9 instead of the default 6 shows that refused neighbours do not cost the document its
        // good values.
        Assert.Equal(9, rc.time_load_startapp);
        foreach (var key in new[] { "inter_ad_capping_time", "collap_life_time", "rate_on_off", "banner_ad_on_off", "open_ad_id" })
            Assert.True(_log.ContainsPart(LogLevel.Warning, $"\"{key}\""), key);
        // Refused values do not make the fetch a failure, so consent and the ads still start.
        Assert.Equal(2, _adStarts);
    }

    /// <summary>
    /// Key, value as JSON text, and the default that must stand in for it. 1000000000 fits an int,
    /// so the last row tests an upper limit set for the key, not an overflow.
    /// </summary>
    public static TheoryData<string, string, int> OutOfRange => new()
    {
        { "open_ad_capping_time", "-2147483648", 35 },
        { "collap_life_time", "-1", 3 },
        { "level_show_rate", "0", 1 },
        { "time_refresh_collap_banner", "0", 30 },
        { "inter_ad_capping_time", "-12", 12 },
        { "time_load_startapp", "1e9", 6 },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_number_out_of_range_is_refused_with_a_warning_and_neither_used_nor_cached(string key, string value, int fallback)
    {
        // The JSON key is also the name of the public field, so each row must spell it exactly as
        // the class does.
        var field = typeof(RemoteConfigControl).GetField(key)!;
        _server.Body = $$"""{ "{{key}}": {{value}}, "rate_on_off": true }""";
        var rc = Launch(_server.Address);
        int fetchDone = 0;
        StartAndFinish(rc, ref fetchDone);

        Assert.Equal(fallback, field.GetValue(rc));
        // A successful fetch does write the cache, but with the default in place of the refused
        // number.
        Assert.Equal(fallback, _prefs.GetInt(key));
        Assert.True(_log.ContainsPart(LogLevel.Warning, $"\"{key}\" = \"{value}\" is out of range"), key);
        Assert.True(rc.rate_on_off);
        Assert.Equal(2, _adStarts);

        // A cache that already holds such a value (written before it was checked) reads the default.
        _prefs.SetInt(key, (int)Math.Clamp(double.Parse(value, System.Globalization.CultureInfo.InvariantCulture), int.MinValue, int.MaxValue));
        var again = Launch(null);
        again.InitializeRemoteConfig();
        Assert.Equal(fallback, field.GetValue(again));
        Assert.True(_log.ContainsPart(LogLevel.Warning, $"the cached \"{key}\""), key);
    }

    [Fact]
    public void A_throttling_server_stops_fetches_until_its_end_time()
    {
        _server.Status = 429;
        _server.Headers["Retry-After"] = "120";
        var rc = Launch(_server.Address);
        int fetchDone = 0;
        StartAndFinish(rc, ref fetchDone);
        // StartAndFinish has already added its one call; from here on the callback counts straight
        // into fetchDone.
        rc.OnFetchDone = () => fetchDone++;
        var service = rc.Service!;
        Assert.Equal(FetchFailureReason.Throttled, service.Info.LastFetchFailureReason);
        // Retry-After is counted from the service's clock: 12:00:00 plus 120 seconds gives
        // 12:02:00.
        Assert.Equal(_now.AddSeconds(120), service.Info.ThrottledEndTime);
        Assert.True(_log.ContainsPart(LogLevel.Info, "Fetch throttled until "));

        // Within the window no request goes out.
        _server.Status = 200;
        _server.Body = """{ "inter_ad_capping_time": 50 }""";
        rc.FetchDataAsync();
        FinishFetch(rc);
        // The server would now answer 200, so an unchanged count shows that the second fetch ended
        // without asking it.
        Assert.Equal(1, _server.Requests);
        Assert.Equal(12, rc.inter_ad_capping_time);

        // One second past the end of the window.
        _now = _now.AddSeconds(121);
        rc.FetchDataAsync();
        FinishFetch(rc);
        Assert.Equal(2, _server.Requests);
        Assert.Equal(50, rc.inter_ad_capping_time);
        // All three fetches report their end, the one held back by the throttle included; only the
        // last succeeds and starts the two SDKs.
        Assert.Equal(3, fetchDone);
        Assert.Equal(2, _adStarts);
    }

    [Fact]
    public void The_shipped_document_is_read_through_the_same_path()
    {
        string doc = Path.Combine(AppContext.BaseDirectory, "content", "remote-config.json");
        // An absolute path makes a file address. It is accepted as the configured source, although
        // a redirect to one is refused.
        var rc = Launch(new Uri(doc));
        int fetchDone = 0;
        StartAndFinish(rc, ref fetchDone);
        Assert.Equal(LastFetchStatus.Success, rc.Service!.Info.LastFetchStatus);
        Assert.True(rc.rate_on_off && rc.inter_ad_on_off && rc.banner_ad_on_off);
        Assert.Equal(2, _adStarts);
    }

    [Fact]
    public void The_services_manager_retries_once_a_second_at_most_sixty_times_and_each_success_fetches_again()
    {
        var rc = Launch(_server.Address);
        // InitializeRemoteConfig is not called in this test; the fetches come from the services
        // manager's successful checks.
        rc.OnFetchDone = () => { };
        var go = new GameObject("Services");
        ServicesManager.instance = null;
        var sm = go.AddComponent<ServicesManager>();
        int calls = 0;
        sm.DependencyCheck = () => { calls++; return Task.FromResult(DependencyStatus.UnavailableMissing); };
        // Ten seconds more than sixty checks need, so a sixty-first would show up in the count.
        _host.Run(70);
        Assert.Equal(60, calls);
        Assert.False(sm.isInitialized);
        Assert.True(_log.ContainsPart(LogLevel.Error, "UnavailableMissing"));

        // Two checks that both succeed late: two fetches, two consent steps.
        ServicesManager.instance = null;
        // Removed at once, so the manager that has used up its tries takes no part in the frames
        // below.
        Destroy(go);
        var first = new TaskCompletionSource<DependencyStatus>();
        var second = new TaskCompletionSource<DependencyStatus>();
        // The first two checks get tasks the test completes by hand; later ones get tasks that
        // never complete, so exactly two successes are possible.
        var queue = new Queue<TaskCompletionSource<DependencyStatus>>([first, second]);
        var sm2 = new GameObject("Services2").AddComponent<ServicesManager>();
        sm2.DependencyCheck = () => queue.Count > 0 ? queue.Dequeue().Task : new TaskCompletionSource<DependencyStatus>().Task;
        // Long enough for two checks a second apart to be waiting at the same time.
        _host.Run(1.5);
        // The later check succeeds first, so the older one comes in after the manager already has
        // a success.
        second.SetResult(DependencyStatus.Available);
        _host.Frame(2);
        FinishFetch(rc);
        first.SetResult(DependencyStatus.Available);
        _host.Frame(2);
        FinishFetch(rc);
        // Two successful fetches in one launch, each asking both SDKs to start.
        Assert.Equal(4, _adStarts);
    }

    private static void Destroy(GameObject go) => Component.DestroyImmediate(go);
}
