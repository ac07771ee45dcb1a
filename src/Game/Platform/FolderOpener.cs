using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Platform;

/// <summary>The folder opener the game uses; tests put a recording one in its place.</summary>
public static class FolderOpener
{
    private static IFolderOpener _current = new DesktopUrlOpener();

    public static IFolderOpener Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }
}
