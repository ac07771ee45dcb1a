using GrooveSquad.Game.Platform;

namespace GrooveSquad.Game.Boot.Services;

/// <summary>The remote configuration, consent, notification and review services and the event sinks of one run.</summary>
public sealed class RemoteServices
{
    /// <summary>The remote configuration the game reads; none until the boot makes it.</summary>
    public RemoteConfigService? Config { get; set; }

    public ConsentService? Consent { get; set; }

    /// <summary>The local notification service; none until the boot makes it.</summary>
    public ILocalNotificationService? Notifications { get; set; }

    /// <summary>The local time the notification plan counts from.</summary>
    public Func<DateTime> NotificationClock
    {
        get => _notificationClock;
        set => _notificationClock = value ?? throw new ArgumentNullException(nameof(value));
    }

    private Func<DateTime> _notificationClock = static () => DateTime.Now;

    /// <summary>Makes the review manager.</summary>
    public Func<IReviewManager> Review
    {
        get => _review;
        set => _review = value ?? throw new ArgumentNullException(nameof(value));
    }

    private Func<IReviewManager> _review = ReviewService.CreateDesktop;

    public EventLog? Analytics { get; set; }
    public EventLog? Attribution { get; set; }
    public EventLog? Social { get; set; }
    public bool SocialInitialized { get; set; }
}
