using GrooveSquad.Engine.Storage;

namespace GrooveSquad.Game.Platform;

/// <summary>A consent error, as the consent service reports it to its caller.</summary>
public sealed record FormError(int ErrorCode, string Message);
