using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Platform;

/// <summary>The opener the game uses; tests put a recording one in its place.</summary>
public static class UrlOpener
{
    private static IUrlOpener _current = new DesktopUrlOpener();

    public static IUrlOpener Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }
}
