namespace GrooveSquad.Game.Platform.Ads;

/// <summary>The app's state as the direct network reports it.</summary>
public enum AppState { Foreground, Background }
