namespace GrooveSquad.Game.Platform.Ads;

/// <summary>Where a banner or medium rectangle sits in the window.</summary>
public enum AdViewPosition { TopCenter, TopLeft, TopRight, Centered, CenterLeft, CenterRight, BottomCenter, BottomLeft, BottomRight }
