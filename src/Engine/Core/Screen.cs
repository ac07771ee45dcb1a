namespace GrooveSquad.Engine.Core;

/// <summary>The window's size in pixels, as the host last reported it.</summary>
public static class Screen
{
    public static int Width { get => EngineWorld.Current.ScreenWidth; internal set => EngineWorld.Current.ScreenWidth = value; }
    public static int Height { get => EngineWorld.Current.ScreenHeight; internal set => EngineWorld.Current.ScreenHeight = value; }
    public static bool MultiTouchEnabled { get => EngineWorld.Current.MultiTouchEnabled; set => EngineWorld.Current.MultiTouchEnabled = value; }
}
