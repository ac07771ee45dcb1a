namespace GrooveSquad.Game.Platform;

/// <summary>A device that can give one vibration of a given length at its default strength.</summary>
public interface IVibrator
{
    /// <summary>Starts a one-shot vibration without cancelling one already in progress.</summary>
    void Vibrate(int milliseconds);
}
