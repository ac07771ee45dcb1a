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

    /// <summary>Per-channel gains of the voice's place in the stereo field (1, 1 in the centre), ramped on a move.</summary>
    public float PanLeft = 1f, PanRight = 1f;
    public float PanTargetLeft = 1f, PanTargetRight = 1f;
    public float PanStepLeft, PanStepRight;
    public int PanRampLeft;

    /// <summary>Next clip frame to play; it keeps advancing while the voice is silent.</summary>
    public int Position;
    public long StartSample;
    /// <summary>The clip frame the playback started from (a player's seek).</summary>
    public int StartFrame;
    public long StopSample = long.MaxValue;

    public float TargetGain => Muted ? 0f : Volume;

    /// <summary>Sets the stereo place at once (the voice is not sounding yet).</summary>
    public void SetPan(float left, float right)
    {
        PanLeft = PanTargetLeft = left;
        PanRight = PanTargetRight = right;
        PanRampLeft = 0;
    }

    /// <summary>Moves the stereo place over <paramref name="frames"/>, so a voice that changes place does not click.</summary>
    public void PanTo(float left, float right, int frames)
    {
        PanTargetLeft = left;
        PanTargetRight = right;
        if (PanLeft == left && PanRight == right)
        {
            PanRampLeft = 0;
            return;
        }
        PanRampLeft = frames;
        PanStepLeft = (left - PanLeft) / frames;
        PanStepRight = (right - PanRight) / frames;
    }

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
