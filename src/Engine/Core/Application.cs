namespace GrooveSquad.Engine.Core;

/// <summary>Process-wide settings and requests that the host carries out.</summary>
public static class Application
{
    /// <summary>Frames per second the host aims for; -1 leaves it to vertical sync.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>0 = no vertical sync, 1 = sync every frame.</summary>
    public static int VSyncCount { get; set; } = 1;

    public static bool IsPaused { get; internal set; }
    /// <summary>The window has the input focus (a host without focus reports it always has).</summary>
    public static bool IsFocused { get; internal set; } = true;
    public static bool QuitRequested { get; private set; }
    public static bool IsQuitting { get; internal set; }

    /// <summary>The app's private data folder; the game sets it (empty until then).</summary>
    public static string PersistentDataPath { get; set; } = "";

    /// <summary>The folder for material that can be rebuilt; empty keeps it in memory only.</summary>
    public static string CachePath { get; set; } = "";

    /// <summary>True when running inside an authoring tool; the desktop game never is.</summary>
    public static bool IsEditor { get; set; }

    /// <summary>Window aspect as the game sees it: taller than wide counts as portrait.</summary>
    public static bool IsPortrait => Screen.Height > Screen.Width;

    public static void Quit() => QuitRequested = true;

    internal static void Reset()
    {
        TargetFrameRate = -1;
        VSyncCount = 1;
        IsPaused = false;
        IsFocused = true;
        QuitRequested = false;
        IsQuitting = false;
        PersistentDataPath = "";
        CachePath = "";
    }
}
