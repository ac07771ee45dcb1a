namespace GrooveSquad.Engine.Audio;

/// <summary>Where the mixer's output goes: a sound device, or a clock that keeps time without one.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>True when the output reaches a real device; false when the game runs silently.</summary>
    bool HasDevice { get; }

    /// <summary>True between <see cref="Start"/> and <see cref="Stop"/>.</summary>
    bool IsRunning { get; }

    /// <summary>Starts pulling float stereo frames at <see cref="AudioMixer.SampleRate"/> from <paramref name="render"/>.</summary>
    void Start(AudioRenderCallback render);

    /// <summary>Stops pulling; <paramref name="render"/> is not called after this returns.</summary>
    void Stop();
}
