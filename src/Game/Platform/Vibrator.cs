using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Platform;

/// <summary>The vibrator of this machine; a desktop has none, so the default only logs the request.</summary>
public static class Vibrator
{
    public static IVibrator Current { get; set; } = new NoVibrator();

    internal static void Reset() => Current = new NoVibrator();

    private sealed class NoVibrator : IVibrator
    {
        public void Vibrate(int milliseconds) => Log.Debug($"Vibration of {milliseconds} ms requested (this device has no vibrator)");
    }
}
