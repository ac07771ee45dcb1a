using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Boot.Services;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Platform;
using GrooveSquad.Game.Platform.Ads;

namespace GrooveSquad.Scenes;

/// <summary>The services of the whole run: made with the loading scene, kept across the scene change.</summary>
public static class ServicesBuilder
{
    /// <summary>
    /// Points the stand-ins at their endpoints for this run. <paramref name="remoteConfig"/> is the command line's
    /// --remote-config value (null when not given).
    /// </summary>
    public static void Configure(GameServices services, string? remoteConfig, string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(services);
        string contentDir = ContentCatalogue.DefaultContentDir;
        // Read beside the rest, off the main thread: the JSON reader's first use costs tens of milliseconds, which
        // the loading scene's build would otherwise add before its first frame.
        string notificationsPath = NotificationsPath;
        services.Boot.NotificationConfig = Task.Run(() => NotificationConfig.Load(notificationsPath));
        var settings = ServicesSettings.Load(contentDir, dataFolder);
        if (remoteConfig != null)
        {
            settings.RemoteConfig = remoteConfig;
            settings.RemoteConfigOrigin = "--remote-config";
        }
        services.Settings = settings;
        var source = settings.RemoteConfigSource(contentDir);
        Log.Info($"Remote configuration from {source?.ToString() ?? $"nowhere ({settings.NoRemoteConfigReason}): the game runs without ads"}");
        var remote = services.Remote;
        remote.Config = new RemoteConfigService(source, noSource: settings.NoRemoteConfigReason);
        remote.Consent = new ConsentService { ConsentRequired = settings.ConsentRequired };
        remote.Analytics = new EventLog(Path.Combine(dataFolder, "analytics.jsonl"));
        remote.Attribution = new EventLog(Path.Combine(dataFolder, "attribution.jsonl"));
        remote.Social = new EventLog(Path.Combine(dataFolder, "social.jsonl"));
        // The local test network behind both ad SDKs; nothing of it starts before consent.
        var ads = new TestAdNetwork();
        services.Ads.Network = ads;
        services.Ads.Mediation = new MediationSdk(ads);
        services.Ads.Direct = new DirectAdSdk(ads);
        var bus = new FreedesktopNotifications();
        _ = bus.ProbeAsync();
        remote.Notifications = new DesktopNotificationService(
            Path.Combine(dataFolder, "notifications.json"), bus, settings.ProductName);
    }

    public static void Build()
    {
        var rcGo = new GameObject("RemoteConfigControl");
        // Read for the whole run, and a fetch may end after the game scene has replaced this one.
        Component.DontDestroyOnLoad(rcGo);
        var rc = rcGo.AddComponent<RemoteConfigControl>();
        rc.gDPRManager = rcGo.AddComponent<GDPRManager>();
        if (RemoteConfigService.DefaultInstance == null)
        {
            // Not configured (a tool or a test harness): the cached values, as a launch whose fetch fails.
            Log.Info("No remote configuration service configured; running on the cached values");
            rc.LoadData();
        }
        else new GameObject("ServicesManager").AddComponent<ServicesManager>();

        new GameObject("SocialMgr").AddComponent<SocialMgr>();
        if (DesktopNotificationService.DefaultInstance is DesktopNotificationService notifications) BuildNotifications(notifications);
        ConnectivityBuilder.Standalone();
        if (ConsentService.DefaultInstance is { } consent) consent.Form = ConsentDialogBuilder.Build();
    }

    private static string NotificationsPath => Path.Combine(ContentCatalogue.DefaultContentDir, "notifications.json");

    private static void BuildNotifications(DesktopNotificationService service)
    {
        var go = new GameObject("NotificationManager");
        // The reminders' texts as Configure started reading them, taken once.
        var boot = GameServices.Current.Boot;
        var started = boot.NotificationConfig;
        boot.NotificationConfig = null;
        var config = started?.GetAwaiter().GetResult() ?? NotificationConfig.Load(NotificationsPath);
        go.AddComponent<LocalNotificationTicker>().service = service;
        var manager = go.AddComponent<NotificationManager>();
        manager.data = config;
        manager.contents = [.. config.contents];
        manager.manager = service;
    }

    /// <summary>--notifications: the month's plan from now, one line a reminder, local time first.</summary>
    public static int PrintNotificationPlan(TextWriter output, Func<DateTime> clock)
    {
        var config = NotificationConfig.Load(NotificationsPath);
        var now = clock();
        var planner = new NotificationManager { target12am = 12, target9pm = 21 };
        foreach (var (type, time) in planner.Plan(now))
        {
            var at = planner.FireTime(time, false);
            var channel = config.FindByType(type)?.channelID ?? "(no channel: not sent)";
            output.WriteLine($"{at:yyyy-MM-ddTHH:mm} {type} {channel}");
        }
        return 0;
    }
}
