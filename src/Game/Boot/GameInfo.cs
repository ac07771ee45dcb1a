namespace GrooveSquad.Game.Boot;

/// <summary>How the game names itself to the desktop: its window title and the name of its folders.</summary>
public static class GameInfo
{
    public const string Title = "Groove Squad";

    /// <summary>The folder name under the XDG data and cache directories.</summary>
    public const string FolderName = "groove-squad";
}
