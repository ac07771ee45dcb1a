namespace GrooveSquad.Game.Platform.Ads;

/// <summary>What an impression of the direct network earned: micro-units of <see cref="CurrencyCode"/>.</summary>
public sealed record AdValue(long Value, string CurrencyCode);
