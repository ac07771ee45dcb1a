/*
 * Describes a notification channel as an immutable record compared by value.
 */
using System.Text.Json.Serialization;
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.Storage;

namespace GrooveSquad.Game.Platform;

public sealed record NotificationChannel(string Id, string Name, string Description);
