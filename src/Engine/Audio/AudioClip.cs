namespace GrooveSquad.Engine.Audio;

/// <summary>A sound in memory: interleaved stereo float samples at the mixer's rate.</summary>
public sealed class AudioClip
{
    public const int Channels = 2;

    public string Name { get; }
    public int SampleRate { get; }

    /// <summary>Interleaved L/R samples; length is 2 × <see cref="Frames"/>.</summary>
    public float[] Samples { get; }

    public int Frames => Samples.Length / Channels;
    public double Length => (double)Frames / SampleRate;

    public AudioClip(string name, int sampleRate, float[] interleavedStereo)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (interleavedStereo.Length % Channels != 0) throw new ArgumentException("stereo data must have an even length", nameof(interleavedStereo));
        Name = name;
        SampleRate = sampleRate;
        Samples = interleavedStereo;
    }
}
