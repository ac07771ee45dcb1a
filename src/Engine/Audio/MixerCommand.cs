namespace GrooveSquad.Engine.Audio;

/// <summary>One request from the game thread to the audio thread; a plain struct so the queue never allocates.</summary>
internal struct MixerCommand
{
    public MixerCommandKind Kind;
    public bool Flag;          // mute for Play/SetMute/SetGroupMute
    public bool Loop;
    /// <summary>Play: the voice also feeds the recording send (see <see cref="AudioMixer.Recorder"/>).</summary>
    public bool Send;
    public MixerGroup Group;
    public int Slot;
    public int Generation;
    public float Value;        // volume
    /// <summary>Play, SetPan: the channel gains of the voice's place in the stereo field.</summary>
    public float PanLeft, PanRight;
    /// <summary>The frame's start sample: when the command takes effect.</summary>
    public long Stamp;
    /// <summary>Play: first sample of the playback. StopAt: sample of the stop.</summary>
    public long Sample;
    /// <summary>Play: frames of playback after which the voice is stopped; negative for none.</summary>
    public long StopAfterFrames;
    /// <summary>Play: the clip frame the playback starts from.</summary>
    public int FromFrame;
    public AudioClip? Clip;
}
