namespace GrooveSquad.Engine.Audio;

/// <summary>Audio-thread state of one voice slot. Only the audio thread touches it.</summary>
internal sealed class Voice
{
    public int Generation;
    public VoiceState State;
    public float[]? Samples;
    /// <summary>A 16-bit clip's samples and their scale, in place of <see cref="Samples"/>.</summary>
    public short[]? Pcm;
    public float PcmScale;
    public int Frames;
    public bool Loop;
    public MixerGroup Group;
    /// <summary>Mixed through the recording send on its way into its group.</summary>
    public bool Send;

    public float Volume;
    public bool Muted;

    public float Gain;
    public float Target;
    public float GainStep;
    public int RampLeft;

    /// <summary>Next clip frame to play; it keeps advancing while the voice is silent.</summary>
    public int Position;
    public long StartSample;
    public long StopSample = long.MaxValue;

    public float TargetGain => Muted ? 0f : Volume;

    public void RampTo(float target, int frames)
    {
        Target = target;
        if (Gain == target)
        {
            RampLeft = 0;
            return;
        }
        RampLeft = frames;
        GainStep = (target - Gain) / frames;
    }
}
