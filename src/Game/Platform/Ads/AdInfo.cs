namespace GrooveSquad.Game.Platform.Ads;

/// <summary>
/// What the mediation network tells about an ad with its events: the network that served it, its unit, its
/// format name ("INTER", "REWARDED", "BANNER", "MREC"), the placement it was shown for and what it earned (USD).
/// </summary>
public sealed record AdInfo(string AdUnitIdentifier, string AdFormat, string NetworkName, string Placement, double Revenue);
