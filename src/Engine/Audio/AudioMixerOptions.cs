namespace GrooveSquad.Engine.Audio;

/// <summary>Sizes and timings of an <see cref="AudioMixer"/>; the defaults suit the game.</summary>
public sealed record AudioMixerOptions
{
    /// <summary>Voices that can sound (or wait to start) at once.</summary>
    public int MaxVoices { get; init; } = 128;

    /// <summary>Commands the game can have in flight to the audio thread (rounded up to a power of two).</summary>
    public int CommandCapacity { get; init; } = 4096;

    /// <summary>
    /// How far ahead of the audio clock a frame's commands are stamped, in frames, until a real-time output has
    /// learnt how much its device asks for at once (see <see cref="AudioMixer.DeviceRequestFrames"/>), and always
    /// offline. It must cover what the device takes in one pass plus a frame's commit so that commands arrive
    /// before the audio thread reaches their sample.
    /// </summary>
    public int LookAheadFrames { get; init; } = 2048;

    /// <summary>Length of volume and mute ramps, in frames (240 = 5 ms).</summary>
    public int RampFrames { get; init; } = 240;

    /// <summary>Length of the fade-out of a stop, in frames (240 = 5 ms).</summary>
    public int StopFadeFrames { get; init; } = 240;

    /// <summary>Level above which the master limiter reduces gain; below it the limiter passes samples unchanged.</summary>
    public float LimiterThreshold { get; init; } = 0.98f;

    /// <summary>Limiter look-ahead in frames: the time it takes to duck ahead of a peak (64 ≈ 1.3 ms).</summary>
    public int LimiterLookAheadFrames { get; init; } = 64;

    /// <summary>Limiter release time constant in seconds: how slowly gain recovers after a peak.</summary>
    public double LimiterReleaseSeconds { get; init; } = 0.1;

    internal void Validate()
    {
        if (MaxVoices < 1) throw new ArgumentOutOfRangeException(nameof(MaxVoices), MaxVoices, "at least one voice is needed");
        if (CommandCapacity < 2) throw new ArgumentOutOfRangeException(nameof(CommandCapacity), CommandCapacity, "at least two commands are needed");
        if (LookAheadFrames < 0) throw new ArgumentOutOfRangeException(nameof(LookAheadFrames), LookAheadFrames, "must not be negative");
        if (RampFrames < 1) throw new ArgumentOutOfRangeException(nameof(RampFrames), RampFrames, "must be at least one frame");
        if (StopFadeFrames < 1) throw new ArgumentOutOfRangeException(nameof(StopFadeFrames), StopFadeFrames, "must be at least one frame");
        if (!(LimiterThreshold > 0f && LimiterThreshold <= 1f)) throw new ArgumentOutOfRangeException(nameof(LimiterThreshold), LimiterThreshold, "must lie in (0, 1]");
        if (LimiterLookAheadFrames < 1) throw new ArgumentOutOfRangeException(nameof(LimiterLookAheadFrames), LimiterLookAheadFrames, "must be at least one frame");
        if (!(LimiterReleaseSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(LimiterReleaseSeconds), LimiterReleaseSeconds, "must be positive");
    }
}
