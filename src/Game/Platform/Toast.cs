using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Platform;

/// <summary>Short messages for the player; a view in the game scene draws them.</summary>
public static class Toast
{
    /// <summary>Who hears the current run's toasts.</summary>
    public static event Action<string>? Shown
    {
        add => Boot.Services.GameServices.Current.Platform.ToastShown += value;
        remove => Boot.Services.GameServices.Current.Platform.ToastShown -= value;
    }

    public static void Show(string message)
    {
        Log.Info("Toast: " + message);
        Boot.Services.GameServices.Current.Platform.ToastShown?.Invoke(message);
    }
}
