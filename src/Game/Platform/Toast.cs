using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Platform;

/// <summary>Short messages for the player; a view in the game scene draws them.</summary>
public static class Toast
{
    public static event Action<string>? Shown;

    public static void Show(string message)
    {
        Log.Info("Toast: " + message);
        Shown?.Invoke(message);
    }

    internal static void Reset() => Shown = null;
}
