using System.Globalization;
using System.Text.Json;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;

namespace GrooveSquad.Game.Monetisation;

/// <summary>The channels and texts of the reminders (content/notifications.json).</summary>
public sealed class NotificationConfig
{
    public List<NotiData> dataList { get; set; } = new();
    /// <summary>The pool of bodies a reminder picks from.</summary>
    public List<string> contents { get; set; } = new();

    public NotiData? FindByType(NotiType type) => dataList.Find(d => d.notiType == type);

    /// <summary>The texts are a few KiB; a file much larger than this is not them.</summary>
    public const int MaxBytes = 1 << 20;

    public static NotificationConfig Load(string path)
    {
        try
        {
            return JsonSerializer.Deserialize(BoundedFile.ReadAllBytes(path, MaxBytes), NotificationConfigJson.Default.NotificationConfig) ?? new();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Notification texts {path} cannot be read ({e.Message}); no reminders are planned");
            return new();
        }
    }
}
