using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Game.Platform;

namespace GrooveSquad.Game.Monetisation;

/// <summary>
/// The tunables of the ad layer and the rating prompt. Code defaults until the cache is loaded, cached values until
/// a fetch succeeds, then the remote values; each successful fetch hands the ids to the ad managers and starts
/// consent, which is what starts the ad networks.
/// </summary>
public sealed class RemoteConfigControl : Component
{
    // Build settings: the ad-unit ids of this build (test units of the local ad networks).
    public const string AppOpenAdUnitId = "gs-direct-app-open-test";
    public const string NativeAdUnitId = "gs-direct-native-test";
    public const string MrecAdUnitIdDefault = "6d3f8a1c2b9e4705";

    /// <summary>The current run's remote configuration component.</summary>
    public static RemoteConfigControl? instance
    {
        get => Boot.Services.GameServices.Current.Singletons.Get<RemoteConfigControl>();
        set => Boot.Services.GameServices.Current.Singletons.Set(value);
    }

    public int time_load_startapp = 6;
    public int inter_ad_capping_time = 12;
    public string open_ad_id = AppOpenAdUnitId;
    public string native_ad_id = NativeAdUnitId;
    public string mrec_ad_id = MrecAdUnitIdDefault;
    public bool open_ad_on_off = true;
    public int open_ad_capping_time = 35;
    public bool banner_ad_on_off = true;
    public bool collap_ad_on_off = true;
    public bool native_ad_on_off = true;
    public bool mrec_ad_on_off = true;
    public bool inter_ad_on_off = true;
    public int level_show_rate = 1;
    public bool show_rate_off_country;
    public bool rate_on_off = true;
    public int time_refresh_collap_banner = 30;
    public int collap_life_time = 3;

    /// <summary>Whole cycles of play on the stage before its first break and between breaks; from the document's
    /// "break_ads_min_cycles" (not cached: the ad networks start only after a successful fetch anyway).</summary>
    public int break_ads_min_cycles = BreakAdsMinCyclesDefault;
    public const int BreakAdsMinCyclesDefault = 1;

    public GDPRManager? gDPRManager;
    /// <summary>
    /// Called at the end of FetchComplete whether the fetch worked or not, so a listener must not
    /// take it as proof of new values.
    /// </summary>
    public Action? OnFetchDone;
    /// <summary>
    /// True once the defaults are handed over, before the first fetch has an answer.
    /// </summary>
    public bool isRemoteConfigInitialized;

    /// <summary>The service this object reads; the one set at boot when empty.</summary>
    public RemoteConfigService? Service;

    /// <summary>
    /// Picks the parser for a fetched value and the PlayerPrefs call for the cache, where a Bool is
    /// kept as 1 or 0.
    /// </summary>
    private enum Kind { Int, Bool, String }

    // The order in which the defaults are registered.
    private static readonly (string Key, Kind Kind)[] Keys =
    [
        ("time_load_startapp", Kind.Int), ("inter_ad_capping_time", Kind.Int), ("open_ad_id", Kind.String),
        ("native_ad_id", Kind.String), ("mrec_ad_id", Kind.String), ("open_ad_on_off", Kind.Bool),
        ("open_ad_capping_time", Kind.Int), ("banner_ad_on_off", Kind.Bool), ("collap_ad_on_off", Kind.Bool),
        ("native_ad_on_off", Kind.Bool), ("mrec_ad_on_off", Kind.Bool), ("inter_ad_on_off", Kind.Bool),
        ("level_show_rate", Kind.Int), ("show_rate_off_country", Kind.Bool), ("rate_on_off", Kind.Bool),
        ("time_refresh_collap_banner", Kind.Int), ("collap_life_time", Kind.Int),
    ];

