/*
 * Holds a pending notification in the form ScheduleJson serializes for the schedule file.
 */
using System.Text.Json.Serialization;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;

namespace GrooveSquad.Game.Platform;

/// <summary>One notification waiting for its time.</summary>
public sealed class ScheduledNotification
{
    public int Id { get; set; }
    public string Title { get; set; } = "";
    public string Body { get; set; } = "";
    public DateTime DeliveryTime { get; set; }
    /// <summary>
    /// Null, as for both icons below, is left out of the JSON that ScheduleJson writes.
    /// </summary>
    public string? ChannelId { get; set; }
    public string? SmallIcon { get; set; }
    public string? LargeIcon { get; set; }
}
