using System.Text.Json.Serialization;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;

namespace GrooveSquad.Game.Platform;

/// <summary>The local notification service of a phone, as the game uses it.</summary>
public interface ILocalNotificationService
{
    void RegisterChannels(IReadOnlyList<NotificationChannel> channels);
    int Schedule(ScheduledNotification notification);
    void CancelAll();
    void Cancel(int id);
    void RequestPermission();
    bool OpenedFromNotification { get; }
    void ClearDisplayed();
    IReadOnlyList<ScheduledNotification> Pending { get; }

    /// <summary>
    /// Holds the schedule's saving back until the returned scope ends, then saves once if anything changed: a
    /// month's plan is one write instead of one for each reminder.
    /// </summary>
    IDisposable DeferSaving();
}
