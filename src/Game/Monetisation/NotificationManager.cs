/*
 * Reads the clock once on becoming the instance; Start then registers the channels and compares
 * the stored month with the current one. In a newer month it cancels what was pending, stores the
 * new month and walks Plan, sending each reminder to the notification service as it is produced.
 * Plan and FireTime share dateValue, so a reminder's time must be computed before the enumeration
 * moves on.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json.Serialization;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Game.Platform;

namespace GrooveSquad.Game.Monetisation;

/// <summary>
/// Plans reminder notifications for the rest of the month at the first launch of each month: noon and 21:00 on
/// weekdays, 11:00, 15:00, 19:00 and 22:00 at weekends. Today keeps only the hours still ahead; later days get
/// all of theirs.
/// </summary>
public sealed class NotificationManager : KeepOneInstance<NotificationManager>
{
    public NotificationConfig? data;
    /// <summary>
    /// The bodies to pick from; while it is empty, each reminder that has a config entry fails with
    /// a logged error.
    /// </summary>
    public string[] contents = [];
    public ILocalNotificationService? manager;
    public bool isInited;
    public int monthNoti, yearNoti;
    public int target12am = 12;
    public int target9pm = 21;
    public int currentDay, currentMonth, currentYear;
    /// <summary>
    /// The day being planned: Plan writes it and FireTime reads it.
    /// </summary>
    public DateTime dateValue;

    /// <summary>The local clock; tests fix it.</summary>
    public static Func<DateTime> Clock
    {
        get => Boot.Services.GameServices.Current.Remote.NotificationClock;
        set => Boot.Services.GameServices.Current.Remote.NotificationClock = value;
    }

    public static Random Random
    {
        get => Boot.Services.GameServices.Current.Randoms.Notifications;
        set => Boot.Services.GameServices.Current.Randoms.Notifications = value;
    }

    private static readonly NotiDataConfig[] WeekendAll =
    [
        new(NotiType.WEEKEND_11AM, 11), new(NotiType.WEEKEND_15PM, 15), new(NotiType.WEEKEND_19PM, 19), new(NotiType.WEEKEND_22PM, 22),
    ];

    /// <summary>
    /// Taken once, so the stored month and the planned days agree even if midnight passes in
    /// between.
    /// </summary>
    private DateTime _now;

    protected override void OnBecameInstance()
    {
        _now = Clock();
        currentDay = _now.Day;
        currentMonth = _now.Month;
        currentYear = _now.Year;
    }

    protected override void Start()
    {
        // A duplicate that is not the instance must not plan, or it would cancel and rebuild the
        // same reminders.
        if (instance != this) return;
        if (!isInited) OnInitChannelNoti();
        I_OnInit();
    }

    public void OnInitChannelNoti()
    {
        var channels = (data?.dataList ?? new()).Select(d => new NotificationChannel(d.channelID, d.channelName, d.channelDes)).ToList();
        manager?.RegisterChannels(channels);
        isInited = true;
    }

    public void I_OnInit()
    {
        manager?.RequestPermission();
        monthNoti = PlayerPrefs.GetInt("monthNoti", 0);
        yearNoti = PlayerPrefs.GetInt("YeahNoti", 0);
        // Two zeros mean nothing was ever planned. Stored 12/2024 against January 2025 plans by
        // the year, stored 5/2025 against June 2025 by the month; the same month, or a clock set
        // back, plans nothing.
        if ((monthNoti == 0 && yearNoti == 0) || currentYear > yearNoti || (currentYear == yearNoti && currentMonth > monthNoti))
            ScheduleNotification();
        if (manager is { OpenedFromNotification: true }) manager.ClearDisplayed();
    }

    public void ScheduleNotification()
    {
        if (!isInited) OnInitChannelNoti();
        StartCoroutine(NotificationSchedule());
    }

    public IEnumerator NotificationSchedule()
    {
        // The whole plan is saved once, at its end, rather than once for every reminder.
        using (manager?.DeferSaving())
        {
            // Clears what is left of an earlier plan, which would otherwise fire beside the new
            // one.
            manager?.CancelAll();
            monthNoti = currentMonth;
            yearNoti = currentYear;
            // Stored before the reminders are sent, so one that fails is not tried again at the
            // next launch of the same month.
            ScheduleNotiSaveData();
            // The plan sets dateValue to each day as it reaches it, so FireTime lands on that day.
            foreach (var (type, time) in Plan(_now)) SendNotification(type, FireTime(time, false));
        }
        yield break;
    }

    /// <summary>Every reminder of the rest of the month from <paramref name="now"/>, in time order.</summary>
    public IEnumerable<(NotiType Type, int Time)> Plan(DateTime now)
    {
        int days = DateTime.DaysInMonth(now.Year, now.Month);
        for (int day = now.Day; day <= days; day++)
        {
            dateValue = new DateTime(now.Year, now.Month, day);
            bool today = day == now.Day;
            int hour = today ? now.Hour : -1; // a later day is planned from its start
            if (CheckWeekend(dateValue))
            {
                Log.Diagnostic(string.Format(CultureInfo.InvariantCulture, "===date: {0}", dateValue.DayOfWeek));
                foreach (var item in WeekendAll)
                    if (hour < item.time) yield return (item.type, item.time);
            }
            else
            {
                // Strictly less, so a launch at 12:00 or 12:40 gets no noon reminder that day.
                if (hour < target12am) yield return (NotiType.DAILY_12_AM, target12am);
                if (hour < target9pm) yield return (NotiType.DAILY_9_PM, target9pm);
            }
        }
    }

    public static bool CheckWeekend(DateTime date) => date.DayOfWeek is DayOfWeek.Saturday or DayOfWeek.Sunday;

    /// <summary>
    /// Builds on dateValue, which must be set first. AddMonths clamps to the month's length: 31
    /// January at 12:00 becomes 28 February at 12:00, or the 29th in a leap year.
    /// </summary>
    public DateTime FireTime(int hourTarget, bool isNexMonth)
    {
        var t = dateValue.Date.AddHours(hourTarget);
        return isNexMonth ? t.AddMonths(1) : t;
    }

    /// <summary>
    /// NONE as type12 leaves out the noon reminder only. Both times fall on the day in dateValue.
    /// </summary>
    public void SetUpNoti12amAnd9pm(NotiType type12, NotiType type9, bool isNexMonth)
    {
        if (type12 != NotiType.NONE) SendNotification(type12, FireTime(target12am, isNexMonth));
        SendNotification(type9, FireTime(target9pm, isNexMonth));
    }

    public void SetUpNotiWeekend(IEnumerable<NotiDataConfig> listData, bool isNexMonth)
    {
        ArgumentNullException.ThrowIfNull(listData);
        foreach (var item in listData) SendNotification(item.type, FireTime(item.time, isNexMonth));
    }

    public void ScheduleNotiSaveData()
    {
        PlayerPrefs.SetInt("monthNoti", monthNoti);
        // The key is spelled as I_OnInit reads it; changing one alone would make the stored year
        // read 0 and plan again at each launch.
        PlayerPrefs.SetInt("YeahNoti", yearNoti);
        PlayerPrefs.Save();
    }

    /// <summary>
    /// A type without a config entry is skipped silently. Any exception, such as a missing service,
    /// is logged here, so one failed reminder does not stop the rest of the plan.
    /// </summary>
    public void SendNotification(NotiType notiType, DateTime fireTime)
    {
        try
        {
            var config = data?.FindByType(notiType);
            if (config == null) return;
            string body = contents[Random.Next(contents.Length)];
            string title = ServicesSettings.Current.ProductName;
            SendNotification(title, body, fireTime, null, false, config.channelID, config.smallIconName, config.largeIconName);
        }
        catch (Exception e)
        {
            Log.Error($"Reminder {notiType} at {fireTime:yyyy-MM-ddTHH:mm} not scheduled: {e.Message}");
        }
    }

    /// <summary>
    /// Throws when there is no service, so direct callers must handle that themselves; an empty
    /// channel id is passed on as null.
    /// </summary>
    public void SendNotification(string title, string body, DateTime deliveryTime, int? badgeNumber, bool reschedule, string? channelId, string smallIcon, string largeIcon)
    {
        _ = badgeNumber; _ = reschedule; // a desktop has no badges, and reminders never repeat
        if (manager == null) throw new InvalidOperationException("there is no local notification service");
        manager.Schedule(new ScheduledNotification
        {
            Title = title,
            Body = body,
            DeliveryTime = deliveryTime,
            ChannelId = string.IsNullOrEmpty(channelId) ? null : channelId,
            SmallIcon = smallIcon,
            LargeIcon = largeIcon,
        });
    }

    public void CancelPendingNotificationItem(int itemToCancel) => manager?.Cancel(itemToCancel);
}
