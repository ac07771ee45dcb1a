namespace GrooveSquad.Engine.Audio;

/// <summary>
/// Identifies one playback of the mixer. A handle stays safe to use after its playback ended:
/// calls on it then do nothing, even when the mixer has reused the voice for another playback.
/// </summary>
public readonly record struct VoiceHandle
{
    internal VoiceHandle(int slot, int generation)
    {
        Slot = slot;
        Generation = generation;
    }

    internal int Slot { get; }
    internal int Generation { get; }

    /// <summary>False for <see cref="None"/>, the handle of a playback that could not start.</summary>
    public bool IsValid => Generation != 0;

    public static VoiceHandle None => default;

    public override string ToString() => IsValid ? $"voice {Slot}#{Generation}" : "no voice";
}
