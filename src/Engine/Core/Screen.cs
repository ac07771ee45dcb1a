namespace GrooveSquad.Engine.Core;

/// <summary>The window's size in pixels, as the host last reported it.</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 1920;
    public static int Height { get; internal set; } = 1080;
    public static bool MultiTouchEnabled { get; set; }

    internal static void Reset()
    {
        Width = 1920;
        Height = 1080;
        MultiTouchEnabled = false;
    }
}
