using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Platform;

/// <summary>The vibrator of this machine; a desktop has none, so the default only logs the request.</summary>
public static class Vibrator
{
    /// <summary>The current run's vibrator.</summary>
    public static IVibrator Current
    {
        get => Boot.Services.GameServices.Current.Platform.Vibrator;
        set => Boot.Services.GameServices.Current.Platform.Vibrator = value;
    }

    /// <summary>The desktop's vibrator: it has none, so it only logs the request.</summary>
    public static IVibrator None() => new NoVibrator();

    private sealed class NoVibrator : IVibrator
    {
        public void Vibrate(int milliseconds) => Log.Debug($"Vibration of {milliseconds} ms requested (this device has no vibrator)");
    }
}
