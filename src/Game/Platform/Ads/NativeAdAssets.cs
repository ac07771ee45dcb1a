namespace GrooveSquad.Game.Platform.Ads;

/// <summary>What a native ad shows: the game draws these in its own card.</summary>
public sealed record NativeAdAssets(Engine.UI.Sprite Icon, Engine.UI.Sprite AdChoicesLogo, string Headline, string Advertiser, string CallToAction);
