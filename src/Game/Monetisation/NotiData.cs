/*
 * Holds one entry of the reminder texts as read from JSON: NotificationManager registers a channel
 * from each entry and takes the channel and icon names from the first one whose notiType matches.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Game.Platform;

namespace GrooveSquad.Game.Monetisation;

public sealed class NotiData
{
    public string channelID { get; set; } = "";
    public string channelName { get; set; } = "";
    public string channelDes { get; set; } = "";
    public bool canShowBadge { get; set; }
    public bool canBypassDnd { get; set; }
    public bool enableLights { get; set; }
    public bool enableVibration { get; set; }
    public List<long> virationPattern { get; set; } = new();
    public int explicitID { get; set; }
    public string title { get; set; } = "";
    public string content { get; set; } = "";
    public string group { get; set; } = "";
    public string smallIconName { get; set; } = "";
    public string largeIconName { get; set; } = "";
    /// <summary>
    /// Read by member name, such as "DAILY_9_PM"; an unknown name throws JsonException, and
    /// NotificationConfig.Load then returns an empty config.
    /// </summary>
    [JsonConverter(typeof(JsonStringEnumConverter<NotiType>))]
    public NotiType notiType { get; set; }
}
