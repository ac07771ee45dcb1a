using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Platform;

/// <summary>The folder opener the game uses; tests put a recording one in its place.</summary>
public static class FolderOpener
{
    /// <summary>The current run's opener.</summary>
    public static IFolderOpener Current
    {
        get => Boot.Services.GameServices.Current.Platform.FolderOpener;
        set => Boot.Services.GameServices.Current.Platform.FolderOpener = value;
    }
}
