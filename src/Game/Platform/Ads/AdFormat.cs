namespace GrooveSquad.Game.Platform.Ads;

/// <summary>The ad formats the local test network serves.</summary>
public enum AdFormat { Interstitial, Rewarded, AppOpen, Banner, Mrec, Native }
