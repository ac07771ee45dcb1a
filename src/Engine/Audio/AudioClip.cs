namespace GrooveSquad.Engine.Audio;

/// <summary>
/// A sound in memory: interleaved stereo at the mixer's rate, either as float samples or, at half the memory, as
/// 16-bit samples with one scale (sample <c>i</c> is <c>Pcm16[i] * Pcm16Scale</c>, the very float the mixer uses).
/// </summary>
public sealed class AudioClip
{
    public const int Channels = 2;

    public string Name { get; }
    public int SampleRate { get; }

    /// <summary>Interleaved L/R float samples (length 2 × <see cref="Frames"/>); null for a 16-bit clip.</summary>
    public float[]? Samples { get; }

    /// <summary>Interleaved L/R 16-bit samples (length 2 × <see cref="Frames"/>); null for a float clip.</summary>
    public short[]? Pcm16 { get; }

    /// <summary>What one step of <see cref="Pcm16"/> is worth.</summary>
    public float Pcm16Scale { get; }

    public int Frames { get; }
    public double Length => (double)Frames / SampleRate;

    public AudioClip(string name, int sampleRate, float[] interleavedStereo)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentNullException.ThrowIfNull(interleavedStereo);
        if (interleavedStereo.Length % Channels != 0) throw new ArgumentException("stereo data must have an even length", nameof(interleavedStereo));
        Name = name;
        SampleRate = sampleRate;
        Samples = interleavedStereo;
        Frames = interleavedStereo.Length / Channels;
    }

    public AudioClip(string name, int sampleRate, short[] interleavedStereo, float scale)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentNullException.ThrowIfNull(interleavedStereo);
        if (interleavedStereo.Length % Channels != 0) throw new ArgumentException("stereo data must have an even length", nameof(interleavedStereo));
        if (!float.IsFinite(scale)) throw new ArgumentException($"the scale {scale} is not a number", nameof(scale));
        Name = name;
        SampleRate = sampleRate;
        Pcm16 = interleavedStereo;
        Pcm16Scale = scale;
        Frames = interleavedStereo.Length / Channels;
    }

    /// <summary>Interleaved sample <paramref name="index"/> as the mixer reads it.</summary>
    public float Sample(int index) => Samples is { } f ? f[index] : Pcm16![index] * Pcm16Scale;

    /// <summary>The samples as floats: the clip's own array for a float clip, a decoded copy for a 16-bit one.</summary>
    public float[] ToFloats()
    {
        if (Samples is { } f) return f;
        var pcm = Pcm16!;
        var result = new float[pcm.Length];
        for (int i = 0; i < pcm.Length; i++) result[i] = pcm[i] * Pcm16Scale;
        return result;
    }
}
