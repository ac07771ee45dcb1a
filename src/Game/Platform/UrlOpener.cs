using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Platform;

/// <summary>The opener the game uses; tests put a recording one in its place.</summary>
public static class UrlOpener
{
    /// <summary>The current run's opener.</summary>
    public static IUrlOpener Current
    {
        get => Boot.Services.GameServices.Current.Platform.UrlOpener;
        set => Boot.Services.GameServices.Current.Platform.UrlOpener = value;
    }
}