    // The order in which fetched values are copied into the fields.
    private static readonly string[] ReflectOrder =
    [
        "time_load_startapp", "inter_ad_capping_time", "open_ad_on_off", "open_ad_capping_time", "open_ad_id",
        "native_ad_id", "mrec_ad_id", "banner_ad_on_off", "collap_ad_on_off", "native_ad_on_off", "mrec_ad_on_off",
        "inter_ad_on_off", "level_show_rate", "show_rate_off_country", "rate_on_off", "time_refresh_collap_banner",
        "collap_life_time",
    ];

    /// <summary>
    /// Static initialisers run in textual order, so this has to stay below Keys; above it, Keys
    /// would still be null.
    /// </summary>
    public static IReadOnlyList<string> KeyNames { get; } = Keys.Select(k => k.Key).ToArray();

    // The whole-number values that make sense: a capping time below zero, a refresh or life time of zero, or a
    // prompt every zeroth level would stall or flood the ad layer. The upper ends are a day for the times (an hour
    // for the collapsible slot's life and the start-up wait) and a thousand levels. A fixed table, never written.
    private static readonly Dictionary<string, (int Min, int Max)> IntRanges = new(StringComparer.Ordinal)
    {
        ["time_load_startapp"] = (0, 3600),
        ["inter_ad_capping_time"] = (0, 86400),
        ["open_ad_capping_time"] = (0, 86400),
        ["level_show_rate"] = (1, 1000),
        ["time_refresh_collap_banner"] = (1, 86400),
        ["collap_life_time"] = (1, 3600),
    };

    private static bool InRange(string key, long value) =>
        IntRanges[key] is var (min, max) && value >= min && value <= max;

    private static string RangeText(string key) => $"{IntRanges[key].Min} to {IntRanges[key].Max}";

    /// <summary>
    /// The latest object to wake takes the reference. It can outlive its object, so ServicesManager
    /// asks IsAlive before using it.
    /// </summary>
    protected override void Awake() => instance = this;

    private RemoteConfigService? CurrentService => Service ?? RemoteConfigService.DefaultInstance;

    public void InitializeRemoteConfig()
    {
        LoadData();
        var defaults = new Dictionary<string, object>(StringComparer.Ordinal);
        // Taken after LoadData, so the defaults given to the service are the cached values rather
        // than the ones written at the fields above.
        foreach (var (key, _) in Keys) defaults[key] = GetField(key);
        var service = CurrentService;
        // Without a service the flow ends here: no fetch starts, so neither OnFetchDone nor
        // consent follows.
        if (service == null)
        {
            Log.Error("RemoteConfig has no service; the game runs on the cached values and without ads");
            return;
        }
        _ = service.SetDefaultsAsync(defaults);
        Log.Info("RemoteConfig configured and ready!");
        isRemoteConfigInitialized = true;
        FetchDataAsync();
    }

    public void FetchDataAsync()
    {
        Log.Info("Fetching data...");
        var service = CurrentService;
        if (service == null) return;
        Task fetch;
        // A call that throws at once becomes a faulted task, so it takes the same path to
        // FetchComplete as one that fails later.
        try { fetch = service.FetchAsync(TimeSpan.Zero); }
        catch (Exception e) { fetch = Task.FromException(e); }
        // The continuation runs on a pool thread and only queues the work, because FetchComplete
        // writes fields that the game reads on its main thread.
        PendingFetch = fetch.ContinueWith(t =>
        {
            _ = t.Exception; // observed here; FetchComplete reports it
            Runtime.RunOnMainThread(() => FetchComplete(t));
        }, TaskScheduler.Default);
    }

    /// <summary>The last fetch, done once its completion is queued for the main thread.</summary>
    internal Task? PendingFetch { get; private set; }

