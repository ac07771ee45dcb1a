using System.Text.Json.Serialization;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;

namespace GrooveSquad.Game.Platform;

/// <summary>The desktop's notification service, as the game's local notifications reach it.</summary>
public interface INotificationSink
{
    /// <summary>Shows a notification now; returns its id, or null where the desktop has no notification service.</summary>
    Task<uint?> ShowAsync(string appName, string title, string body, string icon);

    /// <summary>Raised, on any thread, with the id of a notification the player clicked.</summary>
    event Action<uint>? Clicked;
}
