using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using GrooveSquad.Engine.Storage;
using GrooveSquad.Game.Platform;

namespace GrooveSquad.Game.Monetisation;

// Generated at build time: the reflection-based reader costs tens of milliseconds on the loading scene's first frame.
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip)]
[JsonSerializable(typeof(NotificationConfig))]
internal sealed partial class NotificationConfigJson : JsonSerializerContext;
