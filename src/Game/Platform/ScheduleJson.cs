using System.Text.Json.Serialization;
using GrooveSquad.Engine.Storage;

namespace GrooveSquad.Game.Platform;

// The schedule file's form, generated at build time so that writing it at start-up needs no reflection.
[JsonSourceGenerationOptions(WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(List<ScheduledNotification>))]
[JsonSerializable(typeof(ScheduledNotification))]
internal sealed partial class ScheduleJson : JsonSerializerContext;
