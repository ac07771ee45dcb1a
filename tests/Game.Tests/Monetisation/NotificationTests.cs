/*
 * Checks how reminders are planned for a month, stored on disk, delivered and read back. Launch
 * imitates one start of the game: a new host and manager over the same preferences and schedule
 * file, so successive calls in a test behave like restarts. Other tests drive
 * DesktopNotificationService directly and open a second service on the same path to see what was
 * really written. Clocks are passed in wherever the outcome depends on the current time.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Game.Monetisation;
using GrooveSquad.Game.Platform;

namespace GrooveSquad.Game.Tests.Monetisation;

public sealed class NotificationTests : IDisposable
{
    /// <summary>
    /// Outlives the single launches: it carries the month and year already planned from one launch
    /// to the next.
    /// </summary>
    private readonly InMemoryPreferenceStore _prefs = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("gs-noti-").FullName;
    private HeadlessHost _host = null!;

    /// <summary>
    /// Records what would be shown and lets a test raise the click itself.
    /// </summary>
    private sealed class NoSink : INotificationSink
    {
        public readonly List<(string Title, string Body)> Shown = new();
        public event Action<uint>? Clicked;
        public Task<uint?> ShowAsync(string appName, string title, string body, string icon)
        {
            Shown.Add((title, body));
            // The id is the count after adding, so the first notification gets 1. The task is
            // already completed, so tests need not wait for it.
            return Task.FromResult<uint?>((uint)Shown.Count);
        }
        public void Click(uint id) => Clicked?.Invoke(id);
    }

    public NotificationTests()
    {
        // A world of this test's own until its first launch makes one: before that the current world is whichever ran last.
        EngineWorld.Enter(new EngineWorld());
        PlayerPrefs.Store = _prefs;
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static NotificationConfig Config()
    {
        var config = NotificationConfig.Load(Path.Combine(AppContext.BaseDirectory, "content", "notifications.json"));
        // With no texts there would be nothing to plan from, so an empty content file fails here
        // and not in a later, less clear assertion.
        Assert.NotEmpty(config.contents);
        return config;
    }

    /// <summary>One launch at <paramref name="now"/>: returns the schedule the manager left.</summary>
    private DesktopNotificationService Launch(DateTime now, NoSink? sink = null)
    {
        // The host comes first because it makes the world that the store, the scene and the
        // manager below belong to.
        _host = new HeadlessHost();
        NotificationManager.Clock = () => now;
        PlayerPrefs.Store = _prefs; // a fresh world starts a fresh store; each launch keeps this one
        SceneManager.CreateEmptyScene("Test");
        // Drops the manager left by an earlier launch, so that the new one does not find a
        // predecessor.
        NotificationManager.instance = null;
        var service = new DesktopNotificationService(Path.Combine(_dir, "notifications.json"), sink ?? new NoSink(), "Groove Squad", () => now);
        var config = Config();
        var go = new GameObject("Notifications");
        var manager = go.AddComponent<NotificationManager>();
        // The texts and the service are assigned before any frame runs, because the plan is made
        // during the two frames below.
        manager.data = config;
        manager.contents = [.. config.contents];
        manager.manager = service;
        _host.Frame(2);
        return service;
    }

    /// <summary>
    /// Day and hour only, such as "30 12" for noon on the 30th. The month is left out, so compare
    /// only schedules of the same month.
    /// </summary>
    private static string[] Times(DesktopNotificationService s) => s.Pending.Select(n => n.DeliveryTime.ToString("dd HH", System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// Weekdays have reminders at 12 and 21, weekend days at 11, 15, 19 and 22. Today keeps only
    /// hours later than the current one: at 12:00 the noon reminder is already gone, while at 10:59
    /// the one at 11 still stands.
    /// </summary>
    public static TheoryData<string, DateTime, string[]> Plans => new()
    {
        // 2026-03-30 is a Monday, 2026-03-31 a Tuesday.
        { "weekday morning near the month's end", new DateTime(2026, 3, 30, 10, 0, 0), ["30 12", "30 21", "31 12", "31 21"] },
        { "weekday afternoon: only 21:00 today", new DateTime(2026, 3, 31, 12, 0, 0), ["31 21"] },
        { "weekday night: nothing today", new DateTime(2026, 3, 31, 21, 0, 0), [] },
        // 2026-05-30 is a Saturday, 05-31 a Sunday: later weekend days get all four hours.
        { "Saturday 16:00", new DateTime(2026, 5, 30, 16, 0, 0), ["30 19", "30 22", "31 11", "31 15", "31 19", "31 22"] },
        { "Saturday 22:00", new DateTime(2026, 5, 30, 22, 0, 0), ["31 11", "31 15", "31 19", "31 22"] },
        { "Sunday 10:59", new DateTime(2026, 5, 31, 10, 59, 0), ["31 11", "31 15", "31 19", "31 22"] },
        { "Sunday 11:00", new DateTime(2026, 5, 31, 11, 0, 0), ["31 15", "31 19", "31 22"] },
    };

    [Theory]
    [MemberData(nameof(Plans))]
    public void The_month_is_planned_from_the_current_hour_today_and_whole_on_later_days(string what, DateTime now, string[] expected)
    {
        var service = Launch(now);
        // Compared by hand so that a failure names the case and lists the times that were planned.
        Assert.True(expected.SequenceEqual(Times(service)), $"{what}: {string.Join(", ", Times(service))}");
        Assert.All(service.Pending, n =>
        {
            Assert.Equal("Groove Squad", n.Title);
            Assert.Contains(n.Body, Config().contents);
            // None of the three can be negative, so a sum of zero means that each is zero.
            Assert.Equal(0, n.DeliveryTime.Minute + n.DeliveryTime.Second + n.DeliveryTime.Millisecond);
        });
        // These two values mark the month as planned; later launches in the same month find them
        // and plan nothing.
        Assert.Equal(now.Month, _prefs.GetInt("monthNoti"));
        Assert.Equal(now.Year, _prefs.GetInt("YeahNoti"));
    }

    [Fact]
    public void A_whole_month_from_its_first_day_and_only_once_a_month()
    {
        // 2026-02-01 is a Sunday: 8 weekend days, 20 weekdays.
        var service = Launch(new DateTime(2026, 2, 1, 0, 30, 0));
        // 32 weekend reminders and 40 on weekdays make 72. At 00:30 every hour of the first day is
        // still ahead.
        Assert.Equal(8 * 4 + 20 * 2, service.Pending.Count);

        // A later launch in the month changes nothing, even after the schedule was emptied.
        service.CancelAll();
        Assert.Empty(Launch(new DateTime(2026, 2, 14, 9, 0, 0)).Pending);

        // The last day of the month, then the first of the next: the new month is planned.
        Assert.Empty(Launch(new DateTime(2026, 2, 28, 9, 0, 0)).Pending);
        // 2026-03-01 is a Sunday, 08:00: 9 weekend days and 22 weekdays.
        Assert.Equal(9 * 4 + 22 * 2, Launch(new DateTime(2026, 3, 1, 8, 0, 0)).Pending.Count);
        // A new year after December.
        _prefs.SetInt("monthNoti", 12);
        _prefs.SetInt("YeahNoti", 2026);
        Assert.NotEmpty(Launch(new DateTime(2027, 1, 15, 8, 0, 0)).Pending);
    }

    [Fact]
    public void Due_reminders_are_shown_once_stale_ones_dropped_and_a_click_marks_the_run()
    {
        var now = new DateTime(2026, 3, 30, 10, 0, 0);
        var sink = new NoSink();
        var service = new DesktopNotificationService(Path.Combine(_dir, "notifications.json"), sink, "Groove Squad", () => now);
        // One minute late counts as due and five hours late as stale; the third lies ahead and
        // must stay pending.
        service.Schedule(new ScheduledNotification { Title = "T", Body = "due", DeliveryTime = now.AddMinutes(-1) });
        service.Schedule(new ScheduledNotification { Title = "T", Body = "stale", DeliveryTime = now.AddHours(-5) });
        service.Schedule(new ScheduledNotification { Title = "T", Body = "later", DeliveryTime = now.AddHours(2) });

        // The schedule survives a restart.
        var again = new DesktopNotificationService(Path.Combine(_dir, "notifications.json"), sink, "Groove Squad", () => now);
        Assert.Equal(3, again.Pending.Count);
        again.Deliver();
        // The second call must show nothing more, which the single entry in the sink confirms.
        again.Deliver();
        Assert.Equal([("T", "due")], sink.Shown);
        Assert.Equal(["later"], again.Pending.Select(n => n.Body));
        Assert.False(again.OpenedFromNotification);
        sink.Click(99); // not one of ours
        Assert.False(again.OpenedFromNotification);
        // 1 is the id the sink returned for the first notification it showed.
        sink.Click(1);
        Assert.True(again.OpenedFromNotification);
    }

    [Fact]
    public void Saving_held_back_by_a_scope_happens_once_when_the_last_scope_ends()
    {
        string path = Path.Combine(_dir, "notifications.json");
        var service = new DesktopNotificationService(path, new NoSink(), "Groove Squad");
        // Held open past the inner scope, so that the end of the inner one alone must not write
        // the file.
        var outer = service.DeferSaving();
        using (service.DeferSaving())
        {
            service.Schedule(new ScheduledNotification { Title = "T", Body = "a", DeliveryTime = new DateTime(2026, 3, 30, 12, 0, 0) });
            service.Schedule(new ScheduledNotification { Title = "T", Body = "b", DeliveryTime = new DateTime(2026, 3, 30, 21, 0, 0) });
        }
        Assert.False(File.Exists(path), "saved while a scope still holds it back");
        outer.Dispose();
        outer.Dispose(); // a second end of the same scope releases nothing more

        // Read through a new service, so the entries come from the file and not from memory.
        Assert.Equal(["a", "b"], new DesktopNotificationService(path, new NoSink(), "Groove Squad").Pending.Select(n => n.Body));
        // Had the doubled end upset the count of open scopes, the emptied schedule might not be
        // written, and the next read would still find a and b.
        using (service.DeferSaving()) { }
        service.CancelAll();
        Assert.Empty(new DesktopNotificationService(path, new NoSink(), "Groove Squad").Pending);
    }

    [Fact]
    public void A_months_plan_is_on_disk_when_the_launch_has_made_it()
    {
        // 2026-03-01 is a Sunday: the whole month is planned in one go.
        var service = Launch(new DateTime(2026, 3, 1, 8, 0, 0));
        var again = new DesktopNotificationService(Path.Combine(_dir, "notifications.json"), new NoSink(), "Groove Squad");
        Assert.Equal(9 * 4 + 22 * 2, again.Pending.Count);
        // The count alone would not notice shifted times, so day and hour are compared as well.
        Assert.Equal(Times(service), Times(again));
    }

    [Fact]
    public void A_damaged_schedule_is_kept_aside_and_the_service_starts_empty()
    {
        string path = Path.Combine(_dir, "notifications.json");
        File.WriteAllText(path, "{ not json");
        var service = new DesktopNotificationService(path, new NoSink(), "Groove Squad");
        Assert.Empty(service.Pending);
        // The unreadable file is kept under this name beside the schedule.
        Assert.True(File.Exists(path + ".damaged"));
    }

    [Fact]
    public void A_damaged_entry_costs_only_itself_and_the_file_as_it_was_is_kept()
    {
        string path = Path.Combine(_dir, "notifications.json");
        File.WriteAllText(path, """
            [ { "Id": 1, "Title": "a", "Body": "x", "DeliveryTime": "2026-03-02T12:00:00" },
              { "Id": 2, "Title": "b", "Body": "y", "DeliveryTime": "next tuesday" },
              42, null,
              { "Id": 5, "Title": "c", "Body": "z", "DeliveryTime": "2026-03-02T21:00:00" } ]
            """);
        // Read before the service opens the file, to have the untouched text to compare with.
        string before = File.ReadAllText(path);

        var service = new DesktopNotificationService(path, new NoSink(), "Groove Squad");

        // The entry with an unreadable date, the bare number and the null are dropped; the entries
        // around them keep their ids.
        Assert.Equal([1, 5], service.Pending.Select(n => n.Id));
        Assert.Equal(before, File.ReadAllText(path + ".damaged"));
        // Numbering goes on from the highest id that was kept: 5 gives 6.
        Assert.Equal(6, service.Schedule(new ScheduledNotification { Title = "d", DeliveryTime = new DateTime(2026, 3, 3) }));
    }

    /// <summary>
    /// Reading /dev/zero never reaches an end, and opening a pipe nobody writes to blocks, so a
    /// service that simply read the path would hang here.
    /// </summary>
    [Theory]
    [InlineData("dev-zero")]
    [InlineData("fifo")]
    public void A_schedule_that_is_no_regular_file_is_refused_at_once(string kind)
    {
        string path = Path.Combine(_dir, "notifications.json");
        HostileFiles.Make(kind, path);

        var service = new DesktopNotificationService(path, new NoSink(), "Groove Squad");

        Assert.Empty(service.Pending);
        // Path.Exists also sees things that are not regular files, so this proves that nothing is
        // left at the path.
        Assert.False(Path.Exists(path));
        Assert.True(File.Exists(path + ".damaged"));
    }
}
