namespace GrooveSquad.Engine.Core;

/// <summary>Settings and requests that the host carries out; <see cref="IsEditor"/> describes the process.</summary>
public static class Application
{
    /// <summary>Frames per second the host aims for; -1 leaves it to vertical sync.</summary>
    public static int TargetFrameRate { get => EngineWorld.Current.TargetFrameRate; set => EngineWorld.Current.TargetFrameRate = value; }

    /// <summary>0 = no vertical sync, 1 = sync every frame.</summary>
    public static int VSyncCount { get => EngineWorld.Current.VSyncCount; set => EngineWorld.Current.VSyncCount = value; }

    public static bool IsPaused { get => EngineWorld.Current.IsPaused; internal set => EngineWorld.Current.IsPaused = value; }
    /// <summary>The window has the input focus (a host without focus reports it always has).</summary>
    public static bool IsFocused { get => EngineWorld.Current.IsFocused; internal set => EngineWorld.Current.IsFocused = value; }
    public static bool QuitRequested => EngineWorld.Current.QuitRequested;
    public static bool IsQuitting { get => EngineWorld.Current.IsQuitting; internal set => EngineWorld.Current.IsQuitting = value; }

    /// <summary>The app's private data folder; the game sets it (empty until then).</summary>
    public static string PersistentDataPath { get => EngineWorld.Current.PersistentDataPath; set => EngineWorld.Current.PersistentDataPath = value; }

    /// <summary>The folder for material that can be rebuilt; empty keeps it in memory only.</summary>
    public static string CachePath { get => EngineWorld.Current.CachePath; set => EngineWorld.Current.CachePath = value; }

    /// <summary>True when running inside an authoring tool; the desktop game never is.</summary>
    public static bool IsEditor { get => _isEditor; set => _isEditor = value; }
    // Process-wide: the authoring tool is a process, not a world.
    private static volatile bool _isEditor;

    /// <summary>Window aspect as the game sees it: taller than wide counts as portrait.</summary>
    public static bool IsPortrait => Screen.Height > Screen.Width;

    public static void Quit() => EngineWorld.Current.QuitRequested = true;
}
