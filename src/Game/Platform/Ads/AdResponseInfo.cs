namespace GrooveSquad.Game.Platform.Ads;

/// <summary>Which adapter of the direct network served an ad.</summary>
public sealed record AdResponseInfo(string MediationAdapterClassName, string AdSourceName, string ResponseId);