    public void FetchComplete(Task fetchTask)
    {
        ArgumentNullException.ThrowIfNull(fetchTask);
        if (fetchTask.IsCanceled) Log.Info("Fetch canceled.");
        else if (fetchTask.IsFaulted) Log.Info("Fetch encountered an error.");
        else if (fetchTask.IsCompleted) Log.Info("Fetch completed successfully!");

        var service = CurrentService;
        if (service != null)
        {
            var info = service.Info;
            switch (info.LastFetchStatus)
            {
                case LastFetchStatus.Pending:
                    Log.Info("Latest Fetch call still pending.");
                    break;
                case LastFetchStatus.Failure when info.LastFetchFailureReason == FetchFailureReason.Throttled:
                    Log.Info("Fetch throttled until " + info.ThrottledEndTime);
                    break;
                case LastFetchStatus.Failure:
                    // The service has logged what went wrong; this line says it again rather than call it unknown.
                    string? reason = fetchTask.Exception?.InnerException?.Message;
                    Log.Info(reason != null ? $"Fetch failed: {reason}" : "Fetch failed for unknown reason");
                    break;
                case LastFetchStatus.Success:
                    _ = service.ActivateAsync();
                    Log.Info($"Remote data loaded and ready (last fetch time {info.FetchTime}).");
                    RefrectProperties();
                    break;
            }
        }

        if (OnFetchDone != null)
        {
            try { OnFetchDone(); }
            catch (Exception e) { Log.Error("OnFetchDone failed: " + e); }
        }
    }

    public void RefrectProperties()
    {
        var service = CurrentService!;
        foreach (var key in ReflectOrder)
        {
            var kind = Array.Find(Keys, k => k.Key == key).Kind;
            var value = service.GetValue(key);
            switch (kind)
            {
                case Kind.Int:
                    if (!value.TryDouble(out double d) || !(d > int.MinValue - 1.0 && d < int.MaxValue + 1.0))
                        Log.Warning($"Remote config: \"{key}\" = \"{Shorten(value.Text)}\" is not a whole number in range; keeping {GetField(key)}");
                    else if (!InRange(key, (long)Math.Truncate(d)))
                        Log.Warning($"Remote config: \"{key}\" = \"{Shorten(value.Text)}\" is out of range ({RangeText(key)}); keeping {GetField(key)}");
                    else SetField(key, (int)Math.Truncate(d));
                    break;
                case Kind.Bool:
                    if (value.TryBoolean(out bool b)) SetField(key, b);
                    else Log.Warning($"Remote config: \"{key}\" = \"{Shorten(value.Text)}\" is not a boolean; keeping {GetField(key)}");
                    break;
                default:
                    SetField(key, value.StringValue);
                    break;
            }
            if (key == "open_ad_on_off") Log.Diagnostic("===check" + (open_ad_on_off ? "True" : "False"));
        }

        if (AppOpenAdManager.instance is { } aoa) aoa.ID_TIER_1 = open_ad_id;
        if (AdsManager.instance is { } ads) ads.MrecAdUnitId = mrec_ad_id;
        ReadBreakAdsMinCycles(service);
        // The desktop's local test network takes its fill, latency and failures from the same document.
        Platform.Ads.TestAdNetwork.Default?.Settings.Apply(service);
        SaveData();
        if (gDPRManager != null) gDPRManager.StartRequest();
        else Log.Error("RemoteConfig has no GDPRManager; consent is not asked and no ad network starts");
    }

    private void ReadBreakAdsMinCycles(RemoteConfigService service)
    {
        const string key = "break_ads_min_cycles";
        if (service.GetValue(key) is not { Source: ValueSource.Remote } value) return;
        if (value.TryDouble(out double d) && d >= 0 && d <= 10_000 && d == Math.Floor(d)) break_ads_min_cycles = (int)d;
        else Log.Warning($"Remote config: \"{key}\" = \"{Shorten(value.Text)}\" is not a whole number of cycles from 0 to 10000; keeping {break_ads_min_cycles}");
    }

