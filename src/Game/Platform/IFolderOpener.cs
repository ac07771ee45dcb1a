using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Platform;

/// <summary>Shows a folder of the player's in the desktop's file manager.</summary>
public interface IFolderOpener
{
    /// <summary>Returns whether the opener was started; a refused or failed folder is logged.</summary>
    bool OpenFolder(string folder);
}
