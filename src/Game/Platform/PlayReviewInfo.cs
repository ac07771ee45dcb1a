namespace GrooveSquad.Game.Platform;

/// <summary>The token of a review flow the store is ready to show.</summary>
public sealed record PlayReviewInfo(string Token);