    /// <summary>Reads the cache. A switch that was never cached reads false; a number out of range reads its default.</summary>
    public void LoadData()
    {
        foreach (var (key, kind) in Keys)
        {
            switch (kind)
            {
                case Kind.Int:
                    int fallback = (int)GetField(key), cached = PlayerPrefs.GetInt(key, fallback);
                    // A cache written before the ranges were checked may hold a value that makes no sense.
                    if (InRange(key, cached)) SetField(key, cached);
                    else Log.Warning($"Remote config: the cached \"{key}\" = {cached} is out of range ({RangeText(key)}); using the default {fallback}");
                    break;
                case Kind.Bool: SetField(key, PlayerPrefs.GetInt(key, 0) != 0); break;
                default: SetField(key, PlayerPrefs.GetString(key, (string)GetField(key))); break;
            }
        }
    }

    /// <summary>
    /// Writes the cache that the next launch starts from, including any old value kept after a bad
    /// entry.
    /// </summary>
    public void SaveData()
    {
        foreach (var (key, kind) in Keys)
        {
            switch (kind)
            {
                case Kind.Int: PlayerPrefs.SetInt(key, (int)GetField(key)); break;
                case Kind.Bool: PlayerPrefs.SetInt(key, (bool)GetField(key) ? 1 : 0); break;
                default: PlayerPrefs.SetString(key, (string)GetField(key)); break;
            }
        }
        PlayerPrefs.Save();
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";

    /// <summary>
    /// The boxed type must match the key's Kind, because LoadData and SaveData unbox with an exact
    /// cast.
    /// </summary>
    private object GetField(string key) => key switch
    {
        "time_load_startapp" => time_load_startapp,
        "inter_ad_capping_time" => inter_ad_capping_time,
        "open_ad_id" => open_ad_id,
        "native_ad_id" => native_ad_id,
        "mrec_ad_id" => mrec_ad_id,
        "open_ad_on_off" => open_ad_on_off,
        "open_ad_capping_time" => open_ad_capping_time,
        "banner_ad_on_off" => banner_ad_on_off,
        "collap_ad_on_off" => collap_ad_on_off,
        "native_ad_on_off" => native_ad_on_off,
        "mrec_ad_on_off" => mrec_ad_on_off,
        "inter_ad_on_off" => inter_ad_on_off,
        "level_show_rate" => level_show_rate,
        "show_rate_off_country" => show_rate_off_country,
        "rate_on_off" => rate_on_off,
        "time_refresh_collap_banner" => time_refresh_collap_banner,
        "collap_life_time" => collap_life_time,
        _ => throw new ArgumentOutOfRangeException(nameof(key), key, "not a remote configuration key"),
    };

    /// <summary>
    /// Unboxing needs the exact type: a boxed double for an int key would throw
    /// InvalidCastException, so RefrectProperties converts to int before the call.
    /// </summary>
    private void SetField(string key, object value)
    {
        switch (key)
        {
            case "time_load_startapp": time_load_startapp = (int)value; break;
            case "inter_ad_capping_time": inter_ad_capping_time = (int)value; break;
            case "open_ad_id": open_ad_id = (string)value; break;
            case "native_ad_id": native_ad_id = (string)value; break;
            case "mrec_ad_id": mrec_ad_id = (string)value; break;
            case "open_ad_on_off": open_ad_on_off = (bool)value; break;
            case "open_ad_capping_time": open_ad_capping_time = (int)value; break;
            case "banner_ad_on_off": banner_ad_on_off = (bool)value; break;
            case "collap_ad_on_off": collap_ad_on_off = (bool)value; break;
            case "native_ad_on_off": native_ad_on_off = (bool)value; break;
            case "mrec_ad_on_off": mrec_ad_on_off = (bool)value; break;
            case "inter_ad_on_off": inter_ad_on_off = (bool)value; break;
            case "level_show_rate": level_show_rate = (int)value; break;
            case "show_rate_off_country": show_rate_off_country = (bool)value; break;
            case "rate_on_off": rate_on_off = (bool)value; break;
            case "time_refresh_collap_banner": time_refresh_collap_banner = (int)value; break;
            case "collap_life_time": collap_life_time = (int)value; break;
            default: throw new ArgumentOutOfRangeException(nameof(key), key, "not a remote configuration key");
        }
    }
}
