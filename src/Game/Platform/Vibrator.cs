using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Platform;

/// <summary>A device that can give one vibration of a given length at its default strength.</summary>
public interface IVibrator
{
    /// <summary>Starts a one-shot vibration without cancelling one already in progress.</summary>
    void Vibrate(int milliseconds);
}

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
